/*
 * Checks the order of work in the engine's frame loop: component callbacks, routines, posted work,
 * and scene loading and unloading. Recorder logs its callbacks with frame numbers, and the tests
 * compare that log after stepping a headless host by hand. Frames count from 1 in each new host,
 * and xUnit gives each test its own, so the expected numbers are exact. RegisterEmpty supplies the
 * bare scenes that the tests fill or load.
 */
using Kivo.Engine.Hosting;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;

namespace Kivo.Engine.Tests.Runtime;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public FrameLoopTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path });
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Start, Update and LateUpdate add the frame number because they run inside a frame; the
    /// others may also run between frames, directly from a call such as AddComponent.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start() => Calls.Add("Start@" + Runtime.Time.FrameCount);

        protected override void Update() => Calls.Add("Update@" + Runtime.Time.FrameCount);

        protected override void LateUpdate() => Calls.Add("LateUpdate@" + Runtime.Time.FrameCount);

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        protected override void OnApplicationFocus(bool hasFocus) => Calls.Add("Focus=" + hasFocus);
    }

    [Fact]
    public void Lifecycle_runs_in_documented_order_and_destroy_is_deferred_to_frame_end()
    {
        Scene scene = host.Runtime.Scenes.LoadScene(RegisterEmpty("S"));
        Recorder recorder = scene.CreateObject("r").AddComponent<Recorder>();
        // Awake and OnEnable have already run inside AddComponent, while Start waits for the first
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, recorder.Calls);

        host.Step(2);
        SceneObject.Destroy(recorder.SceneObject);
        // Destroy just marks the object. It still gets Update and LateUpdate in frame 3 before
        // OnDisable and OnDestroy.
        Assert.False(recorder.IsDestroyed);
        host.Step();

        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start@1", "Update@1", "LateUpdate@1", "Update@2", "LateUpdate@2", "Update@3", "LateUpdate@3", "OnDisable", "OnDestroy" },
            recorder.Calls);
        Assert.True(recorder.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_focus_is_reported_next_frame()
    {
        Scene scene = host.Runtime.Scenes.LoadScene(RegisterEmpty("S"));
        SceneObject parent = scene.CreateObject("p");
        parent.SetActive(false);
        // The child is active itself, but its inactive parent is enough to hold back Awake.
        Recorder recorder = parent.CreateChild("c").AddComponent<Recorder>();
        host.Step();
        Assert.Empty(recorder.Calls);

        parent.SetActive(true);
        host.Runtime.SetFocus(false);
        // Activating the parent runs both callbacks at once, whereas the focus change is kept
        // until the next frame and arrives there before Start.
        Assert.Equal(new[] { "Awake", "OnEnable" }, recorder.Calls);
        host.Step();
        Assert.Equal("Focus=False", recorder.Calls[2]);
        Assert.StartsWith("Start@", recorder.Calls[3]);
    }

    [Fact]
    public void Routines_resume_once_per_frame_and_wait_on_the_frame_clock()
    {
        var log = new List<string>();
        IEnumerator<object?> Body()
        {
            log.Add("first@" + host.Runtime.Time.FrameCount);
            yield return null;
            log.Add("second@" + host.Runtime.Time.FrameCount);
            yield return Wait.ForSeconds(0.1);
            log.Add("after-wait@" + host.Runtime.Time.FrameCount);
            yield return Wait.ForFrames(2);
            log.Add("after-frames@" + host.Runtime.Time.FrameCount);
        }

        host.Step();
        // Start runs the body up to its first yield right away, in frame 1, so the first entry
        // does not wait for another step.
        host.Runtime.Routines.Start(Body());
        host.Step(12);

        // 0.1 s at 1/60 s per frame is six frames after frame 2.
        Assert.Equal(new[] { "first@1", "second@2", "after-wait@8", "after-frames@10" }, log);
    }

    [Fact]
    public void Posted_work_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        int ranOnFrame = -1;
        Thread t = new(() => host.Runtime.Dispatcher.Post(() => ranOnFrame = host.Runtime.Time.FrameCount));
        t.Start();
        // Joining makes sure that the work is queued. The value still being -1 afterwards shows
        // that Post did not run it on the calling thread.
        t.Join();
        Assert.Equal(-1, ranOnFrame);
        host.Step();
        Assert.Equal(1, ranOnFrame);
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        RegisterEmpty("Big");
        SceneLoadOperation op = host.Runtime.Scenes.LoadSceneAsync("Big");
        op.AllowSceneActivation = false;
        float highest = 0;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            // Keeps the highest value seen, so that progress going past 0.9 in an earlier frame
            // would not be missed.
            highest = Math.Max(highest, op.Progress);
        }
        Assert.Equal(0.9f, highest, 3);
        Assert.False(op.IsDone);
        Assert.False(host.Runtime.Scenes.IsLoaded("Big"));

        op.AllowSceneActivation = true;
        // One frame is enough to activate the scene once it is allowed, since the loading itself
        // is already over.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(host.Runtime.Scenes.IsLoaded("Big"));
    }

    [Fact]
    public void Unload_destroys_the_scene_objects_but_not_those_kept_alive()
    {
        Scene scene = host.Runtime.Scenes.LoadScene(RegisterEmpty("Level"));
        Recorder dropped = scene.CreateObject("dropped").AddComponent<Recorder>();
        Recorder kept = scene.CreateObject("kept").AddComponent<Recorder>();
        // Has to come before the unload, which would otherwise destroy this object along with the
        // scene.
        host.Runtime.Scenes.DontDestroyOnLoad(kept.SceneObject);

        Assert.True(host.Runtime.Scenes.UnloadScene("Level"));

        // Unloading destroys at once; unlike SceneObject.Destroy, it does not wait for a frame to
        // end.
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        host.Step();
        Assert.Contains("Update@1", kept.Calls);
    }

    /// <summary>
    /// Returns the name so that registering can be written inside the LoadScene call, which needs
    /// the scene registered first.
    /// </summary>
    private string RegisterEmpty(string name)
    {
        host.Runtime.SceneRegistry.Register(name, _ => { });
        return name;
    }
}
