using System.Drawing;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// What a canvas draws, in order: each object before its children, children in order; only objects
/// with a <see cref="RectTransform"/> draw. A <see cref="RectMask"/> clips its children, and whatever
/// lies wholly outside the clip is left out, so long scrolled lists cost only what is visible.
/// Built from the tree when its structure changed; drawing reads it.
/// </summary>
internal static class UiDrawList
{
    public static List<UiDrawItem> Build(SceneObject root)
    {
        var items = new List<UiDrawItem>();
        Walk(root, null, items);
        return items;
    }

    private static void Walk(SceneObject obj, RectangleF? clip, List<UiDrawItem> items)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        RectangleF? childClip = clip;
        bool pushed = false;
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            RectangleF screen = rect.ScreenRect;
            if (clip is not { } c || c.IntersectsWith(screen))
            {
                Image? image = obj.GetComponent<Image>() is { IsActiveAndEnabled: true } i ? i : null;
                TextLabel? label = obj.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } l ? l : null;
                if (image is not null || label is not null)
                {
                    items.Add(new UiDrawItem(UiDrawStep.Draw, screen, image, label));
                }
            }
            if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
            {
                RectangleF inner = clip is { } outer ? RectangleF.Intersect(outer, screen) : screen;
                childClip = inner;
                items.Add(new UiDrawItem(UiDrawStep.PushClip, inner));
                pushed = true;
            }
        }
        if (childClip is not { IsEmpty: true })
        {
            foreach (SceneObject child in obj.Children)
            {
                Walk(child, childClip, items);
            }
        }
        if (pushed)
        {
            items.Add(new UiDrawItem(UiDrawStep.PopClip, RectangleF.Empty, Restore: clip));
        }
    }
}
