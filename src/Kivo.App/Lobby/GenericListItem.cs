using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>A list item that is its own card: headers, the feedback, loading and empty-state cards.</summary>
public sealed class GenericListItem : Component, Listable
{
    public SceneObject GetCard() => SceneObject;
}
