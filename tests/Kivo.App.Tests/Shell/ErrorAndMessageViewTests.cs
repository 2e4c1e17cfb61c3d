/*
 * Tests the generic error view, the update message, the context messages, the share panel and the
 * check on outgoing links, mostly on the app that LobbyBed starts. The error views register only
 * some frames after the start, so tests reach them through the Errors property, which steps until
 * they are there. From then on a test calls a Show or Hide method and reads the active flags and
 * label texts directly, without stepping, except for the start-up message, which runs on time.
 */
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Shell;
using Kivo.App.Tests.Core;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.Shell;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class ErrorAndMessageViewTests : IDisposable
{
    private readonly Kivo.App.Tests.Lobby.LobbyBed app = Kivo.App.Tests.Lobby.LobbyBed.Start();

    public void Dispose() => app.Dispose();

    private ViewErrorMessages Errors
    {
        // Both the view and its error messages may still be null during the first frames, which is
        // why the condition uses the null-conditional operator and the return does not.
        get
        {
            app.StepUntil(() => TestApp.Current.View?.ErrorMessages is not null, 10, "the error views to register");
            return TestApp.Current.View!.ErrorMessages!;
        }
    }

    /// <summary>
    /// Types with feedback show a title and subtitle and no button; ASSET_VERIFYING_FAILURE has
    /// none, so the button stands in with "Retry". Texts are compared exactly, and the second row
    /// has a curly apostrophe in its title but a straight one in its subtitle.
    /// </summary>
    [Theory]
    [InlineData(ErrorType.PROPERTY_NO_VALID_FAILURE, "You have no properties to display", "Please connect to the internet and try again", false, "")]
    [InlineData(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, "This property can’t be displayed right now", "We'll do our best to fix it. Try again later", false, "")]
    [InlineData(ErrorType.ASSET_VERIFYING_FAILURE, "", "", true, "Retry")]
    public void The_generic_error_shows_the_feedback_of_its_type_and_the_button_only_without_feedback(ErrorType type, string title, string subtitle, bool button, string buttonText)
    {
        ViewErrorMessages errors = Errors;
        errors.ShowGenericError(type);

        Assert.True(errors.GenericError!.ActiveSelf);
        Assert.Equal(title, errors.GenericErrorUserText!.Text);
        Assert.Equal(subtitle, errors.GenericErrorSubtitleText!.Text);
        Assert.Equal(button, errors.GenericAcceptButton!.ActiveSelf);
        Assert.Equal(buttonText, errors.GenericAcceptButtonText!.Text);
        Assert.Equal("", errors.GenericErrorTechnicalText!.Text);

        errors.HideAll();
        Assert.False(errors.GenericError.ActiveSelf);
    }

    [Fact]
    public void The_technical_line_shows_for_the_office_network_and_the_update_message_for_1800()
    {
        ViewErrorMessages errors = Errors;
        // Two things differ from the theory above, where the technical line stays empty: the
        // office setting is on, and the error has been raised with the handler before it is shown.
        TestApp.Current.Settings.SetInOffice();
        TestApp.Current.ErrorHandler.Raise(new Error(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE, false));

        errors.ShowGenericError(ErrorType.PROPERTY_LOADING_TIMEOUT_FAILURE);
        Assert.Equal(" (PROPERTY_LOADING_TIMEOUT_FAILURE occurred : 1403) ", errors.GenericErrorTechnicalText!.Text);

        errors.ShowOutOfDateVersion();
        // HideAll does not clear the update message, so it stays up when other errors are
        // dismissed.
        errors.HideAll();
        Assert.True(errors.AndroidOutOfDateVersionMessage!.ActiveSelf);
        Assert.False(errors.IosOutOfDateVersionMessage!.ActiveSelf);
        Assert.Equal("You need to update your app", errors.AndroidOutOfDateVersionMessage.Find("Title")!.GetComponent<Kivo.Engine.UI.TextLabel>()!.Text);
    }

    [Fact]
    public void Hiding_the_context_messages_leaves_the_exit_message_and_the_start_up_message_hides_itself_in_time()
    {
        ViewMessages messages = TestApp.Current.View!.Messages!;
        messages.ShowOnboardingMessage(true);
        messages.ShowRedirectToUrlLaunchMessage();
        messages.ShowExitVRMessage();

        // Takes down the onboarding and redirect messages but spares the exit message, although
        // all three were shown the same way.
        messages.HideAllContextMessages();

        Assert.False(messages.NestoHowToUseMessage!.ActiveSelf);
        Assert.False(messages.RedirectToUrlLaunchMessage!.ActiveSelf);
        Assert.True(messages.ExitVRMessage!.ActiveSelf);

        // Twenty frames must take less than the half second and forty at least that long, so the
        // test relies on a frame of 12.5 to 25 milliseconds.
        messages.ShowStartupMessage(0.5f);
        app.Step(20);
        Assert.True(messages.StartupMessage!.ActiveSelf);
        app.Step(20);
        Assert.False(messages.StartupMessage.ActiveSelf);
    }

    [Fact]
    public void The_share_panel_copies_the_text_to_the_clipboard_and_says_so()
    {
        SharePanel panel = TestApp.Current.View!.SharePanel!;

        panel.Show("Share Property", "Check out this property on Kivo!", "Property with 3 bedrooms");

        Assert.True(panel.SceneObject.ActiveSelf);
        // The type check proves that the app runs with the recording clipboard, whose text can be
        // read back. Of the three strings passed to Show, only the last is copied.
        RecordingClipboard clipboard = Assert.IsType<Kivo.Engine.UI.RecordingClipboard>(app.Runtime.Services.Find<Kivo.Engine.UI.IClipboard>());
        Assert.Equal("Property with 3 bedrooms", clipboard.Text);
        Assert.Equal(SharePanel.CopiedMessage, panel.StatusText!.Text);
    }

    /// <summary>
    /// The scheme decides first: https and mailto pass, file and javascript do not, and neither
    /// does text without a scheme. A good scheme is not enough, since a web link containing a line
    /// break is refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://kivo.example/faq", true)]
    [InlineData("mailto:hello@kivo.example?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://kivo.example/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_handed_to_the_system(string url, bool openable) =>
        Assert.Equal(openable, SystemBrowser.IsOpenable(url));
}
