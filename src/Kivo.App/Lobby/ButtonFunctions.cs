using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>The handlers the scenes bind to their buttons: pages, mails, errors, the menu and the context moves.</summary>
public sealed class ButtonFunctions : Component
{
    public void OpenStoreURL() => Open(ApplicationSettings.Urls.StoreURL);

    public void OpenKivoURL() => Open(ApplicationSettings.Urls.KivoWebURL);

    public void OpenFAQURL() => Open(ApplicationSettings.Urls.FaqURL);

    public void OpenAddPropertyFAQURL() => Open(ApplicationSettings.Urls.AddPropertyFaqURL);

    public void GetNestoFAQURL() => Open(ApplicationSettings.Urls.GetNestoFaqURL);

    public void OpenTermsURL() => Open(ApplicationSettings.Urls.TermsURL);

    public void OpenPrivacyURL() => Open(ApplicationSettings.Urls.PrivacyURL);

    public void NestoOnboardAccepted() => ApplicationSettings.AcceptNestoOnboarding();

    public void QuitApp() => Runtime.RequestQuit();

    public void RetryRetrieval() => LobbyListManager.RetryRetrieval();

    /// <summary>The menu's usage-data switch; its caption after the change.</summary>
    public string ToggleTelemetry()
    {
        ApplicationSettings.SetTelemetryTurnedOff(ApplicationSettings.TelemetryEnabled);
        return TelemetryCaption();
    }

    public static string TelemetryCaption() => "Send usage data: " + (ApplicationSettings.TelemetryEnabled ? "on" : "off");

    public void BackToLobby() => Notifications?.OnRequestLobbyContext();

    public void AcknowledgeError() => ErrorHandler.AcknowledgeTopError();

    public void SendFeedbackEmail() =>
        WebUtils.SendEmail(ApplicationSettings.EmailAddresses.Feedback, ApplicationSettings.UserMessages.FeedbackAboutAppSubject, ApplicationSettings.UserMessages.FeedbackAboutAppBody);

    public void SendInformationEmail() =>
        WebUtils.SendEmail(ApplicationSettings.EmailAddresses.Feedback, ApplicationSettings.UserMessages.FeedbackAboutPropertiesSubject, ApplicationSettings.UserMessages.FeedbackAboutPropertiesBody);

    public void OnLoadingCompleteScreenTapped() => Notifications?.OnLoadingCompleteScreenTapped();

    public void CancelOnboarding() => Notifications?.OnRequestLobbyContext();

    public void CompleteCurrentNavigationOnboardingTask() => LobbyHooks.CompleteNavigationOnboardingTask();

    public void ToggleMenu() => Global.View?.HomeScreenMenu?.ToggleMenu();

    private static ContextNotifications? Notifications => Global.Controller?.ContextManager.Notifications;

    private static void Open(string url) => WebUtils.OpenUrl?.Invoke(url);
}
