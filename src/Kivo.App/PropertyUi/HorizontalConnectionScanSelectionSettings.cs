using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;
using Kivo.Engine.Scenes;

namespace Kivo.App.PropertyUi;

/// <summary>
/// How a horizontal connection picks its target scan: the weight of the viewer's look direction
/// against that of proximity (kept summing to 1, the one changed last wins) and the largest distance
/// that counts as near. The navigation graph reads them through the model's link.
/// </summary>
public sealed class HorizontalConnectionScanSelectionSettings : Component
{
    private Global Global => Global.Of(Runtime);

    private float lookDirectionBias = 1f;
    private float proximityBias;
    private float lastLookDirectionBias = 1f;
    private float lastProximityBias;

    public float LookDirectionBias
    {
        get => lookDirectionBias;
        set
        {
            lookDirectionBias = value;
            OnValidate();
        }
    }

    public float ProximityBias
    {
        get => proximityBias;
        set
        {
            proximityBias = value;
            OnValidate();
        }
    }

    public float MaxProximity { get; set; } = 5f;

    public ScanSelectionSettings Values => new(lookDirectionBias, proximityBias, MaxProximity);

    protected override void Awake() => OnValidate();

    /// <summary>Keeps the two biases complementary: the one that differs from its last seen value sets the other.</summary>
    private void OnValidate()
    {
        if (lookDirectionBias != lastLookDirectionBias)
        {
            proximityBias = 1f - lookDirectionBias;
        }
        else if (proximityBias != lastProximityBias)
        {
            lookDirectionBias = 1f - proximityBias;
        }
        lastLookDirectionBias = lookDirectionBias;
        lastProximityBias = proximityBias;
    }
}
