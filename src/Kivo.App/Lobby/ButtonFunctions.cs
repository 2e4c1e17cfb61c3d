/*
 * Forwards button presses to the settings, the view, the error handler or the context
 * notifications, and keeps no state of its own. Web pages go through Open and mails through
 * WebUtils, both using the handler in Global.OpenUrl. Moves between contexts go through
 * Notifications, which is looked up on each press.
 */
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.Engine.Scenes;

namespace Kivo.App.Lobby;

/// <summary>The handlers the scenes bind to their buttons: pages, mails, errors, the menu and the context moves.</summary>
public sealed class ButtonFunctions : Component
{
    private Global Global => Global.Of(Runtime);

    public void OpenStoreURL() => Open(Global.Settings.Urls.StoreURL);

    public void OpenKivoURL() => Open(Global.Settings.Urls.KivoWebURL);

    public void OpenFAQURL() => Open(Global.Settings.Urls.FaqURL);

    public void OpenAddPropertyFAQURL() => Open(Global.Settings.Urls.AddPropertyFaqURL);

    public void GetNestoFAQURL() => Open(Global.Settings.Urls.GetNestoFaqURL);

    public void OpenTermsURL() => Open(Global.Settings.Urls.TermsURL);

    public void OpenPrivacyURL() => Open(Global.Settings.Urls.PrivacyURL);

    public void NestoOnboardAccepted() => Global.Settings.AcceptNestoOnboarding();

    public void QuitApp() => Runtime.RequestQuit();

    public void RetryRetrieval() => Global.View?.LobbyListManager.RetryRetrieval();

    /// <summary>The menu's usage-data switch; its caption after the change.</summary>
    public string ToggleTelemetry()
    {
        // The argument means "turned off", so passing the current enabled state inverts it:
        // enabled true asks for off. The caption then reads the setting again, so it shows what
        // was really stored.
        Global.Settings.SetTelemetryTurnedOff(Global.Settings.TelemetryEnabled);
        return TelemetryCaption(Global.Settings.TelemetryEnabled);
    }

    public static string TelemetryCaption(bool enabled) => "Send usage data: " + (enabled ? "on" : "off");

    public void BackToLobby() => Notifications?.OnRequestLobbyContext();

    public void AcknowledgeError() => Global.ErrorHandler.AcknowledgeTopError();

    public void SendFeedbackEmail() =>
        WebUtils.SendEmail(Global.OpenUrl, Global.Settings.EmailAddresses.Feedback, ApplicationSettings.UserMessages.FeedbackAboutAppSubject, ApplicationSettings.UserMessages.FeedbackAboutAppBody);

    /// <summary>
    /// Uses the same feedback address as SendFeedbackEmail; only the subject and body tell the two
    /// mails apart.
    /// </summary>
    public void SendInformationEmail() =>
        WebUtils.SendEmail(Global.OpenUrl, Global.Settings.EmailAddresses.Feedback, ApplicationSettings.UserMessages.FeedbackAboutPropertiesSubject, ApplicationSettings.UserMessages.FeedbackAboutPropertiesBody);

    public void OnLoadingCompleteScreenTapped() => Notifications?.OnLoadingCompleteScreenTapped();

    public void CancelOnboarding() => Notifications?.OnRequestLobbyContext();

    public void CompleteCurrentNavigationOnboardingTask() => LobbyHooks.CompleteNavigationOnboardingTask(Global);

    public void ToggleMenu() => Global.View?.HomeScreenMenu?.ToggleMenu();

    /// <summary>
    /// Null while there is no controller, and the handlers that use it then do nothing.
    /// </summary>
    private ContextNotifications? Notifications => Global.Controller?.ContextManager.Notifications;

    /// <summary>
    /// Without an OpenUrl handler the press is ignored.
    /// </summary>
    private void Open(string url) => Global.OpenUrl?.Invoke(url);
}
