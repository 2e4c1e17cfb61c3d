/*
 * Exercises the animator's state machine, the simpler clip player and the curves beneath both.
 * Most tests build a controller, give it to an Animator in an empty scene, set parameters and let
 * time pass. Time moves either through host.Step, in fixed frames of 0.02 s, or through Advance,
 * where the test picks the frame length; no test mixes the two, so the elapsed time is always
 * known. Results are read from variables that curve callbacks write, from the enter and exit calls
 * a Recorder collects, and from the times at which the swap event fired.
 */
using Kivo.Engine.Animation;
using Kivo.Engine.Hosting;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Fifty frames make a second, so a 0.3 s fade takes 15 frames and the 0.2 s dimming takes 10.
    /// </summary>
    private const float Frame = 0.02f;
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public AnimatorTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, FrameTime = Frame, InMemorySettings = true });
        host.Runtime.SceneRegistry.Register("Test", _ => { });
        host.Runtime.Scenes.LoadScene("Test");
    }

    /// <summary>
    /// The host goes first because its data path is inside the folder that is then deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// One instance can be attached to several states, and its single list then shows the order of
    /// calls across them.
    /// </summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        public List<string> Calls { get; } = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => Calls.Add("enter " + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => Calls.Add("exit " + stateInfo.Name);
    }

    /// <summary>The transition's machine: a full fade that covers, calls the swap, holds, and lifts; a partial fade on its own layer.</summary>
    private (Animator Animator, Recorder Full, Recorder Partial, Func<float> Cover, Func<float> Dim, List<double> SwapTimes) BuildFadeMachine()
    {
        // The curve callbacks write to these captured locals, and the returned functions read them
        // at the time of the call, so a test sees the latest value.
        float cover = 0f;
        float dim = 0f;
        AnimatorController controller = new AnimatorController("Transitioner")
            .AddParameter("fullFadeIncreasing", AnimatorParameterType.Bool)
            .AddParameter("partialFade", AnimatorParameterType.Bool);
        // This recorder is shared by the three fade states. Idle has none, so entering or leaving
        // Idle leaves no trace in the list.
        var full = new Recorder();
        var partial = new Recorder();

        AnimatorControllerLayer baseLayer = controller.AddLayer("Base Layer");
        AnimatorState idle = baseLayer.AddState("Idle");
        // The event sits at 0.3 s, the very end of the clip, where the cover reaches 1: the swap
        // is called only once the view is fully covered.
        AnimatorState fadeOut = baseLayer.AddState("FullFadeOut", new AnimationClip("FadeOut")
            .AddCurve(AnimationCurve.Linear(0f, 0f, 0.3f, 1f), v => cover = v)
            .AddEvent(0.3f, "ChangePhotosphereAnimationCallback")).AddBehaviour(full);
        AnimatorState covered = baseLayer.AddState("FullFadeCovered", new AnimationClip("Covered")
            .AddCurve(AnimationCurve.Constant(1f), v => cover = v)).AddBehaviour(full);
        AnimatorState fadeIn = baseLayer.AddState("FullFadeIn", new AnimationClip("FadeIn")
            .AddCurve(AnimationCurve.Linear(0f, 1f, 0.3f, 0f), v => cover = v)).AddBehaviour(full);
        idle.AddTransition(fadeOut).When("fullFadeIncreasing");
        // Exit time is a fraction of the clip, so 1 means its end, here 0.3 s.
        fadeOut.AddTransition(covered).AfterExitTime(1f);
        // There is no exit time on this one, so the cover lasts as long as the bool stays true and
        // takes no time if it is already false on entry.
        covered.AddTransition(fadeIn).When("fullFadeIncreasing", false);
        // A new request during the lift goes back to the fade out, which passes the swap event a
        // second time.
        fadeIn.AddTransition(fadeOut).When("fullFadeIncreasing");
        fadeIn.AddTransition(idle).AfterExitTime(1f);

        AnimatorControllerLayer dimLayer = controller.AddLayer("Partial");
        AnimatorState clear = dimLayer.AddState("Clear");
        AnimatorState dimmed = dimLayer.AddState("Dimmed", new AnimationClip("Dim")
            .AddCurve(AnimationCurve.Linear(0f, 0f, 0.2f, 0.5f), v => dim = v)).AddBehaviour(partial);
        clear.AddTransition(dimmed).When("partialFade");
        dimmed.AddTransition(clear).When("partialFade", false);

        SceneObject obj = host.Runtime.Scenes.GetSceneByName("Test")!.CreateObject("Transitioner");
        Animator animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var swaps = new List<double>();
        animator.AddEventReceiver("ChangePhotosphereAnimationCallback", () => swaps.Add(host.Runtime.Time.Time));
        return (animator, full, partial, () => cover, () => dim, swaps);
    }

    [Fact]
    public void FullFadeCoversCallsTheSwapOnceHoldsAndLifts()
    {
        (Animator? animator, Recorder? full, Recorder _, Func<float>? cover, Func<float> _, List<double>? swaps) = BuildFadeMachine();
        host.Step(3);
        Assert.True(animator.IsInState(0, "Idle"));
        Assert.Equal(0f, cover());

        animator.SetBool("fullFadeIncreasing", true);
        host.Step(1);
        Assert.True(animator.IsInState(0, "FullFadeOut"));
        Assert.Equal(new[] { "enter FullFadeOut" }, full.Calls);

        host.Step(10); // 0.2 s into a 0.3 s fade
        // After 0.2 s the cover is 0.667 and after 0.22 s it is 0.733; the range admits both,
        // whether or not the frame that saw the request is counted.
        Assert.InRange(cover(), 0.6f, 0.75f);
        Assert.Empty(swaps);

        // This makes 21 frames since the request, 0.42 s, well past the end of the 0.3 s fade.
        host.Step(10);
        Assert.Single(swaps);
        Assert.Equal(1f, cover());
        Assert.True(animator.IsInState(0, "FullFadeCovered"));

        host.Step(30); // held while the bool stays true; the swap is not called again
        Assert.Single(swaps);
        Assert.Equal(1f, cover());

        animator.SetBool("fullFadeIncreasing", false);
        host.Step(1);
        Assert.True(animator.IsInState(0, "FullFadeIn"));
        // Twenty frames are 0.4 s, enough for the 0.3 s lift to finish.
        host.Step(20);
        Assert.True(animator.IsInState(0, "Idle"));
        Assert.Equal(0f, cover());
        Assert.Equal(
            new[] { "enter FullFadeOut", "exit FullFadeOut", "enter FullFadeCovered", "exit FullFadeCovered", "enter FullFadeIn", "exit FullFadeIn" },
            full.Calls);
    }

    [Fact]
    public void AFadeChainTakesAsLongAsItsClipsWhateverTheFrameTime()
    {
        // Frames of 70 ms against fades of 300 ms: the swap clears the bool as the application's does.
        (Animator animator, Recorder full, Recorder _, Func<float> cover, Func<float> _, List<double> _) = BuildFadeMachine();
        // This receiver is added beside the one that notes swap times. Clearing the bool in the
        // event means that the covered state may be left as soon as it is entered.
        animator.AddEventReceiver("ChangePhotosphereAnimationCallback", () => animator.SetBool("fullFadeIncreasing", false));
        animator.SetBool("fullFadeIncreasing", true);

        animator.Advance(0.07f);
        Assert.True(animator.IsInState(0, "FullFadeOut"));
        Assert.Equal(0.07f / 0.3f, cover(), 3); // the frame that saw the request already fades

        // With the frame above this makes eight frames of 70 ms, 560 ms in all.
        for (int i = 2; i <= 8; i++)
        {
            animator.Advance(0.07f);
        }
        // 560 ms: the swap at 300 ms, the hold passed within that frame, 260 ms of lifting.
        Assert.True(animator.IsInState(0, "FullFadeIn"));
        // Of the 300 ms lift 260 ms are done, which leaves a cover of about 0.133.
        Assert.Equal(1f - (0.26f / 0.3f), cover(), 3);

        // The chain is 600 ms long. The eighth frame ended 40 ms short of that and the ninth
        // passes it by 30 ms, so the ninth is the nearer and ends the lift.
        animator.Advance(0.07f);
        Assert.True(animator.IsInState(0, "Idle"));
        Assert.Equal(0f, cover());
        Assert.Equal(
            new[] { "enter FullFadeOut", "exit FullFadeOut", "enter FullFadeCovered", "exit FullFadeCovered", "enter FullFadeIn", "exit FullFadeIn" },
            full.Calls);
    }

    [Theory]
    // 0.1 s in A at 45 ms frames: the second frame ends 10 ms short of the exit, the third would pass it by 35 ms,
    // so A ends in the second and the 10 ms played ahead come off the third.
    [InlineData(0.045f, 2, 0.035f)]
    // At 60 ms frames the exit falls within the second frame, whose other 20 ms go on in B.
    [InlineData(0.06f, 2, 0.08f)]
    // At 70 ms frames the first frame ends 30 ms short and the second would pass by 40: the first takes it.
    [InlineData(0.07f, 1, 0.04f)]
    // At 30 ms frames the third frame ends 10 ms short and the fourth would pass by 20: the third takes it.
    [InlineData(0.03f, 3, 0.02f)]
    public void AStateEndsOnTheFrameNearestItsExitAndTheChainKeepsItsLength(float frame, int framesInA, float inBAfterOneMore)
    {
        // The curve of B returns its own time, so b is the number of seconds spent in B; -1 shows
        // that B has not yet played.
        float b = -1f;
        AnimatorController controller = new AnimatorController("c");
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState a = layer.AddState("A", new AnimationClip("A").AddCurve(AnimationCurve.Linear(0f, 0f, 0.1f, 1f), _ => { }));
        AnimatorState next = layer.AddState("B", new AnimationClip("B").AddCurve(AnimationCurve.Linear(0f, 0f, 1f, 1f), v => b = v));
        a.AddTransition(next).AfterExitTime(1f);
        Animator animator = host.Runtime.Scenes.GetSceneByName("Test")!.CreateObject("o").AddComponent<Animator>();
        animator.Controller = controller;

        // One frame fewer than framesInA is run here, each of which must stay in A. With 70 ms
        // frames the loop does not run at all.
        for (int i = 1; i < framesInA; i++)
        {
            animator.Advance(frame);
            Assert.True(animator.IsInState(0, "A"), $"Left A after {i} frames of {frame} s.");
        }
        animator.Advance(frame);
        Assert.True(animator.IsInState(0, "B"));
        // The expected time in B is all the time advanced less the 0.1 s of A: at 45 ms, three
        // frames give 0.135 s, so 0.035 s remain for B.
        animator.Advance(frame);
        // B has had all the time since the exit, no more and no less.
        Assert.Equal(inBAfterOneMore, b, 4);
    }

    [Fact]
    public void ACycleOfTransitionsThatAllHoldEntersEachStateAtMostOnceAFrame()
    {
        AnimatorController controller = new AnimatorController("c").AddParameter("on", AnimatorParameterType.Bool);
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        var recorder = new Recorder();
        AnimatorState a = layer.AddState("A").AddBehaviour(recorder);
        AnimatorState b = layer.AddState("B").AddBehaviour(recorder);
        AnimatorState again = layer.AddState("Again", new AnimationClip("Half").AddCurve(AnimationCurve.Constant(0f), _ => { })).AddBehaviour(recorder);
        // The length is set by hand, which puts the exit of this state at 0.5 s.
        again.Clip!.Length = 0.5f;
        a.AddTransition(b).When("on");
        b.AddTransition(a).When("on");
        a.AddTransition(again).When("on", false);
        again.AddTransition(again).AfterExitTime(1f);
        Animator animator = host.Runtime.Scenes.GetSceneByName("Test")!.CreateObject("o").AddComponent<Animator>();
        animator.Controller = controller;
        animator.SetBool("on", true);

        // The first "enter A" is the start of the machine. The transitions then go to B and back
        // to A, and stop there although the condition for B still holds, because B has already
        // been entered in this frame. Without that limit the cycle would not end.
        animator.Advance(0.02f);
        Assert.True(animator.IsInState(0, "A"));
        Assert.Equal(new[] { "enter A", "exit A", "enter B", "exit B", "enter A" }, recorder.Calls);

        // A clip that restarts itself at its end does so at most once a frame, however long the frame.
        animator.SetBool("on", false);
        // Clearing the list lets the expected calls below start from the second half of the test.
        recorder.Calls.Clear();
        // The frame is longer than two runs of the 0.5 s clip, yet Again is entered only once, by
        // the transition from A; its own restart has to wait for a later frame.
        animator.Advance(1.2f);
        Assert.Equal(new[] { "exit A", "enter Again" }, recorder.Calls);
        // Two more frames bring exactly one restart between them: the rest of the long frame is
        // not paid back as a series of restarts.
        animator.Advance(0.1f);
        animator.Advance(0.1f);
        Assert.True(animator.IsInState(0, "Again"));
        Assert.Equal(new[] { "exit A", "enter Again", "exit Again", "enter Again" }, recorder.Calls);
    }

    [Fact]
    public void PartialFadeRunsOnItsOwnLayerBesideTheFullFade()
    {
        (Animator? animator, Recorder? full, Recorder? partial, Func<float>? cover, Func<float>? dim, List<double> _) = BuildFadeMachine();
        animator.SetBool("partialFade", true);
        // Fifteen frames are 0.3 s, longer than the 0.2 s clip, so this also checks that the
        // dimming holds its last value of 0.5.
        host.Step(15);
        Assert.Equal(0.5f, dim(), 3);
        Assert.True(animator.IsInState(0, "Idle"));
        Assert.Empty(full.Calls);

        animator.SetBool("fullFadeIncreasing", true);
        host.Step(20);
        Assert.Equal(1f, cover());
        Assert.True(animator.IsInState(1, "Dimmed"));

        // Dimmed is left on its condition alone, so one frame is enough, and the base layer must
        // stay covered meanwhile.
        animator.SetBool("partialFade", false);
        host.Step(1);
        Assert.True(animator.IsInState(1, "Clear"));
        Assert.Equal(new[] { "enter Dimmed", "exit Dimmed" }, partial.Calls);
        Assert.True(animator.IsInState(0, "FullFadeCovered"));
    }

    [Fact]
    public void ARequestWhileLiftingFadesBackToCoverAndSwapsAgain()
    {
        (Animator? animator, Recorder _, Recorder _, Func<float>? cover, Func<float> _, List<double>? swaps) = BuildFadeMachine();
        animator.SetBool("fullFadeIncreasing", true);
        // Twenty frames, 0.4 s, complete the first fade and its swap.
        host.Step(20);
        animator.SetBool("fullFadeIncreasing", false);
        // Five frames are 0.1 s of the 0.3 s lift, so the next request arrives while it is still
        // under way.
        host.Step(5);
        Assert.True(animator.IsInState(0, "FullFadeIn"));
        animator.SetBool("fullFadeIncreasing", true);
        host.Step(25);
        Assert.Equal(2, swaps.Count);
        Assert.Equal(1f, cover());
    }

    [Fact]
    public void TriggersAreConsumedByTheTransitionThatFires()
    {
        // Both transitions wait for the same trigger, so one that stayed set after the first move
        // would send the machine back to A.
        AnimatorController controller = new AnimatorController("c").AddParameter("go", AnimatorParameterType.Trigger);
        AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
        AnimatorState a = layer.AddState("A");
        AnimatorState b = layer.AddState("B");
        a.AddTransition(b).When("go");
        b.AddTransition(a).When("go");
        Animator animator = host.Runtime.Scenes.GetSceneByName("Test")!.CreateObject("o").AddComponent<Animator>();
        animator.Controller = controller;

        animator.SetTrigger("go");
        // More than one frame is run so that a bounce on a later frame would show as well.
        host.Step(3);
        Assert.True(animator.IsInState(0, "B")); // one move, not a bounce back
        Assert.False(animator.GetBool("go"));
    }

    [Fact]
    public void StateInfoCarriesTheFullPathHash()
    {
        (Animator? animator, Recorder _, Recorder _, Func<float> _, Func<float> _, List<double> _) = BuildFadeMachine();
        animator.SetBool("fullFadeIncreasing", true);
        host.Step(1);
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        // The full path is the layer's name, a dot and the state's name, and the hash is taken
        // over that whole text.
        Assert.Equal(Animator.StringToHash("Base Layer.FullFadeOut"), info.FullPathHash);
        Assert.True(info.IsName("Base Layer.FullFadeOut"));
        // Layer 1 is still in its own first state, whose path has a different layer and state
        // name.
        Assert.NotEqual(info.FullPathHash, animator.GetCurrentAnimatorStateInfo(1).FullPathHash);
    }

    [Fact]
    public void PlayerPlaysForwardsThenBackwardsFromWhereItIs()
    {
        float scale = -1f;
        AnimationClip clip = new AnimationClip("NavPointFocus").AddCurve(AnimationCurve.Linear(0f, 1f, 0.5f, 2f), v => scale = v);
        AnimationPlayer player = host.Runtime.Scenes.GetSceneByName("Test")!.CreateObject("marker").AddComponent<AnimationPlayer>();
        player.AddClip(clip);

        Assert.True(player.Play("NavPointFocus"));
        // The curve runs from 1 to 2 in 0.5 s, so 0.2 s gives 1 + 0.2 / 0.5 = 1.4.
        host.Step(10); // 0.2 s
        Assert.Equal(1.4f, scale, 3);

        AnimationPlayerState state = player["NavPointFocus"]!;
        state.Speed = -1f;
        // Playing again does not rewind: the clip goes on from 0.2 s with the new speed, and five
        // frames back to 0.1 s give 1.2.
        player.Play("NavPointFocus");
        host.Step(5);
        Assert.Equal(1.2f, scale, 3);
        // Only 0.1 s is left before the start, so the clip reaches it, leaves the scale at 1 and
        // stops by itself.
        host.Step(20);
        Assert.Equal(1f, scale, 3);
        Assert.False(player.IsPlayingClip("NavPointFocus"));

        state.Speed = -1f;
        state.Time = state.Length; // reverse from the end
        player.Play("NavPointFocus");
        // Five frames back from 0.5 s reach 0.4 s, which is 1.8.
        host.Step(5);
        Assert.Equal(1.8f, scale, 3);
        Assert.False(player.Play("Missing"));
    }

    /// <summary>
    /// The keys are 1 at time 0 and 7 at time 1. At 0.25, linear gives 1 + 6 × 0.25 = 2.5; smooth
    /// weighs the time as 3t² − 2t³ = 0.15625, which gives 1.9375. Constant keeps the earlier key's
    /// value until the next, and times outside the keys, -1 and 9, take the nearest end.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.9375f)]
    [InlineData(CurveInterpolation.Constant, 0.75f, 1f)]
    [InlineData(CurveInterpolation.Linear, -1f, 1f)]
    [InlineData(CurveInterpolation.Linear, 9f, 7f)]
    public void CurvesInterpolateAndHoldTheirEnds(CurveInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(mode, new Keyframe(0f, 1f), new Keyframe(1f, 7f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }
}
