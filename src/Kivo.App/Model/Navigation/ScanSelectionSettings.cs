namespace Kivo.App.Model.Navigation;

/// <summary>
/// How the scan on the far side of a horizontal connection is chosen: by alignment with the
/// connection (look direction) or by nearness (proximity). The two biases sum to 1.
/// </summary>
public sealed record ScanSelectionSettings(float LookDirectionBias, float ProximityBias, float MaxProximity)
{
    public static ScanSelectionSettings Default { get; } = new(1f, 0f, 5f);
}
