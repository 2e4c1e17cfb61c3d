namespace Kivo.Engine.Animation;

/// <summary>
/// The definition of a state machine: named parameters and layers of states. Built once by a
/// scene builder and shared by any number of <see cref="Animator"/>s, which hold the running state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> layers = new();
    private readonly Dictionary<string, (AnimatorParameterType Type, bool Default)> parameters = new();

    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    public IReadOnlyDictionary<string, (AnimatorParameterType Type, bool Default)> Parameters => parameters;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, bool defaultValue = false)
    {
        parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>Adds a layer; the first is conventionally "Base Layer".</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name, layers.Count);
        layers.Add(layer);
        return layer;
    }
}
