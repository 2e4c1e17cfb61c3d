/*
 * Builds the snapshot that the state command writes and the until command polls, by pairing each
 * key with a small reader of the live application. Create only registers the readers; they run at
 * each Capture or TryRead, so values follow the application. Many readers give null while the part
 * they ask is absent, and a script can wait for that with the word null. StateSnapshot clones each
 * result and turns an exception into error text, so one failing reader does not spoil the other
 * keys.
 */
using System.Text.Json.Nodes;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Runtime;
using Kivo.Engine.XR;

namespace Kivo.Desktop.Automation;

/// <summary>
/// The keys of the state snapshot. Each part of the application adds its key here with one line
/// (launch parameters, loading state, current property and scan, download state, lobby sublists, ...).
/// </summary>
public static class StateKeys
{
    /// <summary>
    /// Renaming a key breaks the scripts that name it, and the order of the Add calls is the order
    /// of the keys in the written file.
    /// </summary>
    public static StateSnapshot Create(EngineRuntime runtime)
    {
        Global app = Global.Of(runtime);
        var s = new StateSnapshot();
        s.Add("currentContext", () => Context(app, c => c.CurrentContext));
        s.Add("previousContext", () => Context(app, c => c.PreviousContext));
        // The cast makes ToArray produce a JsonNode?[], the element type the JsonArray constructor
        // takes.
        s.Add("loadedScenes", () => new JsonArray(runtime.Scenes.LoadedSceneNames.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray()));
        s.Add("errorQueue", () => new JsonArray(app.ErrorHandler.Errors.Select(e => (JsonNode?)JsonValue.Create(e.ErrorType.ToString())).ToArray()));
        s.Add("persistentVariables", () => PersistentVariables(app));
        s.Add("headPose", () => HeadPoseOf(runtime));
        s.Add("lobbySublists", () => app.View?.LobbyListManager.SublistsSnapshot());
        // An empty array means no card has failed; null means there is no lobby list to ask.
        // Sorting gives the same text for the same set of ids.
        s.Add("lobbyFailedCards", () => app.View?.LobbyListManager is { } lobby ? new JsonArray(lobby.FailedPropertyIds.Order(StringComparer.Ordinal).Select(id => (JsonNode?)JsonValue.Create(id)).ToArray()) : null);
        s.Add("lobbyNoConnectionCard", () => app.View?.LobbyListManager is { } lobby ? JsonValue.Create(lobby.ShowsNoConnectionCard) : null);
        s.Add("cannotSave", () => JsonValue.Create(app.DiskWrites.CannotSave));
        // Each step of the chain can end in null, so the key holds the notice's text only while an
        // active object carries it.
        s.Add("firstRunNotice", () => Kivo.Engine.UI.UiFind.Active(runtime, "FirstRunNotice")?.GetComponent<Kivo.App.Lobby.FirstRunNotice>()?.Text?.Text is { } notice ? JsonValue.Create(notice) : null);
        s.Add("feedbackScreen", () => app.View?.ErrorMessages?.Describe());
        s.Add("offlineBanner", () => Kivo.App.Shell.OfflineAnimation.Describe(runtime) is { } banner ? JsonValue.Create(banner) : null);
        s.Add("propertyServiceUrl", () => JsonValue.Create(app.Endpoints.PropertyServiceBaseUrl));
        s.Add("downloadState", () => app.Controller is { } controller ? JsonValue.Create(controller.DownloadManager.DownloadState.ToString()) : null);
        s.Add("currentPropertyId", () => app.Model.PropertyFeed.Current?.Id is { } propertyId ? JsonValue.Create(propertyId) : null);
        s.Add("connectionState", () => app.Controller?.ConnectivityManager is { } connectivity ? JsonValue.Create(connectivity.CurrentConnectionState.ToString()) : null);
        s.Add("currentScanPhotosphereId", () => app.ViewerRegistry.PhotosphereManager?.CurrentScan?.Photosphere?.Id is { } id ? JsonValue.Create(id) : null);
        s.Add("launchParameters", () => LaunchParametersOf(app.Model.LaunchParameters));
        // Null whenever the loading context cannot be obtained, so a wait on a particular state
        // also sits through the time before it exists.
        s.Add("loadingState", () => app.Controller?.ContextManager.AttemptToGetContext<Kivo.App.Core.Contexts.LoadingContext>(ContextType.LoadingContext) is { } loading ? JsonValue.Create(loading.State.ToString()) : null);
        s.Add("propertyUi", () => Kivo.App.PropertyUi.PropertyUiDescription.Describe(runtime, app.View?.PropertyUI, app.ViewerRegistry.CameraManager));
        s.Add("safeFrame", () => Kivo.App.Viewer.SafeFrame.SafeFrameDescription.Describe(
            Kivo.Engine.UI.UiFind.Active(runtime, "OffscreenIndicator")?.GetComponent<Kivo.App.Viewer.SafeFrame.OffscreenIndicator>(),
            app.ViewerRegistry.CameraManager));
        s.Add("onboarding", () => Kivo.App.Onboarding.OnboardingDescription.Describe(app.Controller?.OnboardingManager, app.View?.NestoOnboardingManager));
        // The tester is searched for at each read, so one created after the snapshot was set up is
        // still found.
        s.Add("stressTester", () => Kivo.App.Stress.StressTesterDescription.Describe(
            Kivo.Engine.UI.UiFind.Active(runtime, Kivo.App.Stress.StressTester.ObjectName)?.GetComponent<Kivo.App.Stress.StressTester>()));
        s.Add("meshViewer", () => Kivo.App.Mesh.MeshViewerDescription.Describe(app.View?.MeshViewer, app.View?.MeshManager));
        return s;
    }

    /// <summary>
    /// A nested object, so a script can name one field by a dotted path such as
    /// launchParameters.propertyUrl. A missing minimum version becomes JSON null.
    /// </summary>
    private static JsonNode LaunchParametersOf(LaunchParameters parameters) => new JsonObject
    {
        ["hasBeenSetup"] = parameters.HasBeenSetup,
        ["parametersFound"] = parameters.ParametersFound,
        ["stale"] = parameters.Stale,
        ["propertyUrl"] = parameters.PropertyUrl,
        ["minimumVersion"] = parameters.MinimumVersion?.ToString(),
    };

    /// <summary>
    /// Shared by the two context keys, which differ only in the property they read. The name is
    /// written as text, so it compares directly with the word in a script.
    /// </summary>
    private static JsonNode? Context(Global app, Func<ContextManager, ContextType> read) =>
        app.Controller?.ContextManager is { } manager ? JsonValue.Create(read(manager).ToString()) : null;

    /// <summary>
    /// Rounding to three decimals keeps float noise out of the text that scripts compare: 12.34567
    /// is written as 12.346. A whole value has no decimals, so a script waits for 90, not 90.0.
    /// </summary>
    private static JsonNode HeadPoseOf(EngineRuntime runtime)
    {
        var pose = HeadPose.Of(runtime);
        return new JsonObject { ["yaw"] = Math.Round(pose.Yaw, 3), ["pitch"] = Math.Round(pose.Pitch, 3) };
    }

    /// <summary>
    /// Each variable becomes a field of its own, reached as persistentVariables.NAME. TryRead
    /// splits at dots, so a name that contains one cannot be reached that way.
    /// </summary>
    private static JsonNode PersistentVariables(Global app)
    {
        var obj = new JsonObject();
        foreach ((string name, int value) in app.Settings.PersistentVariables())
        {
            obj[name] = value;
        }
        return obj;
    }
}
