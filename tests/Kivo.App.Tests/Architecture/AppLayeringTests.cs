using Kivo.App.Core;
using Kivo.Engine.Tests.Architecture;
using Mono.Cecil;

namespace Kivo.App.Tests.Architecture;

/// <summary>
/// The application's folders (one namespace each, sub-folders counting as their folder) form layers:
/// a folder may use only the folders its row allows, all of them beneath it. Read from the compiled
/// assembly, so every reference counts: signatures, fields, base types, attributes and the operands
/// of method bodies.
/// </summary>
public sealed class AppLayeringTests
{
    /// <summary>
    /// The application object: the one registry of a runtime (<c>Global.Of(runtime)</c>), its model,
    /// view and controller, its settings and the context kinds it reports. Every folder above the property model
    /// may reach it; what a folder reaches through it still counts by the types it gets.
    /// </summary>
    private const string Application = "Global";

    private static readonly string[] ApplicationTypes =
    [
        "Kivo.App.Core.Global",
        "Kivo.App.Core.GlobalModel",
        "Kivo.App.Core.GlobalView",
        "Kivo.App.Core.GlobalController",
        "Kivo.App.Core.ContextType",
        "Kivo.App.Core.ApplicationSettings",
        "Kivo.App.Core.DeploymentSettings",
        "Kivo.App.Core.ApplicationState",
    ];

    private static readonly string[] Leaves = ["Common", "Storage", "Resources"];
    private static readonly string[] ModelAndBeneath = ["Model", .. Leaves];
    private static readonly string[] NetAndCacheBeneath = ["Errors", .. ModelAndBeneath, Application];
    private static readonly string[] ServicesAndBeneath = ["Net", "Cache", .. NetAndCacheBeneath];
    private static readonly string[] InteractionAndBeneath = ["Interaction", "Analytics", .. ServicesAndBeneath];
    private static readonly string[] ViewerAndBeneath = ["Viewer", "Shell", .. InteractionAndBeneath];
    private static readonly string[] ScreensAndBeneath = ["Lobby", "PropertyUi", "Mesh", "Onboarding", .. ViewerAndBeneath];

    /// <summary>
    /// Folder → the folders it may use, bottom first: helpers and the data-folder layout; the
    /// property model; errors; the network and the cache (one layer: a download is a request that
    /// lands in the cache); analytics; gaze and touch interaction with the app-wide camera and input;
    /// the shell (messages, menus, view settings, VR mode); the photosphere viewer; the screens;
    /// the contexts and the core; the scene builders.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Common"] = [],
        ["Storage"] = [],
        ["Resources"] = [],
        ["Model"] = Leaves,
        ["Errors"] = [.. ModelAndBeneath, Application],
        ["Net"] = ["Cache", .. NetAndCacheBeneath],
        ["Cache"] = ["Net", .. NetAndCacheBeneath],
        ["Analytics"] = ServicesAndBeneath,
        ["Interaction"] = ["Analytics", .. ServicesAndBeneath],
        ["Shell"] = InteractionAndBeneath,
        ["Viewer"] = ["Shell", .. InteractionAndBeneath],
        ["Onboarding"] = ViewerAndBeneath,
        ["PropertyUi"] = ["Onboarding", .. ViewerAndBeneath],
        // The world minimap is a kind of the overlay's minimap.
        ["Mesh"] = ["PropertyUi", "Onboarding", .. ViewerAndBeneath],
        ["Lobby"] = ["Onboarding", .. ViewerAndBeneath],
        ["Core"] = ScreensAndBeneath,
        // The stress tester drives the contexts (the lobby cycle), so it sits above them.
        ["Stress"] = ["Core", .. ScreensAndBeneath],
        ["Scenes"] = ["Stress", "Core", .. ScreensAndBeneath],
        [Application] = ["Core", .. ScreensAndBeneath],
    };

    /// <summary>
    /// References against the direction that are still to be removed, each a folder pair: a new
    /// pair fails the test, and so does a pair that no longer occurs (take it off the list).
    /// </summary>
    private static readonly string[] NotYetRemoved =
    [
        "Analytics -> Interaction",
        "Analytics -> Viewer",
        "Interaction -> Core",
        "Interaction -> Shell",
        "Interaction -> Viewer",
        "Lobby -> Core",
        "Shell -> Lobby",
        "Shell -> Viewer",
    ];

    private static string AppPath => typeof(Global).Assembly.Location;

    [Fact]
    public void Every_application_folder_uses_only_the_folders_beneath_it()
    {
        List<FolderReference> references = TypeReferences.BetweenFolders(AppPath, FolderOf);
        (string[] unknown, string[] against) = TypeReferences.Check(references, Allowed);
        Assert.True(unknown.Length == 0, "Folders without a row in the table: " + string.Join(", ", unknown));
        string[] newPairs = [.. against.Where(a => !NotYetRemoved.Any(pair => a.StartsWith(pair + " (", StringComparison.Ordinal)))];
        Assert.True(newPairs.Length == 0, "References against the direction:\n" + string.Join("\n", newPairs));
        string[] gone = [.. NotYetRemoved.Where(pair => !against.Any(a => a.StartsWith(pair + " (", StringComparison.Ordinal)))];
        Assert.True(gone.Length == 0, "No longer against the direction, take off the list: " + string.Join(", ", gone));
    }

    /// <summary>The application object's types form their own entry; any other type its folder.</summary>
    private static string? FolderOf(TypeReference type)
    {
        TypeReference outer = type;
        while (outer.DeclaringType is not null)
        {
            outer = outer.DeclaringType;
        }
        return ApplicationTypes.Contains(outer.FullName) ? Application : TypeReferences.TopFolder(outer, "Kivo.App");
    }
}
