using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>Anything the lobby list can hold: a header, a feedback, loading or empty-state card, a property card.</summary>
public interface Listable
{
    /// <summary>The scene object that goes into the list.</summary>
    SceneObject GetCard();
}
