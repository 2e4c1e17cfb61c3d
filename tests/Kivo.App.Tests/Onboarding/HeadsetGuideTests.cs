/*
 * Drives the headset guide through its buttons inside a running app and reads back its state,
 * texts, labels and animator. The constructor brings the app to a settled loading context and
 * loads the scene, which the Guide and Ui shortcuts rely on; they look their objects up through
 * the static TestApp.Current at each use. Because that static is shared, the class runs in the
 * serial collection. Each test calls Show first and steps the app only where the animation or the
 * helper line needs frames.
 */
using Kivo.App.Core;
using Kivo.App.Core.Contexts;
using Kivo.App.Onboarding;
using Kivo.App.Tests.Core;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.Onboarding;

/// <summary>The headset guide of the loading scene: its steps, its buttons and its headset model.</summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class HeadsetGuideTests : IDisposable
{
    private readonly AppHarness app;

    public HeadsetGuideTests()
    {
        // The loading context with its scene, nothing to retrieve.
        app = AppHarness.Start(_ => TestApp.Current.Model.ServerMetadata.MinimumVersion = new Version(1, 0));
        TestApp.Current.Settings.CachedPropertyCount = 0;
        TestApp.Current.Model.PropertyFeed.CachedUrls.List.Clear();
        app.Step(3);
        app.Manager.MoveToNext(ContextType.LoadingContext);
        // The move takes a number of steps, so the scene is loaded only once the context is
        // current and the manager has settled.
        app.StepUntil(() => app.Manager.CurrentContext == ContextType.LoadingContext && !app.Manager.IsSettling, 20, "the loading context");
        app.Runtime.Scenes.LoadScene(SceneBundler.Scenes.Loading);
        app.Step();
    }

    public void Dispose() => app.Dispose();

    private static NestoOnboardingManager Guide => TestApp.Current.View!.NestoOnboardingManager!;

    private static NestoOnboardingUI Ui => Guide.UIControl!;

    /// <summary>
    /// Checking visibility first makes a test fail with the button's name instead of clicking
    /// something a user could not reach.
    /// </summary>
    private static void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.SceneObject.ActiveInHierarchy, button.SceneObject.Name + " is hidden");
        button.Click();
    }

    /// <summary>
    /// Returns the index of the visible text; Assert.Single also fails the test when no text or
    /// more than one is switched on.
    /// </summary>
    private static int ShownText()
    {
        TextLabel?[] texts = [Ui.OnboardingText0, Ui.OnboardingText1, Ui.OnboardingText2, Ui.OnboardingText3];
        int[] shown = Enumerable.Range(0, 4).Where(i => texts[i]!.SceneObject.ActiveSelf).ToArray();
        return Assert.Single(shown);
    }

    /// <summary>
    /// The path through the steps is 0, 1, 2, back to 1, then 2, 3, back to 2, and 3 again before
    /// the final press. CancelButton reads Cancel at step 1 and Previous at step 2, and NextButton
    /// turns from Next to Start at step 3.
    /// </summary>
    [Fact]
    public void The_steps_go_forward_and_back_and_Start_completes_loading()
    {
        Guide.Show();
        Assert.Equal(NestoOnboardingState.Start, Guide.State);
        Assert.False(Ui.CancelButton!.SceneObject.ActiveSelf);
        Assert.Equal(0, ShownText());

        Press(Ui.NextButton);
        Press(Ui.NextButton);
        Assert.Equal((NestoOnboardingState.PlaceNestoOnPhone, 2, "Next", "Previous"), (Guide.State, ShownText(), NestoOnboardingUI.LabelOf(Ui.NextButton), NestoOnboardingUI.LabelOf(Ui.CancelButton)));
        Press(Ui.CancelButton);
        Assert.Equal((NestoOnboardingState.Unfold, 1, "Cancel"), (Guide.State, ShownText(), NestoOnboardingUI.LabelOf(Ui.CancelButton)));

        Press(Ui.NextButton);
        Press(Ui.NextButton);
        Assert.Equal((NestoOnboardingState.PlaceOnNose, 3, "Start"), (Guide.State, ShownText(), NestoOnboardingUI.LabelOf(Ui.NextButton)));
        Press(Ui.CancelButton);
        Assert.Equal(NestoOnboardingState.PlaceNestoOnPhone, Guide.State);
        Press(Ui.NextButton);

        // Fetched before the press, so the state checked afterwards is that of the context the
        // guide was shown in.
        LoadingContext loading = TestApp.Current.Controller!.ContextManager.AttemptToGetContext<LoadingContext>(ContextType.LoadingContext)!;
        Press(Ui.NextButton);
        Assert.Equal(LoadingContextState.Complete, loading.State);
    }

    [Fact]
    public void Cancel_in_the_unfold_step_asks_for_the_lobby()
    {
        Guide.Show();
        Press(Ui.NextButton);

        Press(Ui.CancelButton);

        // No step runs after the press, so this checks the request itself and not the arrival in
        // the lobby.
        Assert.Equal(ContextType.LobbyContext, TestApp.Current.Controller!.ContextManager.RequestedContext);
    }

    [Fact]
    public void The_model_follows_the_steps_and_shows_the_helper_line_once_the_phone_is_on()
    {
        Guide.Show();
        Kivo.Engine.Animation.Animator animator = Guide.ModelControl!.Animator!;
        Press(Ui.NextButton);
        app.Step(10);
        Assert.True(animator.IsInState(0, "Unfold"));
        Assert.False(Ui.HelperLine!.ActiveSelf);

        Press(Ui.NextButton);
        app.Step(5);
        Assert.True(animator.IsInState(0, "OnPhone"));
        // Entering OnPhone is not enough to show the line: five steps in it is still hidden, and
        // it must turn up during the wait that follows.
        Assert.False(Ui.HelperLine.ActiveSelf);
        app.StepUntil(() => Ui.HelperLine.ActiveSelf, 200, "the helper line");

        Press(Ui.NextButton);
        app.Step(5);
        Assert.True(animator.IsInState(0, "HeadMove"));
        // The line belongs to the phone step alone, so moving on has to hide it again.
        Assert.False(Ui.HelperLine.ActiveSelf);
    }

    [Fact]
    public void With_the_model_hidden_the_steps_still_set_the_texts_and_buttons()
    {
        Guide.Show();
        // With its object switched off the model cannot be relied on to animate, so SetState must
        // update the texts and buttons independently of it.
        Guide.ModelControl!.SceneObject.SetActive(false);

        Guide.SetState(NestoOnboardingState.Unfold);

        Assert.Equal(1, ShownText());
        Assert.True(Ui.CancelButton!.SceneObject.ActiveSelf);
        Assert.Equal("Cancel", NestoOnboardingUI.LabelOf(Ui.CancelButton));
    }
}
