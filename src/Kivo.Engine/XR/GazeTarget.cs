using Kivo.Engine.Scenes;

namespace Kivo.Engine.XR;

/// <summary>
/// Marks an object with a collider as something the gaze can rest on: the gaze caster sets the flag while
/// the gaze ray hits it, and whatever acts on the gaze (a dwell timer, say) reads and may clear it.
/// </summary>
public sealed class GazeTarget : Component
{
    public bool IsGazedAt { get; private set; }

    public void SetGazedAt(bool gazedAt) => IsGazedAt = gazedAt;
}
