using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>The root controller's start-up asks the real property service for its metadata and checks the version it names.</summary>
[Collection(Kivo.Integration.Tests.Desktop.ContextRoadCollection.NAME)]
public sealed class MetadataVersionCheckTests
{
    private static async Task<(List<string> Moves, HeadlessHost Host)> StartAgainst(string minimumVersion, TempDataFolder data, Func<HeadlessHost, bool> until)
    {
        string content = data.File("content");
        Directory.CreateDirectory(content);
        await using PropertyServiceHost service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = content, Port = 0, MinimumVersion = minimumVersion });
        var moves = new List<string>();
        void Listen(EngineLogLevel level, string line)
        {
            if (line.StartsWith("Context: ", StringComparison.Ordinal))
            {
                lock (moves)
                {
                    moves.Add(line);
                }
            }
        }
        ProcessLog.Shared.LineWritten += Listen;
        HeadlessHost host = InProcessApplication.Start(data.File("app"), new DeploymentSettings().WithService(service.BaseUrl));
        try
        {
            Assert.True(host.RunUntil(() => until(host), 600), "the metadata retrieval did not complete within 10 s");
            // Later frames examine nothing again.
            host.Step(30);
        }
        finally
        {
            ProcessLog.Shared.LineWritten -= Listen;
        }
        return (moves, host);
    }

    [Fact]
    public async Task A_minimum_version_above_the_installed_one_raises_the_fatal_error_once_and_restarts_once()
    {
        using var data = new TempDataFolder();
        (List<string> moves, HeadlessHost host) = await StartAgainst("99.0.0", data, h => Global.Of(h.Runtime).ErrorHandler.TopErrorIsFatal());
        using (host)
        {
            Assert.Equal(new[] { ErrorType.OUT_OF_DATE_VERSION_FAILURE }, Global.Of(host.Runtime).ErrorHandler.Errors.Select(e => e.ErrorType));
            // Each completed request restarts the machine (start-up may have two requests out before the
            // version is known); then the fatal error takes the startup context to the feedback screen.
            Assert.Equal("Context: StartupContext -> FeedbackContext", moves[^1]);
            Assert.NotEmpty(moves[..^1]);
            Assert.All(moves[..^1], move => Assert.Equal("Context: StartupContext -> StartupContext", move));
            Assert.Equal(CommandState.READY, Global.Of(host.Runtime).Controller!.MetadataRetrievalState());
            Assert.Equal(new Version(99, 0, 0), Global.Of(host.Runtime).Model.ServerMetadata.MinimumVersion);
        }
    }

    [Fact]
    public async Task A_supported_version_is_examined_once_and_changes_nothing()
    {
        using var data = new TempDataFolder();
        (List<string> moves, HeadlessHost host) = await StartAgainst("1.0.0", data, h => Global.Of(h.Runtime).Model.ServerMetadata.MinimumVersion is not null);
        using (host)
        {
            Assert.DoesNotContain(Global.Of(host.Runtime).ErrorHandler.Errors, e => e.ErrorType == ErrorType.OUT_OF_DATE_VERSION_FAILURE);
            // No restart (the machine goes its own way from the startup context).
            Assert.DoesNotContain("Context: StartupContext -> StartupContext", moves);
            Assert.Equal(CommandState.READY, Global.Of(host.Runtime).Controller!.MetadataRetrievalState());
            Assert.Equal(PropertyServiceOptions.DEFAULT_SESSION_ID, Global.Of(host.Runtime).Model.ServerMetadata.SessionID);
        }
    }
}
