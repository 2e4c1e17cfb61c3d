/*
 * Covers the application-wide objects: registration of the view and controller, the scene table,
 * the storage check, the version comparison and the model's clock. Tests that need a running
 * controller start an AppHarness, while the scene table and clock tests use the application
 * TestApp.Current creates on first use. Log output is checked by listening to the runtime's log
 * around a single call, and the listener is removed in a finally block.
 */
using Kivo.App.Core;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Tests.Core;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class GlobalTests
{
    [Fact]
    public void The_view_registers_before_the_controller_and_a_second_controller_is_refused()
    {
        using var app = AppHarness.Start();
        Assert.NotNull(TestApp.Current.View);
        Assert.NotNull(TestApp.Current.View!.Logger);
        GlobalController first = app.Controller;

        var lines = new List<string>();
        void Listen(EngineLogLevel level, string line) => lines.Add(level + " " + line);
        app.Runtime.Log.LineWritten += Listen;
        try
        {
            // Adding the component registers it at once, so the refusal is logged before the
            // listener is removed and no frame has to be stepped.
            app.Runtime.Scenes.GetSceneByName("00_Global")!.CreateObject("Second").AddComponent<GlobalController>();
        }
        finally
        {
            app.Runtime.Log.LineWritten -= Listen;
        }
        Assert.Same(first, TestApp.Current.Controller);
        Assert.Contains("Error A GlobalController has already been registered", lines);

        // The second one starts nothing and does not drive the frame.
        app.Step(3);
        Assert.Equal(ContextType.StartupContext, TestApp.Current.Controller!.ContextManager.CurrentContext);
    }

    [Fact]
    public void Every_grouping_names_its_scenes_and_the_required_scenes_are_their_union()
    {
        // The global scene belongs to all eight groupings, so a move between contexts does not
        // unload it.
        Assert.Equal(new[] { "00_Global" }, TestApp.Current.SceneList(ContextType.StartupContext));
        Assert.Equal(new[] { "00_Global", "01_Loading" }, TestApp.Current.SceneList(ContextType.LoadingContext));
        Assert.Equal(new[] { "00_Global" }, TestApp.Current.SceneList(ContextType.OnboardingContext));
        Assert.Equal(new[] { "00_Global" }, TestApp.Current.SceneList(ContextType.FeedbackContext));
        Assert.Equal(new[] { "00_Global", "30_Lobby" }, TestApp.Current.SceneList(ContextType.LobbyContext));
        Assert.Equal(new[] { "00_Global", "20_PhotosphereProperty" }, TestApp.Current.SceneList(ContextType.PhotospherePropertyContext));
        Assert.Equal(new[] { "00_Global", "10_MeshProperty" }, TestApp.Current.SceneList(ContextType.MeshPropertyContext));
        Assert.Equal(new[] { "00_Global" }, TestApp.Current.SceneList(ContextType.PausedContext));
        // Sorted before comparing, so the test does not depend on the order of the union; a scene
        // shared by several groupings must appear once.
        Assert.Equal(
            new[] { "00_Global", "01_Loading", "10_MeshProperty", "20_PhotosphereProperty", "30_Lobby" },
            TestApp.Current.AllRequiredScenes().OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void The_storage_check_reports_a_writable_data_folder()
    {
        using var app = AppHarness.Start();
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string line) => lines.Add(line);
        app.Runtime.Log.LineWritten += Listen;
        try
        {
            app.Controller.RequestAndroidReadWritePermissions();
        }
        finally
        {
            app.Runtime.Log.LineWritten -= Listen;
        }
        Assert.Contains("Storage permissions granted: True", lines);
        // The check must leave no probe file behind in the data folder.
        Assert.Empty(Directory.GetFiles(app.DataPath, ".storage-check-*"));
    }

    [Theory]
    [InlineData("1.3", "1.3", true)]
    [InlineData("1.3", "1.3.0", false)]
    [InlineData("1.3.5", "1.3.5.0", false)]
    [InlineData("1.3.5.0", "1.3.5", true)]
    [InlineData("1.4.0", "1.3.9", true)]
    [InlineData("1.2.9", "1.3.0", false)]
    [InlineData("not a version", "0.1", false)]
    public void ApplicationIsSupported_compares_field_by_field_with_absent_fields_lowest(string installed, string minimum, bool supported)
    {
        using var app = AppHarness.Start();
        string saved = TestApp.Current.ApplicationVersion;
        try
        {
            TestApp.Current.ApplicationVersion = installed;
            Assert.Equal(supported, app.Controller.ApplicationIsSupported(Version.Parse(minimum)));
        }
        finally
        {
            TestApp.Current.ApplicationVersion = saved;
        }
    }

    /// <summary>
    /// 250 ms is written as .25 and 100 ms as .1; with 0 ms the decimal point goes as well.
    /// </summary>
    [Theory]
    [InlineData(0, "2019-03-01T09:05:07Z")]
    [InlineData(250, "2019-03-01T09:05:07.25Z")]
    [InlineData(100, "2019-03-01T09:05:07.1Z")]
    [InlineData(999, "2019-03-01T09:05:07.999Z")]
    public void CurrentFormattedDate_drops_trailing_fraction_zeros(int milliseconds, string expected)
    {
        // Replacing the clock fixes the instant, which is 1551431107 seconds after the Unix epoch
        // in UTC. The values in seconds are compared to six decimals because they carry a
        // floating-point fraction.
        var model = new GlobalModel(TestApp.Current) { UtcNow = () => new DateTime(2019, 3, 1, 9, 5, 7, milliseconds, DateTimeKind.Utc) };
        Assert.Equal(expected, model.CurrentFormattedDate);
        Assert.Equal(1551431107000d + milliseconds, model.CurrentTimeInMilliseconds);
        Assert.Equal(1551431107d + (milliseconds / 1000d), model.CurrentTimeInSeconds, 6);
    }
}
