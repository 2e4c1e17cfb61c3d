using System.Drawing;
using System.Numerics;
using Kivo.Engine.Physics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>
/// Keeps a thin box collider over its object's rectangle on a world-space canvas, so the gaze ray
/// finds interface elements as it finds markers. <see cref="Lift"/> brings it that many canvas
/// units towards the viewer (a button lies over the cell it sits on). Outside <see cref="Clip"/>
/// (a scrolled list's visible area) the collider is off.
/// </summary>
public sealed class RectGazeCollider : Component
{
    private BoxCollider? box;

    public float Lift { get; set; }

    public RectTransform? Clip { get; set; }

    /// <summary>Whether the element is drawn now (a cell in its hidden pose is not).</summary>
    public Func<bool> Shown { get; set; } = () => true;

    protected override void Awake() => box = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();

    protected override void LateUpdate() => Refresh();

    /// <summary>Fits the box to the rectangle as it is laid out now.</summary>
    public void Refresh()
    {
        if (box is null || SceneObject.GetComponent<RectTransform>() is not { } rect || rect.Canvas is not { } canvas)
        {
            return;
        }
        RectangleF r = rect.CanvasRect;
        bool inside = Clip is null || Clip.CanvasRect.IntersectsWith(r);
        box.Enabled = inside && Shown() && r.Width > 0f && r.Height > 0f;
        Vector2 pivot = canvas.SceneObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        Vector2 centre = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)) - (canvas.Size * pivot);
        // The canvas's +z points away from the viewer.
        box.Center = new Vector3(centre, -Lift);
        box.Size = new Vector3(r.Width, r.Height, 1f);
    }
}
