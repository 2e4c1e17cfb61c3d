using Kivo.App.Model.Navigation;
using Kivo.App.Net;

namespace Kivo.App.Model;

/// <summary>
/// The few things the property model asks of the rest of the application, registered at start by
/// their owners. Each is optional: with nothing registered the model works on its own (tests, the
/// inspect tool), and the operations that need a missing piece do nothing.
/// </summary>
public static class ModelLinks
{
    private static string? prefixV1;
    private static string? prefixV2;

    /// <summary>The viewer that navigation nodes move; null when nothing is being viewed.</summary>
    public static IViewerNavigation? Viewer { get; set; }

    /// <summary>The context manager's restart, asked for when a property gets no navigation graph.</summary>
    public static Action? RestartStateMachine { get; set; } = () => Core.Global.Controller?.ContextManager.RestartStateMachine();

    /// <summary>The engine's unloading of textures nothing references any more.</summary>
    public static Action? UnloadUnusedAssets { get; set; }

    /// <summary>
    /// The scan-selection settings of the property interface; the defaults unless its settings
    /// component says otherwise. Returning null leaves every target through a connection empty.
    /// </summary>
    public static Func<ScanSelectionSettings?> ScanSelection { get; set; } = () => ScanSelectionSettings.Default;

    /// <summary>The property service's base URL followed by "properties/api/v1/" (the service endpoints' unless set).</summary>
    public static string PropertyDataPrefixV1
    {
        get => prefixV1 ?? ServiceEndpoints.PropertyDataPrefixV1;
        set => prefixV1 = value;
    }

    /// <summary>The property service's base URL followed by "properties/api/v2/" (the service endpoints' unless set).</summary>
    public static string PropertyDataPrefixV2
    {
        get => prefixV2 ?? ServiceEndpoints.PropertyDataPrefixV2;
        set => prefixV2 = value;
    }

    /// <summary>The property service's base URL followed by "properties/api/v2/summaries?".</summary>
    public static string PropertyPriceListPrefix => ServiceEndpoints.PropertyPriceListPrefix;
}
