using Kivo.App.Model.Navigation;

namespace Kivo.App.Model;

/// <summary>
/// The few things the property model asks of the rest of the application, registered at start by
/// their owners. Each is optional: with nothing registered the model works on its own (tests, the
/// inspect tool), and the operations that need a missing piece do nothing.
/// </summary>
public static class ModelLinks
{
    /// <summary>The viewer that navigation nodes move; null when nothing is being viewed.</summary>
    public static IViewerNavigation? Viewer { get; set; }

    /// <summary>The context manager's restart, asked for when a property gets no navigation graph.</summary>
    public static Action? RestartStateMachine { get; set; }

    /// <summary>The engine's unloading of textures nothing references any more.</summary>
    public static Action? UnloadUnusedAssets { get; set; }

    /// <summary>
    /// The scan-selection settings of the property interface; the defaults unless its settings
    /// component says otherwise. Returning null leaves every target through a connection empty.
    /// </summary>
    public static Func<ScanSelectionSettings?> ScanSelection { get; set; } = () => ScanSelectionSettings.Default;

    /// <summary>The logger's invisible-message channel; the engine log when unset.</summary>
    public static Action<string>? InvisibleMessage { get; set; }

}
