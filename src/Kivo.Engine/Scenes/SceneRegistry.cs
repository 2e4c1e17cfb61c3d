/*
 * Maps scene names, compared case-sensitively, to the builders that SceneManager looks up and runs
 * on loading.
 */
namespace Kivo.Engine.Scenes;

/// <summary>Scene names and the builders that create their objects when the scene loads.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its builder. A background load looks its builder up at
        // activation, so it uses the replacement.
        builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal Action<Scene> BuilderFor(string name) =>
        builders.TryGetValue(name, out Action<Scene>? builder)
            ? builder
            : throw new InvalidOperationException($"Scene '{name}' is not registered.");
}
