using System.Numerics;
using Kivo.App.Common;
using Kivo.App.Model.Assets;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.PropertyUi;

/// <summary>
/// One floor plan of the stack: eased between its focused and unfocused scale and offset, and
/// showing its storey's picture once that is loaded.
/// </summary>
public sealed class FloorPlanNav : Component
{
    private readonly FloatCriticalDamper scaleDamper = new(0f, 0.25f, isAngular: false);
    private readonly FloatCriticalDamper offsetDamper = new(0f, 0.25f, isAngular: false);

    /// <summary>Index of the focused plan, shared by the stack.</summary>
    public FloorPlanFocus? Focus { get; set; }

    public int FloorNumber { get; set; }

    /// <summary>The storey's floor-plan picture; its sprite is shown once made.</summary>
    public ImageAsset? Asset { get; set; }

    public Image? Picture { get; set; }

    /// <summary>The picture's rectangle, placed and sized by the stack at scale 1.</summary>
    public RectTransform? Rect { get; set; }

    /// <summary>Canvas units of the picture's longer side at scale 1.</summary>
    public float LongSide { get; set; } = 100f;

    public int Index { get; set; }

    public bool Initialised { get; private set; }

    public bool HasFocus => Focus is not null && Focus.IndexWithFocus == Index;

    public float Scale => scaleDamper.GetCurrentValue();

    public float Offset => offsetDamper.GetCurrentValue();

    public void FocusThis()
    {
        if (Focus is not null)
        {
            Focus.IndexWithFocus = Index;
        }
        scaleDamper.SetTargetValue(FloorPlanManager.SCALE_WITH_FOCUS);
        offsetDamper.SetTargetValue(FloorPlanManager.OFFSET_WITH_FOCUS);
    }

    public void Defocus()
    {
        scaleDamper.SetTargetValue(FloorPlanManager.SCALE_WITHOUT_FOCUS);
        offsetDamper.SetTargetValue(FloorPlanManager.OFFSET_WITHOUT_FOCUS);
    }

    /// <summary>Jumps to the unfocused values; the plan eases from then on.</summary>
    public void Initialise()
    {
        scaleDamper.Reset(FloorPlanManager.SCALE_WITHOUT_FOCUS);
        offsetDamper.Reset(FloorPlanManager.OFFSET_WITHOUT_FOCUS);
        Initialised = true;
    }

    protected override void Update()
    {
        Step(Runtime.Time.DeltaTime);
        ShowPicture();
    }

    /// <summary>Puts the picture's sprite on the image once there is one; the image stays hidden until then.</summary>
    public void ShowPicture()
    {
        if (Picture is null || Asset?.OutputSprite is not { } sprite || ReferenceEquals(Picture.Sprite, sprite))
        {
            return;
        }
        Picture.Sprite = sprite;
        Picture.Color = System.Drawing.Color.White;
    }

    /// <summary>Lays the rectangle at the plan's place in the stack, its size scaled and of the picture's aspect.</summary>
    public void PlaceRect(Vector3 position, float scale)
    {
        if (Rect is null)
        {
            return;
        }
        Vector2 size = new(LongSide, LongSide);
        if (Picture?.Sprite is { } sprite && sprite.Rect.Width > 0f && sprite.Rect.Height > 0f)
        {
            float aspect = sprite.Rect.Width / sprite.Rect.Height;
            size = aspect >= 1f ? new Vector2(LongSide, LongSide / aspect) : new Vector2(LongSide * aspect, LongSide);
        }
        Rect.AnchoredPosition = new Vector2(position.X, position.Y);
        Rect.SizeDelta = size * scale;
    }

    public void Step(float deltaTime)
    {
        if (!Initialised)
        {
            return;
        }
        scaleDamper.Update(deltaTime);
        offsetDamper.Update(deltaTime);
    }
}
