namespace Kivo.Engine.Scenes;

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 over a few frames and holds there
/// while <see cref="AllowSceneActivation"/> is false; once allowed, the scene is built and
/// activated at the next frame boundary and the operation is done (progress 1).
/// </summary>
public sealed class SceneLoadOperation
{
    internal const float HeldProgress = 0.9f;

    internal SceneLoadOperation(string sceneName, int framesToPrepare)
    {
        SceneName = sceneName;
        FramesRemaining = framesToPrepare;
    }

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal int FramesRemaining { get; set; }

    internal int FramesToPrepare { get; init; }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
