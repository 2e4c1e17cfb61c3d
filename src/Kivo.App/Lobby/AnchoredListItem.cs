using System.Numerics;
using Kivo.App.Core;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Lobby;

/// <summary>
/// A list item that sticks under the top bar once the list is scrolled past it: the list holds a
/// placeholder of the item's size, and the item moves between the placeholder and the top bar.
/// </summary>
public sealed class AnchoredListItem : Component, Listable
{
    private Global Global => Global.Of(Runtime);

    private bool placed;
    private AnchorPlace anchorPlace = AnchorPlace.TOP;
    private SceneObject? listAnchor;
    private RectTransform? topBarAnchor;

    public enum AnchorPlace
    {
        TOP = 0,
        LIST = 1,
    }

    public AnchorPlace Place => anchorPlace;

    protected override void Start() => topBarAnchor = Global.View?.LobbyListView?.TopBarAnchor;

    public SceneObject GetCard()
    {
        SceneObject placeholder = (SceneObject.Parent ?? SceneObject).CreateChild(SceneObject.Name + "Anchor");
        RectTransform rect = placeholder.AddComponent<RectTransform>();
        RectTransform? own = SceneObject.GetComponent<RectTransform>();
        rect.SizeDelta = own?.SizeDelta ?? Vector2.Zero;
        if (SceneObject.GetComponent<LayoutElement>() is { } element)
        {
            placeholder.AddComponent<LayoutElement>().PreferredHeight = element.PreferredHeight;
        }
        listAnchor = placeholder;
        placed = true;
        return listAnchor;
    }

    protected override void Update()
    {
        if (!placed || listAnchor is null || listAnchor.IsDestroyed || topBarAnchor is null || topBarAnchor.IsDestroyed)
        {
            return;
        }
        float placeholderTop = listAnchor.GetComponent<RectTransform>()!.GetWorldCorners()[1].Y;
        float anchorY = topBarAnchor.GetWorldCorners()[0].Y;
        // Corners are y-up: a placeholder whose top rises above the bar's anchor has scrolled under the bar.
        if (placeholderTop > anchorY && anchorPlace == AnchorPlace.LIST)
        {
            Reparent(topBarAnchor.SceneObject);
            anchorPlace = AnchorPlace.TOP;
        }
        else if (placeholderTop <= anchorY && anchorPlace == AnchorPlace.TOP)
        {
            Reparent(listAnchor);
            anchorPlace = AnchorPlace.LIST;
        }
    }

    private void Reparent(SceneObject parent)
    {
        Transform.SetParent(parent.Transform, keepWorld: false);
        if (SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.Stretch();
        }
    }
}
