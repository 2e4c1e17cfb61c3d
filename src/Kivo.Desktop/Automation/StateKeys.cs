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
    public static StateSnapshot Create(EngineRuntime runtime)
    {
        var s = new StateSnapshot();
        s.Add("currentContext", () => Context(c => c.CurrentContext));
        s.Add("previousContext", () => Context(c => c.PreviousContext));
        s.Add("loadedScenes", () => new JsonArray(runtime.Scenes.LoadedSceneNames.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray()));
        s.Add("errorQueue", () => new JsonArray(ErrorHandler.Errors.Select(e => (JsonNode?)JsonValue.Create(e.ErrorType.ToString())).ToArray()));
        s.Add("persistentVariables", () => PersistentVariables());
        s.Add("headPose", () => HeadPoseOf(runtime));
        s.Add("lobbySublists", () => Global.View?.LobbyListManager.SublistsSnapshot());
        s.Add("lobbyFailedCards", () => Global.View?.LobbyListManager is { } lobby ? new JsonArray(lobby.FailedPropertyIds.Order(StringComparer.Ordinal).Select(id => (JsonNode?)JsonValue.Create(id)).ToArray()) : null);
        s.Add("lobbyNoConnectionCard", () => Global.View?.LobbyListManager is { } lobby ? JsonValue.Create(lobby.ShowsNoConnectionCard) : null);
        s.Add("cannotSave", () => JsonValue.Create(Kivo.App.Cache.DiskWriteStatus.CannotSave));
        s.Add("feedbackScreen", () => Global.View?.ErrorMessages?.Describe());
        s.Add("offlineBanner", () => Kivo.App.View.OfflineAnimation.Describe(runtime) is { } banner ? JsonValue.Create(banner) : null);
        s.Add("propertyServiceUrl", () => JsonValue.Create(Kivo.App.Net.ServiceEndpoints.PropertyServiceBaseUrl));
        s.Add("downloadState", () => Global.Controller is { } controller ? JsonValue.Create(controller.DownloadManager.DownloadState.ToString()) : null);
        s.Add("currentPropertyId", () => Global.Model.PropertyFeed.Current?.Id is { } propertyId ? JsonValue.Create(propertyId) : null);
        s.Add("connectionState", () => Global.Controller?.ConnectivityManager is { } connectivity ? JsonValue.Create(connectivity.CurrentConnectionState.ToString()) : null);
        s.Add("currentScanPhotosphereId", () => Kivo.App.Viewer.ViewerRegistry.PhotosphereManager?.CurrentScan?.Photosphere?.Id is { } id ? JsonValue.Create(id) : null);
        s.Add("launchParameters", () => LaunchParametersOf(Global.Model.LaunchParameters));
        s.Add("loadingState", () => Global.Controller?.ContextManager.AttemptToGetContext<Kivo.App.Core.Contexts.LoadingContext>(ContextType.LoadingContext) is { } loading ? JsonValue.Create(loading.State.ToString()) : null);
        s.Add("propertyUi", () => Kivo.App.PropertyUi.PropertyUiDescription.Describe(runtime, Global.View?.PropertyUI, Kivo.App.Viewer.ViewerRegistry.CameraManager));
        s.Add("safeFrame", () => Kivo.App.Viewer.SafeFrame.SafeFrameDescription.Describe(
            Kivo.Engine.UI.UiFind.Active(runtime, "OffscreenIndicator")?.GetComponent<Kivo.App.Viewer.SafeFrame.OffscreenIndicator>(),
            Kivo.App.Viewer.ViewerRegistry.CameraManager));
        s.Add("onboarding", () => Kivo.App.Onboarding.OnboardingDescription.Describe(Global.Controller?.OnboardingManager, Global.View?.NestoOnboardingManager));
        return s;
    }

    private static JsonNode LaunchParametersOf(LaunchParameters parameters) => new JsonObject
    {
        ["hasBeenSetup"] = parameters.HasBeenSetup,
        ["parametersFound"] = parameters.ParametersFound,
        ["stale"] = parameters.Stale,
        ["propertyUrl"] = parameters.PropertyUrl,
        ["minimumVersion"] = parameters.MinimumVersion?.ToString(),
    };

    private static JsonNode? Context(Func<ContextManager, ContextType> read) =>
        Global.Controller?.ContextManager is { } manager ? JsonValue.Create(read(manager).ToString()) : null;

    private static JsonNode HeadPoseOf(EngineRuntime runtime)
    {
        var pose = HeadPose.Of(runtime);
        return new JsonObject { ["yaw"] = Math.Round(pose.Yaw, 3), ["pitch"] = Math.Round(pose.Pitch, 3) };
    }

    private static JsonNode PersistentVariables()
    {
        var obj = new JsonObject();
        if (Global.Runtime is null)
        {
            return obj;
        }
        foreach ((string name, int value) in ApplicationSettings.PersistentVariables())
        {
            obj[name] = value;
        }
        return obj;
    }
}
