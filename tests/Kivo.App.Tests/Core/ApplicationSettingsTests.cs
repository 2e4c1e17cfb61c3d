/*
 * Exercises the settings an application saves between runs and the deployment settings it loads
 * from a JSON file. Tests of the first kind start an application through AppHarness, which makes
 * it TestApp.Current, and then act on its Settings; restarting over the same data folder shows
 * what was saved. The deployment tests write the file into a temporary folder, load it, and check
 * both the values and the reported problem. A bad value in the file gives way to a fallback with a
 * message, while an unknown name or a control character in an override throws.
 */
using Kivo.App.Core;

namespace Kivo.App.Tests.Core;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class ApplicationSettingsTests
{
    [Fact]
    public void The_first_run_purges_old_property_data_and_later_runs_keep_it_and_count_up()
    {
        // The callback has to plant the stale folder before the application starts, because the
        // purge is part of the first run's startup and is over by the time Start returns.
        using var first = AppHarness.Start(runtime =>
        {
            // Left over from an earlier installation.
            string stale = Path.Join(runtime.Folders.PersistentDataPath, "Properties", "abc");
            Directory.CreateDirectory(stale);
            File.WriteAllText(Path.Join(stale, "abc.json"), "{}");
        });
        Assert.Equal(1, TestApp.Current.Settings.ApplicationRunCount);
        Assert.True(TestApp.Current.Settings.IsFirstApplicationRun);
        Assert.False(Directory.Exists(Path.Join(first.DataPath, "Properties", "abc")));

        // These two calls leave a view count of 1 and the Nesto flag for the second run to read
        // back; the UI flag is left alone, so it must still be false there.
        TestApp.Current.Settings.IncrementPropertyViewCount();
        TestApp.Current.Settings.AcceptNestoOnboarding();
        // Made after the first run's purge, so only a purge in the second run could remove it.
        Directory.CreateDirectory(Path.Join(first.DataPath, "Properties", "kept"));

        using AppHarness second = first.Restart();
        // TestApp.Current now means the restarted application, so these values come from the saved
        // store and not from the first run's memory.
        Assert.Equal(2, TestApp.Current.Settings.ApplicationRunCount);
        Assert.False(TestApp.Current.Settings.IsFirstApplicationRun);
        Assert.True(Directory.Exists(Path.Join(second.DataPath, "Properties", "kept")));
        Assert.Equal(1, TestApp.Current.Settings.PropertyViewCount);
        Assert.True(TestApp.Current.Settings.HasOnboardedNesto);
        Assert.False(TestApp.Current.Settings.HasOnboardedUI);
        Assert.Equal(2, TestApp.Current.Settings.PersistentVariables()["RunCount"]);
    }

    /// <summary>
    /// The count starts at 0 in a new data folder. One recorded view still counts as the first, and
    /// the second (count 2) ends it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void IsFirstPropertyView_holds_while_the_count_is_below_two(int views, bool first)
    {
        using var app = AppHarness.Start();
        for (int i = 0; i < views; i++)
        {
            TestApp.Current.Settings.IncrementPropertyViewCount();
        }
        Assert.Equal(first, TestApp.Current.Settings.IsFirstPropertyView);
    }

    [Fact]
    public void Mesh_checks_create_the_missing_folder_and_then_find_files_by_extension()
    {
        using var app = AppHarness.Start();
        string meshes = Path.Join(app.DataPath, "Meshes");
        // The startup context's entry has looked for meshes already, which made the folder.
        Directory.Delete(meshes, recursive: true);
        // The check itself recreates the deleted folder and answers false for an empty one, so a
        // caller need not create it first.
        Assert.False(TestApp.Current.Settings.HaveOBJMeshes());
        Assert.True(Directory.Exists(meshes));
        // An empty file is enough: the check goes by the extension and not by the content, which
        // is also why the same file does not count as FBX.
        File.WriteAllText(Path.Join(meshes, "house.obj"), "");
        Assert.True(TestApp.Current.Settings.HaveOBJMeshes());
        Assert.False(TestApp.Current.Settings.HaveFBXMeshes());
    }

