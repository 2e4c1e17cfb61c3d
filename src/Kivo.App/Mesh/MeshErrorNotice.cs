using System.Numerics;
using Kivo.App.Errors;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Mesh;

/// <summary>
/// The mesh prototype's error card: while a model could not be read it stands ahead of the viewer at eye
/// level with the error's own texts and how to leave ("Press Back for the lobby").
/// </summary>
public sealed class MeshErrorNotice : Component
{
    public const float Distance = 2.5f;

    public MeshManager? Manager { get; set; }

    public CapturePointModels? Models { get; set; }

    public Camera? ViewerCamera { get; set; }

    public SceneObject? Card { get; set; }

    public TextLabel? Title { get; set; }

    public TextLabel? Subtitle { get; set; }

    public bool Showing => Card?.ActiveSelf == true;

    protected override void Update()
    {
        bool failed = Manager?.LoadError is not null || Models?.FailedCount > 0;
        if (Card is null || failed == Card.ActiveSelf)
        {
            return;
        }
        Card.SetActive(failed);
        if (!failed)
        {
            return;
        }
        ErrorFeedback feedback = ErrorUtils.UserFeedback(ErrorType.MESH_LOADING_FAILURE);
        if (Title is not null)
        {
            Title.Text = feedback.Title;
        }
        if (Subtitle is not null)
        {
            Subtitle.Text = feedback.Subtitle + "\nPress Back for the lobby.";
        }
        // Placed once, where the viewer looks level when it appears.
        Vector3 eye = ViewerCamera?.Transform.Position ?? Vector3.Zero;
        Vector3 forward = ViewerCamera?.Transform.Forward ?? Vector3.UnitZ;
        forward = new Vector3(forward.X, 0f, forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Transform.Position = eye + (forward * Distance);
        Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
    }
}
