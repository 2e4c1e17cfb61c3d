using System.Drawing;
using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Scenes;

/// <summary>Small helpers the scene builders use to lay out rectangles, pictures, texts and buttons.</summary>
public static class UiKit
{
    /// <summary>A screen-space canvas of its own, authored for <paramref name="reference"/>.</summary>
    public static Canvas Canvas(Scene scene, string name, Vector2 reference, int sortingOrder)
    {
        SceneObject obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = reference;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child stretched over its parent, inset on each side.</summary>
    public static RectTransform Fill(SceneObject parent, string name, float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        RectTransform rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>A strip across the parent's top, <paramref name="height"/> tall, <paramref name="fromTop"/> below it.</summary>
    public static RectTransform TopStrip(SceneObject parent, string name, float height, float fromTop = 0f, float left = 0f, float right = 0f)
    {
        RectTransform rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-(left + right), height);
        rect.AnchoredPosition = new Vector2((left - right) / 2f, -fromTop);
        return rect;
    }

    /// <summary>A strip across the parent's bottom.</summary>
    public static RectTransform BottomStrip(SceneObject parent, string name, float height, float fromBottom = 0f, float left = 0f, float right = 0f)
    {
        RectTransform rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(-(left + right), height);
        rect.AnchoredPosition = new Vector2((left - right) / 2f, fromBottom);
        return rect;
    }

    /// <summary>A fixed-size rectangle placed at an anchor of its parent (its pivot at the same point), offset by <paramref name="offset"/>.</summary>
    public static RectTransform At(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        RectTransform rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    /// <summary>A row for a vertical layout: its height is what the layout gives it.</summary>
    public static RectTransform Row(SceneObject parent, string name, float height)
    {
        RectTransform rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(0f, height);
        rect.Pivot = new Vector2(0.5f, 1f);
        return rect;
    }

    public static Image Paint(RectTransform rect, Color color, float radius = 0f, bool catchesTaps = false)
    {
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = catchesTaps;
        return image;
    }

    public static Image Icon(RectTransform rect, Sprite sprite, Color tint)
    {
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint;
        image.RaycastTarget = false;
        return image;
    }

    public static TextLabel Text(RectTransform rect, string text, float size, Color color, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true, bool bold = false)
    {
        TextLabel label = rect.SceneObject.AddComponent<TextLabel>();
        label.Bold = bold;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.WrapWords = wrap;
        label.LineSpacing = 1.25f;
        return label;
    }

    /// <summary>A text in a new child stretched over <paramref name="parent"/> with insets.</summary>
    public static TextLabel TextIn(SceneObject parent, string name, string text, float size, Color color, TextAnchor alignment, float left = 0f, float right = 0f, float top = 0f, float bottom = 0f) =>
        Text(Fill(parent, name, left, right, top, bottom), text, size, color, alignment);

    /// <summary>Makes the rectangle a button: its image (added when missing) catches the tap and darkens while pressed.</summary>
    public static Button Tappable(RectTransform rect, Action onClick)
    {
        Image image = rect.SceneObject.GetComponent<Image>() ?? Paint(rect, Color.FromArgb(0, 0, 0, 0));
        image.RaycastTarget = true;
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image.Color.A > 0 ? image : null;
        button.OnClick += onClick;
        return button;
    }

    /// <summary>A rounded, filled button with a centred caption.</summary>
    public static Button PillButton(SceneObject parent, string name, string caption, Color fill, Color ink, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick, out TextLabel label)
    {
        RectTransform rect = At(parent, name, anchor, size, offset);
        Paint(rect, fill, size.Y / 2f, catchesTaps: true);
        label = TextIn(rect.SceneObject, "Caption", caption, UiTheme.BodySize, ink, TextAnchor.MiddleCenter);
        return Tappable(rect, onClick);
    }
}
