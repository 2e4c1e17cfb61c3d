/*
 * Drives the retrieval commands, the command runner and the image download manager on a headless
 * host, with canned HTTP answers in place of the real service. The constructor builds the host
 * over a temporary folder, builds the retrieval objects on its runtime and makes their Global the
 * current application, so commands and assertions see the same model. A test starts a command with
 * Execute, then lets RunUntil step the host until a condition holds. Requests recorded by the
 * server show how many attempts were made.
 */
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.App.Tests.Cache;
using Kivo.App.Tests.Core;
using Kivo.App.Tests.Model;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.Net;

/// <summary>
/// TestApp.Current is shared by the tests, so this class joins the serial collection, whose tests
/// don't run in parallel with each other.
/// </summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class CommandTests : IDisposable
{
    private readonly CacheTestFolder folder = new();
    private readonly HeadlessHost host;
    private readonly HeadlessRetrieval retrieval;

    public CommandTests()
    {
        // The host comes first because the retrieval objects are built on its runtime. TestApp.Use
        // must follow before a test reads TestApp.Current, or the commands would work on another
        // application.
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Root, PaceToRealTime = true, InMemorySettings = true });
        retrieval = new HeadlessRetrieval(host.Runtime);
        TestApp.Use(retrieval.Global);
        retrieval.Global.Endpoints.PropertyServiceBaseUrl = "http://props.test/";
    }

    public void Dispose()
    {
        // Disposal runs in reverse order of construction: the retrieval objects use the host, and
        // the host uses the folder.
        retrieval.Dispose();
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Gives the same answer to every request, so a retry meets the same failure again.
    /// Content-Length counts characters, which matches the bytes sent only while the body is plain
    /// ASCII.
    /// </summary>
    private static RawHttpServer Answering(string body, string status = "200 OK") =>
        new((_, s, _) => RawHttpServer.WriteAsync(s, "HTTP/1.1 " + status + "\nContent-Type: application/json\nContent-Length: " + body.Length + "\nConnection: close\n", System.Text.Encoding.ASCII.GetBytes(body)));

    [Fact]
    public async Task Metadata_with_both_values_completes_and_a_colon_wrapped_version_is_read()
    {
        // The colons around the version are stripped before parsing, so ":1.4.2:" becomes 1.4.2.
        await using RawHttpServer server = Answering("""{"APP_MIN_VERSION":":1.4.2:","sessionID":"session-9"}""");
        var command = new RetrieveMetadataCommand(TestApp.Current) { Url = () => server.Url("/properties/api/meta") };
        command.Execute();

        // RunUntil answers false when its limit passes first, so a command that hangs fails here
        // and not in the assertions below.
        Assert.True(host.RunUntil(() => command.State() != CommandState.RUNNING, 600));
        Assert.Equal(CommandState.COMPLETED, command.State());
        Assert.Equal(new Version(1, 4, 2), TestApp.Current.Model.ServerMetadata.MinimumVersion);
        Assert.Equal("session-9", TestApp.Current.Model.ServerMetadata.SessionID);
    }

    [Fact]
    public async Task Metadata_without_a_session_keeps_the_version_retries_three_times_and_fails()
    {
        // The version is valid but the session is missing. Each attempt therefore fails as a
        // whole, yet the version it did read stays in the model after the third.
        await using RawHttpServer server = Answering("""{"APP_MIN_VERSION":"2.0"}""");
        var command = new RetrieveMetadataCommand(TestApp.Current) { Url = () => server.Url("/properties/api/meta") };
        command.Execute();

        Assert.True(host.RunUntil(() => command.State() == CommandState.FAILED, 600));
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(3, command.JsonRetrievalAttempts);
        Assert.Equal(new Version(2, 0), TestApp.Current.Model.ServerMetadata.MinimumVersion);
        // A low error leaves the queue at the next frame; the error log keeps one line per attempt.
        Assert.Equal(3, TestApp.Current.ErrorHandler.QueuedErrorLog.Count(d => d.errorName == nameof(ErrorType.SERVER_METADATA_PARSE_FAILURE)));
    }

    [Fact]
    public async Task The_price_list_command_hands_over_an_array_and_is_never_updated_by_the_main_loop()
    {
        await using RawHttpServer server = Answering("""[{"id":"a","price":"100"}]""");
        IReadOnlyList<object?>? prices = null;
        var unreliable = false;
        var command = new RetrievePropertyPriceListCommand(TestApp.Current, p => prices = p, () => unreliable = true) { Url = server.Url("/properties/api/v2/summaries?id=a") };
        command.Execute();

        // State() reports COMPLETED straight after Execute, before the answer has been handed
        // over. CommandRunner updates only ready and running commands, so this keeps the command
        // out of its passes. Real progress has to be read from currentState.
        Assert.Equal(CommandState.COMPLETED, command.State());
        Assert.True(host.RunUntil(() => prices is not null, 600));
        Assert.Single(prices!);
        Assert.False(unreliable);
        Assert.Equal(CommandState.COMPLETED, command.currentState);
        // The command is never held by the runner, so the count of active commands stays at zero.
        Assert.Equal(0, retrieval.Commands.ActiveCount);
    }

    [Fact]
    public async Task A_price_answer_that_is_not_an_array_is_retried_and_then_marks_the_list_unreliable()
    {
        // The body is valid JSON but an object, so it fails on shape and not on parsing. Three
        // requests are made before the unreliable callback runs.
        await using RawHttpServer server = Answering("""{"id":"a"}""");
        var unreliable = false;
        var command = new RetrievePropertyPriceListCommand(TestApp.Current, _ => { }, () => unreliable = true) { Url = server.Url("/s") };
        command.Execute();

        Assert.True(host.RunUntil(() => unreliable, 600));
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(CommandState.FAILED, command.currentState);
    }

    /// <summary>
    /// Orphaned scenes still count as valid data, and only ServerError means unretrievable. The
    /// named value Unknown is Erroneous, whereas a number outside the enum, such as 77, maps to the
    /// response state Unknown.
    /// </summary>
    [Theory]
    [InlineData(PropertyServerError.None, RetrievePropertyCommand.DataResponseState.Valid)]
    [InlineData(PropertyServerError.OrphanedScenesInHorizontalConnections, RetrievePropertyCommand.DataResponseState.Valid)]
    [InlineData(PropertyServerError.ServerError, RetrievePropertyCommand.DataResponseState.Unretrievable)]
    [InlineData(PropertyServerError.DoesNotExist, RetrievePropertyCommand.DataResponseState.Erroneous)]
    [InlineData(PropertyServerError.IsNotPublished, RetrievePropertyCommand.DataResponseState.Erroneous)]
    [InlineData(PropertyServerError.MissingScans, RetrievePropertyCommand.DataResponseState.Erroneous)]
    [InlineData(PropertyServerError.Unknown, RetrievePropertyCommand.DataResponseState.Erroneous)]
    [InlineData(PropertyServerError.DeprecatedPropertyData, RetrievePropertyCommand.DataResponseState.ShouldFallbackVersion)]
    [InlineData(PropertyServerError.NoHorizontalConnections, RetrievePropertyCommand.DataResponseState.ShouldFallbackVersion)]
    [InlineData((PropertyServerError)77, RetrievePropertyCommand.DataResponseState.Unknown)]
    public void Server_errors_map_to_response_states(PropertyServerError serverError, RetrievePropertyCommand.DataResponseState expected) =>
        Assert.Equal(expected, RetrievePropertyCommand.Classify(serverError));

    [Fact]
    public async Task A_404_whose_body_is_not_json_is_retried()
    {
        // An HTML body names no server error that could be classified, so the command treats the
        // answer as a failed attempt and repeats it up to MAX_JSON_RETRIES.
        await using RawHttpServer server = Answering("<html>gone</html>", "404 Not Found");
        var url = server.Url("/properties/api/v2/some-id");
        TestApp.Current.Model.PropertyFeed.ShufflePropertyToFrontOfLists(url);
        var command = new RetrievePropertyCommand(TestApp.Current, url);
        command.Execute();

        Assert.True(host.RunUntil(() => command.State() == CommandState.FAILED, 600));
        Assert.Equal(RetrievePropertyCommand.MAX_JSON_RETRIES, server.Requests.Count);
        // With no readable body, the technical text is made from the HTTP status code and reason
        // phrase.
        Assert.Equal("(404) - Not Found", command.LastError!.extraTechnicalFeedback);
        Assert.Equal(DownloadManagerState.JSON_FAILED, retrieval.DownloadManager.DownloadState);
    }

    [Fact]
    public async Task A_server_error_answer_is_retried_then_falls_back_to_the_cached_document_and_says_why()
    {
        await using RawHttpServer server = Answering("""{"error":"ServerError","id":"srv-house"}""", "500 Internal Server Error");
        var url = server.Url("/properties/api/v2/srv-house");
        // The cached copy must lie at Properties/id/id.json under the data root, with the same id
        // as the address, for the fallback to find it.
        folder.Write("Properties/srv-house/srv-house.json", TestDocuments.ValidV2("srv-house"));
        TestApp.Current.Model.PropertyFeed.ShufflePropertyToFrontOfLists(url);
        // With images switched off, the command can complete on the document alone.
        var command = new RetrievePropertyCommand(TestApp.Current, url) { ShouldRetrievePhotospheresAndThumbnails = false };
        command.Execute();

        Assert.True(host.RunUntil(() => command.State() != CommandState.RUNNING, 600));
        Assert.Equal(CommandState.COMPLETED, command.State());
        // The cache is used only after all attempts are spent, not at the first error.
        Assert.Equal(RetrievePropertyCommand.MAX_JSON_RETRIES, server.Requests.Count);
        // The two flags differ: one says that cached data is in use, the other that a server error
        // was the reason.
        Assert.True(command.Property!.UsingCacheBecauseServerError);
        Assert.True(command.Property.UsingCachedData);
        Assert.Same(command.Property, TestApp.Current.Model.PropertyFeed.Current);
    }

    [Fact]
    public void Only_ready_and_running_commands_are_updated_and_finished_ones_leave_in_the_next_pass()
    {
        // Pass one drops the failed command without updating it and updates the finishing one,
        // which stays listed because it was still running when the pass reached it. Pass two drops
        // that one and updates only the late one.
        var runner = new CommandRunner();
        var failed = new CountingCommand(CommandState.FAILED);
        var finishing = new CountingCommand(CommandState.RUNNING) { FinishOnUpdate = true };
        runner.RegisterRunningCommand(failed);
        runner.RegisterRunningCommand(finishing);
        var late = new CountingCommand(CommandState.RUNNING);
        // Registers a command in the middle of a pass. The runner must accept a change to its list
        // while going through it, and must leave the newcomer for the next pass.
        finishing.OnUpdate = () => runner.RegisterRunningCommand(late);

        runner.UpdateRunningCommands();
        Assert.Equal(0, failed.Updates);
        Assert.Equal(1, finishing.Updates);
        Assert.Equal(0, late.Updates);
        Assert.Equal([finishing, late], runner.RunningCommands);

        runner.UpdateRunningCommands();
        Assert.Equal(1, finishing.Updates);
        Assert.Equal(1, late.Updates);
        Assert.Equal([late], runner.RunningCommands);
    }

    [Fact]
    public void Images_already_on_disk_complete_the_queue_at_once_for_an_earlier_callback()
    {
        DownloadManager downloads = retrieval.DownloadManager;
        var called = 0;
        var cached = new ImageAsset(ImageAssetType.Thumbnail) { State = AssetState.FileDownloaded, ExpectedSize = 5 };
        // The state is already DOWNLOADING after this call, although the file is on disk, because
        // completion is not reported until a later Queue call.
        downloads.Queue(cached);
        downloads.RegisterAllImageAssetsDownloadedCallback(() => called++);
        Assert.Equal(DownloadManagerState.DOWNLOADING, downloads.DownloadState);

        // This second call settles both images without a host step in between. The callback
        // registered after the first call runs once for the whole set, not once per image.
        downloads.Queue(new ImageAsset(ImageAssetType.Thumbnail) { State = AssetState.FileDownloaded, ExpectedSize = 5 });

        Assert.Equal(1, called);
        Assert.Equal(DownloadManagerState.COMPLETE, downloads.DownloadState);
        Assert.Equal(100, cached.PercentLoaded);
        Assert.Equal(1f, downloads.PercentageComplete);
    }

    [Fact]
    public void An_image_whose_address_or_file_is_refused_fails_the_run_after_two_rounds_and_writes_nothing_outside()
    {
        DownloadManager downloads = retrieval.DownloadManager;
        var outside = Path.Join(Path.GetTempPath(), "kivo-outside-" + Guid.NewGuid().ToString("N") + ".jpg");
        // The first image has a scheme that is not allowed, and the second has a target path
        // outside the data folder. Both are marked as having no file, so the manager has to try to
        // fetch them.
        ImageAsset[] images = new[]
        {
            new ImageAsset(ImageAssetType.Photosphere) { Url = "file:///etc/passwd", PathAndFileName = Path.Join(folder.Root, "Properties", "x", "a.jpg"), State = AssetState.NoFileExists, ExpectedSize = 1 },
            new ImageAsset(ImageAssetType.Photosphere) { Url = "http://127.0.0.1:1/b.jpg", PathAndFileName = outside, State = AssetState.NoFileExists, ExpectedSize = 1 },
        };
        downloads.Queue(images);
        downloads.RegisterAllImageAssetsDownloadedCallback(() => { });

        Assert.True(host.RunUntil(() => downloads.DownloadState == DownloadManagerState.ASSET_FAILED, 120));
        Assert.Contains(TestApp.Current.ErrorHandler.Errors, e => e.ErrorType == ErrorType.ASSET_DOWNLOAD_FAILURE);
        // The reason for the refusal is kept on the image itself, while the error handler receives
        // the general download failure.
        Assert.Contains("only http and https", images[0].ErrorMessage);
        Assert.False(File.Exists(outside));
    }

    /// <summary>
    /// A command whose state is set by the test and which counts its updates, so a test can see
    /// exactly which passes reached it.
    /// </summary>
    private sealed class CountingCommand(CommandState state) : CommandInterface
    {
        /// <summary>
        /// The initializer reads the constructor parameter, while the methods below use this field
        /// of the same name. That is why a change made in Update is visible through State().
        /// </summary>
        private CommandState state = state;

        public int Updates { get; private set; }

        public bool FinishOnUpdate { get; init; }

        public Action? OnUpdate { get; set; }

        public void Execute() { }

        public void Update()
        {
            Updates++;
            // The callback runs before the state changes, so a command registered from it arrives
            // while this one is still running.
            OnUpdate?.Invoke();
            if (FinishOnUpdate)
            {
                state = CommandState.COMPLETED;
            }
        }

        public CommandState State() => state;
    }
}
