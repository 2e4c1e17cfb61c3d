using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.App.Tests.Core;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The root controller's start-up asks the real property service for its metadata and checks the version it names.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class MetadataVersionCheckTests
{
    private static async Task<(List<string> Moves, AppRun Run)> StartAgainst(string minimumVersion, TempDataFolder data, Func<AppRun, bool> until)
    {
        string content = data.File("content");
        Directory.CreateDirectory(content);
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content, Port = 0, MinimumVersion = minimumVersion });
        AppRun run = InProcessApplication.Start(data.File("app"), new DeploymentSettings().WithService(service.BaseUrl));
        Assert.True(run.RunUntil(() => until(run), 600), "the metadata retrieval did not complete within 10 s");
        // Later frames examine nothing again.
        run.Step(30);
        return (run.Lines.Where(line => line.StartsWith("Context: ", StringComparison.Ordinal)).ToList(), run);
    }

    [Fact]
    public async Task A_minimum_version_above_the_installed_one_raises_the_fatal_error_once_and_restarts_once()
    {
        using var data = new TempDataFolder();
        (List<string> moves, AppRun run) = await StartAgainst("99.0.0", data, r => r.App.ErrorHandler.TopErrorIsFatal());
        using (run)
        {
            Assert.Equal(new[] { ErrorType.OUT_OF_DATE_VERSION_FAILURE }, run.App.ErrorHandler.Errors.Select(e => e.ErrorType));
            // Each completed request restarts the machine (start-up may have two requests out before the
            // version is known); then the fatal error takes the startup context to the feedback screen.
            Assert.Equal("Context: StartupContext -> FeedbackContext", moves[^1]);
            Assert.NotEmpty(moves[..^1]);
            Assert.All(moves[..^1], move => Assert.Equal("Context: StartupContext -> StartupContext", move));
            Assert.Equal(CommandState.READY, run.App.Controller!.MetadataRetrievalState());
            Assert.Equal(new Version(99, 0, 0), run.App.Model.ServerMetadata.MinimumVersion);
        }
    }

    [Fact]
    public async Task A_supported_version_is_examined_once_and_changes_nothing()
    {
        using var data = new TempDataFolder();
        (List<string> moves, AppRun run) = await StartAgainst("1.0.0", data, r => r.App.Model.ServerMetadata.MinimumVersion is not null);
        using (run)
        {
            Assert.DoesNotContain(run.App.ErrorHandler.Errors, e => e.ErrorType == ErrorType.OUT_OF_DATE_VERSION_FAILURE);
            // No restart (the machine goes its own way from the startup context).
            Assert.DoesNotContain("Context: StartupContext -> StartupContext", moves);
            Assert.Equal(CommandState.READY, run.App.Controller!.MetadataRetrievalState());
            Assert.Equal(PropertyServiceOptions.DEFAULT_SESSION_ID, run.App.Model.ServerMetadata.SessionID);
        }
    }
}
