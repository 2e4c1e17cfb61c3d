/*
 * Switches the context messages on and off, each through its own scene object, which may be null.
 * Awake registers the component with the global view, and the first Update has the references
 * checked. Only the start-up message is timed: ShowStartupMessage stores a deadline and Update
 * hides the message once that has passed, while the others stay until a call hides them.
 */
using Kivo.App.Core;
using Kivo.Engine.Scenes;

namespace Kivo.App.Shell;

/// <summary>The context messages of the global scene: the headset how-to, exit-VR, redirect, start-up and property-icons messages.</summary>
public sealed class ViewMessages : Component
{
    private Global Global => Global.Of(Runtime);

    private bool checkedReferences;
    /// <summary>
    /// Deadline on the Runtime.Time.Time clock, meaningful only while the start-up message is
    /// active.
    /// </summary>
    private double timeToHideStartup;

    public SceneObject? RedirectToUrlLaunchMessage { get; set; }

    public SceneObject? StartupMessage { get; set; }

    public SceneObject? NestoHowToUseMessage { get; set; }

    public SceneObject? PropertyIconsMessage { get; set; }

    public SceneObject? ExitVRMessage { get; set; }

    protected override void Awake() => Global.View?.RegisterMessages(this);

    protected override void Update()
    {
        if (!checkedReferences)
        {
            checkedReferences = true;
            var logger = Global.View?.Logger;
            logger?.VisibleCheckReference(RedirectToUrlLaunchMessage, "ViewMessages.redirectToUrlLaunchMessage");
            logger?.VisibleCheckReference(StartupMessage, "ViewMessages.startupMessage");
            logger?.VisibleCheckReference(NestoHowToUseMessage, "ViewMessages.nestoHowToUseMessage");
            logger?.VisibleCheckReference(PropertyIconsMessage, "ViewMessages.propertyIconsMessage");
            logger?.VisibleCheckReference(ExitVRMessage, "ViewMessages.exitVRMessage");
        }
        // The comparison is strict, so the message is still up in a frame whose time equals the
        // deadline.
        if (StartupMessage is { ActiveSelf: true } && timeToHideStartup < Runtime.Time.Time)
        {
            StartupMessage.SetActive(false);
        }
    }

    public void ShowOnboardingMessage(bool show) => NestoHowToUseMessage?.SetActive(show);

    public void ShowExitVRMessage() => ExitVRMessage?.SetActive(true);

    public void HideExitVRMessage() => ExitVRMessage?.SetActive(false);

    public void ShowRedirectToUrlLaunchMessage() => RedirectToUrlLaunchMessage?.SetActive(true);

    public void HideRedirectToUrlLaunchMessage() => RedirectToUrlLaunchMessage?.SetActive(false);

    public void ShowStartupMessage(float showFor)
    {
        if (StartupMessage is null)
        {
            return;
        }
        StartupMessage.SetActive(true);
        // Shown at time 10 with showFor 3, the message goes in the first Update after 13. A
        // further call replaces the deadline rather than adding to it.
        timeToHideStartup = Runtime.Time.Time + showFor;
    }

    /// <summary>Hides the redirect and onboarding messages (the exit-VR message stays as it is).</summary>
    public void HideAllContextMessages()
    {
        HideRedirectToUrlLaunchMessage();
        ShowOnboardingMessage(false);
    }
}
