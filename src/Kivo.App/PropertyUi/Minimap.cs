using System.Drawing;
using System.Numerics;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>A minimap window with a direction cone; hidden by pushing it far back rather than deactivating it.</summary>
public class Minimap : Component
{
    public RectTransform? MinimapWindowRect { get; set; }

    public SceneObject? MinimapTransform { get; set; }

    public SceneObject? ViewCone { get; set; }

    public float UIHideZ { get; set; } = 2000f;

    public bool FadeDirectionalCone { get; set; } = true;

    public bool IsHidden { get; private set; }

    public bool IsSetup { get; protected set; }

    /// <summary>The window's depth: 0 shown, <see cref="UIHideZ"/> hidden.</summary>
    public float WindowDepth { get; private set; }

    public void Hide()
    {
        SetDepth(UIHideZ);
        IsHidden = true;
    }

    public void Show()
    {
        SetDepth(0f);
        IsHidden = false;
    }

    private void SetDepth(float z)
    {
        WindowDepth = z;
        if (MinimapWindowRect is null && MinimapTransform is { } window)
        {
            Vector3 p = window.Transform.LocalPosition;
            window.Transform.LocalPosition = p with { Z = z };
        }
        else
        {
            // A rectangle has no depth of its own to draw at; its object is kept out of drawing instead.
            MinimapWindowRect?.SceneObject.SetActive(z == 0f);
        }
    }

    public void UpdateConeLocalRotation(float viewRotation)
    {
        if (ViewCone is null)
        {
            return;
        }
        Vector3 e = ViewCone.Transform.LocalEulerAngles;
        ViewCone.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, viewRotation + 180f);
    }

    public void UpdateConeLocalPosition(Vector3 position)
    {
        if (ViewCone is not null)
        {
            ViewCone.Transform.LocalPosition = position;
        }
    }

    public void UpdateConeWorldPosition(Vector3 position)
    {
        if (ViewCone is not null)
        {
            ViewCone.Transform.Position = position;
        }
    }

    /// <summary>The cone's alpha for a visibility level: level⁴ when fading, else all or nothing.</summary>
    public void UpdateConeVisibility(float level)
    {
        if (ViewCone?.GetComponent<Image>() is not { } image)
        {
            return;
        }
        image.Color = Color.FromArgb((int)MathF.Round(255f * ConeAlpha(level, FadeDirectionalCone)), image.Color);
    }

    public static float ConeAlpha(float level, bool fade) => fade ? MathF.Pow(level, 4f) : level >= 1f ? 1f : 0f;
}
