/*
 * Shows and hides the feedback screen's error views through scene objects and labels that are set
 * from outside and may each be null. The first Update registers the component with the global view
 * and has the view's logger check the references; later frames do nothing. ShowGenericError turns
 * an error type into texts, an icon and an optional button, and Describe reads the visible result
 * back as JSON. The update message and the generic error are switched independently, so both can
 * be active at once.
 */
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.Engine.Scenes;
using Kivo.Engine.UI;

namespace Kivo.App.Shell;

/// <summary>The feedback screen's error views: the update-required message and the generic error.</summary>
public sealed class ViewErrorMessages : Component
{
    private Global Global => Global.Of(Runtime);

    private bool registered;

    public SceneObject? AndroidOutOfDateVersionMessage { get; set; }

    public SceneObject? IosOutOfDateVersionMessage { get; set; }

    public SceneObject? GenericError { get; set; }

    public TextLabel? GenericErrorUserText { get; set; }

    public TextLabel? GenericErrorSubtitleText { get; set; }

    public TextLabel? GenericErrorTechnicalText { get; set; }

    public SceneObject? GenericAcceptButton { get; set; }

    public TextLabel? GenericAcceptButtonText { get; set; }

    protected override void Update()
    {
        if (registered)
        {
            return;
        }
        // Set before the calls below, so they run in one frame only; with no Global.View in that
        // frame, both the registration and the checks are skipped for good.
        registered = true;
        Global.View?.RegisterErrorMessages(this);
        var logger = Global.View?.Logger;
        logger?.VisibleCheckReference(AndroidOutOfDateVersionMessage, "ViewErrorMessages.androidOutOfDateVersionMessage");
        logger?.VisibleCheckReference(IosOutOfDateVersionMessage, "ViewErrorMessages.iosOutOfDateVersionMessage");
        logger?.VisibleCheckReference(GenericError, "ViewErrorMessages.genericError");
        logger?.VisibleCheckReference(GenericErrorUserText, "ViewErrorMessages.genericErrorUserText");
        logger?.VisibleCheckReference(GenericErrorSubtitleText, "ViewErrorMessages.genericErrorSubtitleText");
        logger?.VisibleCheckReference(GenericErrorTechnicalText, "ViewErrorMessages.genericErrorTechnicalText");
        logger?.VisibleCheckReference(GenericAcceptButton, "ViewErrorMessages.genericAcceptButton");
        logger?.VisibleCheckReference(GenericAcceptButtonText, "ViewErrorMessages.genericAcceptButtonText");
    }

    public void ShowOutOfDateVersion() => AndroidOutOfDateVersionMessage?.SetActive(true);

    /// <summary>The no-connection badge of the generic error; shown only for errors that come from the connection.</summary>
    public SceneObject? GenericErrorConnectionIcon { get; set; }

    /// <summary>Errors caused by the connection: slow, dropped or lost, and the service's metadata or a document that could not be fetched.</summary>
    public static bool IsConnectivityError(ErrorType errorType) => errorType is ErrorType.CONNECTION_SLOW or ErrorType.CONNECTION_DROPPED
        or ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL or ErrorType.SERVER_METADATA_RETRIEVAL_FAILURE or ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE
        or ErrorType.ASSET_DOWNLOAD_FAILURE or ErrorType.ASSET_HEADER_DOWNLOAD_FAILURE or ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE;

    /// <summary>
    /// Sets each part that is present on every call, switching the icon and button off as well as
    /// on, so nothing of a previously shown error remains beside the new one.
    /// </summary>
    public void ShowGenericError(ErrorType errorType)
    {
        ErrorFeedback feedback = ErrorUtils.UserFeedback(errorType);
        GenericError?.SetActive(true);
        GenericErrorConnectionIcon?.SetActive(IsConnectivityError(errorType));
        if (GenericErrorUserText is not null)
        {
            GenericErrorUserText.Text = feedback.Title;
        }
        if (GenericErrorSubtitleText is not null)
        {
            GenericErrorSubtitleText.Text = feedback.Subtitle;
        }
        if (GenericErrorTechnicalText is not null)
        {
            // Details appear only while HaveBeenInOffice is true; otherwise the label is emptied,
            // which also clears details left by an earlier error.
            GenericErrorTechnicalText.Text = Global.Settings.HaveBeenInOffice
                ? ErrorUtils.TechnicalText(errorType) + " " + Global.ErrorHandler.TopErrorExtraTechnicalFeedback()
                : "";
        }
        // A null or empty ButtonTitle means the error offers no button: the button object is
        // switched off and its label becomes "".
        bool hasButton = !string.IsNullOrEmpty(feedback.ButtonTitle);
        GenericAcceptButton?.SetActive(hasButton);
        if (GenericAcceptButtonText is not null)
        {
            GenericAcceptButtonText.Text = hasButton ? feedback.ButtonTitle : "";
        }
    }

    public void HideGenericError() => GenericError?.SetActive(false);

    /// <summary>What the feedback screen shows now: the update message, or the generic error's texts; null when neither is up.</summary>
    public System.Text.Json.Nodes.JsonObject? Describe()
    {
        // Tested first, so the update message is the one reported when both views are up.
        // ActiveInHierarchy also needs the parents to be active, so a message inside a hidden
        // screen does not count as shown.
        if (AndroidOutOfDateVersionMessage is { ActiveInHierarchy: true } update)
        {
            string title = update.Find("Title")?.GetComponent<TextLabel>()?.Text ?? "";
            return new System.Text.Json.Nodes.JsonObject { ["view"] = "update", ["title"] = title };
        }
        if (GenericError is not { ActiveInHierarchy: true })
        {
            return null;
        }
        // The button entry is null when the button is missing or switched off, but "" when it is
        // on without a label, so a reader can tell the two apart.
        return new System.Text.Json.Nodes.JsonObject
        {
            ["view"] = "generic",
            ["title"] = GenericErrorUserText?.Text ?? "",
            ["subtitle"] = GenericErrorSubtitleText?.Text ?? "",
            ["button"] = GenericAcceptButton is { ActiveSelf: true } ? GenericAcceptButtonText?.Text ?? "" : null,
        };
    }

    /// <summary>Hides the generic error; the update-required message stays.</summary>
    public void HideAll() => HideGenericError();
}