    [Fact]
    public void OptimizePerformance_asks_for_the_start_up_quality()
    {
        // No settings method is called here, so the four values are the ones startup itself leaves
        // on the runtime.
        using var app = AppHarness.Start();
        Assert.Equal(0, app.Runtime.Quality.VSyncCount);
        Assert.Equal(1.4f, Kivo.Engine.XR.XRDevice.Of(app.Runtime).EyeTextureResolutionScale);
        Assert.Equal(2, app.Runtime.Quality.AntiAliasing);
        Assert.True(app.Runtime.Quality.AnisotropicFiltering);
    }

    [Fact]
    public void A_reevaluation_request_outside_the_lobby_changes_nothing()
    {
        // A newly started application is in the startup context, which puts the request outside
        // the lobby.
        using var app = AppHarness.Start();
        ApplicationState before = TestApp.Current.Settings.ApplicationState;
        TestApp.Current.Settings.RequestConnectivityReevaluation();
        Assert.Equal(before, TestApp.Current.Settings.ApplicationState);
    }

    [Fact]
    public void Deployment_settings_come_from_the_data_folder_and_hide_their_keys()
    {
        // The GUID gives each run a folder of its own, so a file left by another run cannot be
        // read by mistake.
        string folder = Path.Join(Path.GetTempPath(), "kivo-deploy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The folder is still empty. A missing file is an ordinary case: the defaults apply
            // and no problem is reported.
            var defaults = DeploymentSettings.Load(folder, out string? none);
            Assert.Null(none);
            Assert.Equal("http://127.0.0.1:47625/", defaults.PropertyServiceBaseUrl);
            Assert.Equal("kivo-demo-telemetry-key", defaults.ProductionUserFocusKey);

            File.WriteAllText(Path.Join(folder, DeploymentSettings.FileName),
                """{ "propertyServiceBaseUrl": "https://props.example/api", "productionUserFocusKey": "s3cr3t-key-value" }""");
            // The file gives the base address without a final slash and Load adds it, so paths can
            // be appended directly.
            var read = DeploymentSettings.Load(folder, out string? problem);
            Assert.Null(problem);
            Assert.Equal("https://props.example/api/", read.PropertyServiceBaseUrl);
            Assert.Equal("s3cr3t-key-value", read.ProductionUserFocusKey);
            // Looking for just the start of the key also catches a partly masked value.
            Assert.DoesNotContain("s3cr3t", read.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("s3cr3t", read.Describe(), StringComparison.Ordinal);

            // Assigning Deployment redirects Urls and ApiKeys together. WithService changes the
            // service address, from which the three URLs below are built, and carries the key over
            // from the file.
            TestApp.Current.Settings.Deployment = read.WithService("http://127.0.0.1:5000");
            Assert.Equal("http://127.0.0.1:5000/properties/api/meta", TestApp.Current.Settings.Urls.ApplicationMetaData);
            Assert.Equal("http://127.0.0.1:5000/properties/api/v2/", TestApp.Current.Settings.Urls.PropertyDataPrefixV2);
            Assert.Equal("http://127.0.0.1:5000/", TestApp.Current.Settings.Urls.ProductionOrvexApi);
            Assert.Equal("s3cr3t-key-value", TestApp.Current.Settings.ApiKeys.ProductionUserFocus);

            // Overrides replace the named settings and keep the rest, such as the key from the
            // file; a name that is not a setting throws.
            DeploymentSettings overridden = read.WithOverrides(new Dictionary<string, string> { ["officeAddress"] = "198.51.100.1", ["webUrl"] = "https://web.example" });
            Assert.Equal("198.51.100.1", overridden.OfficeAddress);
            Assert.Equal("s3cr3t-key-value", overridden.ProductionUserFocusKey);
            Assert.Throws<FormatException>(() => read.WithOverrides(new Dictionary<string, string> { ["nope"] = "x" }));
            Assert.Equal("on", read.Telemetry);
            Assert.Equal("off", read.WithOverrides(new Dictionary<string, string> { ["telemetry"] = "off" }).Telemetry);
            // The same value "no" is refused outright as an override, but read from the file it
            // becomes "off" with a message, as the next step shows.
            Assert.Throws<FormatException>(() => read.WithOverrides(new Dictionary<string, string> { ["telemetry"] = "no" }));

            // A value that is neither on nor off is taken as off, and said.
            File.WriteAllText(Path.Join(folder, DeploymentSettings.FileName), "{ \"telemetry\": \"no\" }");
            var unclear = DeploymentSettings.Load(folder, out string? why);
            Assert.Equal("off", unclear.Telemetry);
            Assert.Contains("telemetry", why);

            File.WriteAllText(Path.Join(folder, DeploymentSettings.FileName), "{ not json");
            // Text that is not JSON costs the whole file: the result equals a new
            // DeploymentSettings, with a problem reported.
            var fallback = DeploymentSettings.Load(folder, out string? bad);
            Assert.NotNull(bad);
            Assert.Equal(new DeploymentSettings(), fallback);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_setting_holding_a_control_character_is_refused_by_name_and_its_value_never_shown()
    {
        string folder = Path.Join(Path.GetTempPath(), "kivo-deploy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // In this raw literal the backslashes are plain text, so the file holds JSON escapes,
            // and the control characters come into being only when the JSON is parsed.
            File.WriteAllText(Path.Join(folder, DeploymentSettings.FileName),
                """{ "productionEventsKey": "s3cr3t\r\nX-Injected: yes", "testUserFocusKey": "fine-key", "webUrl": "https://web.example/\u0007" }""");

            var read = DeploymentSettings.Load(folder, out string? problem);

            // The message names the settings without their values, and lists webUrl first although
            // the file has it last, so the order does not follow the file.
            Assert.Equal("kivo-settings.json: webUrl, productionEventsKey hold a control character and are not used; the default stands.", problem);
            Assert.Equal(new DeploymentSettings().ProductionEventsKey, read.ProductionEventsKey);
            Assert.Equal(new DeploymentSettings().WebUrl, read.WebUrl);
            // One refused value does not affect its neighbours.
            Assert.Equal("fine-key", read.TestUserFocusKey);
            FormatException given = Assert.Throws<FormatException>(() => read.WithOverrides(new Dictionary<string, string> { ["testEventsKey"] = "k\ny" }));
            Assert.DoesNotContain("k\ny", given.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// "2048" becomes 2048 * 2^20 = 2147483648 bytes, one more than an int can hold, hence the long
    /// literal. Zero is a valid limit and is kept. A negative number, text, or a count past the int
    /// range gives the default, and unlike a bad telemetry override none of them throws.
    /// </summary>
    [Theory]
    [InlineData("2048", 2048L << 20)]
    [InlineData("0", 0L)]
    [InlineData("-5", Kivo.App.Viewer.Photosphere.PhotosphereTextureCache.DEFAULT_MEMORY_LIMIT_BYTES)]
    [InlineData("a lot", Kivo.App.Viewer.Photosphere.PhotosphereTextureCache.DEFAULT_MEMORY_LIMIT_BYTES)]
    [InlineData("99999999999", Kivo.App.Viewer.Photosphere.PhotosphereTextureCache.DEFAULT_MEMORY_LIMIT_BYTES)]
    public void The_photosphere_memory_limit_is_set_in_mib_and_a_value_that_is_not_falls_back_to_the_default(string value, long bytes)
    {
        DeploymentSettings settings = new DeploymentSettings().WithOverrides(new Dictionary<string, string> { ["photosphereMemoryLimitMiB"] = value });
        Assert.Equal(bytes, settings.PhotosphereMemoryLimitBytes);
    }
}
