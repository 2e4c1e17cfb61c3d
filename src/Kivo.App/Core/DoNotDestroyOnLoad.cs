using Kivo.Engine.Scenes;

namespace Kivo.App.Core;

/// <summary>Keeps its scene object (and the root above it) alive through every later scene unload.</summary>
public sealed class DoNotDestroyOnLoad : Component
{
    protected override void Awake() => Runtime.Scenes.DontDestroyOnLoad(SceneObject);
}
