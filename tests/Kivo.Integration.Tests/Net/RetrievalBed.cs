using System.Collections.Concurrent;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.App.Tests.Core;
using Kivo.Engine.Hosting;
using Kivo.Integration.Tests.PropertyService;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.Net;

/// <summary>
/// The real property service on a loopback port over the fixture content and <see cref="NetContent"/>,
/// and the application's retrieval machinery in an application run paced to real time (so the
/// commands' frame-clock time-outs and the network agree), over a fresh data folder.
/// </summary>
internal sealed class RetrievalBed : IAsyncDisposable
{
    private AppRun run;
    private HeadlessRetrieval retrieval;

    private RetrievalBed((string Folder, PropertyServiceHost Service, ConcurrentQueue<RequestLogEntry> Log) started)
        : this(started.Folder, started.Service, started.Log)
    {
    }

    private RetrievalBed(string folder, PropertyServiceHost service, ConcurrentQueue<RequestLogEntry> log)
    {
        Folder = folder;
        Service = service;
        Log = log;
        (run, retrieval) = Launch();
    }

    public string Folder { get; }

    public string ContentRoot => Path.Combine(Folder, "content");

    public string DataPath => Path.Combine(Folder, "data");

    public PropertyServiceHost Service { get; }

    /// <summary>Every request the service answered (logged once its response has gone out).</summary>
    public ConcurrentQueue<RequestLogEntry> Log { get; }

    public DownloadManager Downloads => retrieval.DownloadManager;

    /// <summary>The application of the current run.</summary>
    public Global App => run.App;

    public PropertyFeed Feed => App.Model.PropertyFeed;

    /// <summary>The lines the current run's application has logged.</summary>
    public IReadOnlyList<string> AppLog => run.Lines;

    /// <summary>Where the property's document is cached in the data folder.</summary>
    public string CachedDocument(string id) => Path.Combine(DataPath, "Properties", id, id + ".json");

    /// <summary>
    /// Starts the bed. Synchronous on purpose: the data folder is set for the calling test's flow of
    /// work, which an async method would not hand back to its caller.
    /// </summary>
    public static RetrievalBed Start() => new(StartServiceAsync().GetAwaiter().GetResult());

    private static async Task<(string, PropertyServiceHost, ConcurrentQueue<RequestLogEntry>)> StartServiceAsync()
    {
        string folder = Directory.CreateTempSubdirectory("kivo-net-").FullName;
        string content = Path.Combine(folder, "content");
        ServiceFixtureContent.Write(content);
        NetContent.Write(content);
        var log = new ConcurrentQueue<RequestLogEntry>();
        var service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = content,
            Port = 0,
            RecordsFolder = Path.Combine(folder, "records"),
            RequestLogger = log.Enqueue,
        });
        return (folder, service, log);
    }

    /// <summary>A fresh application run over the same data folder, as after a restart.</summary>
    public void Relaunch()
    {
        retrieval.Dispose();
        run.Dispose();
        (run, retrieval) = Launch();
    }

    private (AppRun, HeadlessRetrieval) Launch()
    {
        // Each launch is a new run: its own application over the same data folder.
        var newRun = new AppRun(DataPath, new AppRunOptions { Paced = true, InMemorySettings = true });
        Global app = newRun.App;
        app.Endpoints.PropertyServiceBaseUrl = Service.BaseUrl;
        app.Endpoints.AnalyticsApiBaseUrl = Service.BaseUrl;
        var newRetrieval = new HeadlessRetrieval(newRun.Runtime);
        app.Model.PropertyFeed.AttemptToLoadCachedPropertiesAndPlaylists();
        return (newRun, newRetrieval);
    }

    /// <summary>
    /// Writes the verification records of <see cref="NetContent"/> as an earlier run would have, so
    /// every size is known and no header request is made: injected faults then meet the transfers.
    /// </summary>
    public void SeedRecords()
    {
        void Write(string set, IEnumerable<string> names)
        {
            var record = new AssetVerifier.VerificationResults { ImageSetDirectoryName = set };
            foreach (string name in names)
            {
                record.ImageMetadatas.Add(new AssetVerifier.FileMetadata { Filename = name, ImageByteLength = NetContent.Bytes(name).Length });
            }

            string path = AssetVerifier.RecordPath(App.Paths, NetContent.PropertyId, set)!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(record));
        }
        Write("CoverPhotos", [NetContent.Cover]);
        Write("Thumbnails", [NetContent.Thumbnail]);
        Write("FloorPlans", [NetContent.FloorPlan]);
        Write("Photospheres", Enumerable.Range(1, NetContent.ScanCount).Select(NetContent.Scan));
    }

    public string V2Url(string id) => Service.BaseUrl + "properties/api/v2/" + id;

    /// <summary>Opens the property as a deep link would and starts its retrieval, network first.</summary>
    public RetrievePropertyCommand Fetch(string id)
    {
        string url = V2Url(id);
        Feed.ShufflePropertyToFrontOfLists(url);
        var command = new RetrievePropertyCommand(App, url);
        command.Execute();
        return command;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="seconds"/> of frames ran out.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30, Action? eachFrame = null) =>
        run.RunUntil(() =>
        {
            eachFrame?.Invoke();
            return condition();
        }, (int)(seconds * 60));

    public void Step(int frames) => run.Step(frames);

    /// <summary>The run finished: the command completed and the downloads completed (or were never needed).</summary>
    public bool Finished(RetrievePropertyCommand command) =>
        command.State() == CommandState.FAILED
        || Downloads.DownloadState is DownloadManagerState.ASSET_FAILED or DownloadManagerState.JSON_FAILED
        || (command.State() == CommandState.COMPLETED && Downloads.DownloadState != DownloadManagerState.DOWNLOADING);

    public static IEnumerable<ImageAsset> Images(Property property) =>
        property.CoverPhotos
            .Concat(property.FloorPlans)
            .Concat(property.Structure.Floors.SelectMany(f => f.Scenes).Select(s => s.Thumbnail!))
            .Concat(property.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans).Select(s => s.Photosphere!));

    public string ServedFile(string id, string name) => Path.Combine(ContentRoot, "files", id, name);

    public int Requests(string method, string pathEnd) =>
        Log.Count(e => e.Method == method && e.Target.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>The command and the downloads completed, and every image on disk holds the bytes the service serves.</summary>
    public async Task AssertCompleteAsync(RetrievePropertyCommand command)
    {
        Assert.Equal(CommandState.COMPLETED, command.State());
        Assert.Equal(DownloadManagerState.COMPLETE, Downloads.DownloadState);
        foreach (var image in Images(command.Property!))
        {
            Assert.Equal(AssetState.FileDownloaded, image.State);
            Assert.Equal(await File.ReadAllBytesAsync(ServedFile(NetContent.PropertyId, image.Name!)), await File.ReadAllBytesAsync(image.PathAndFileName!));
        }
        Assert.Empty(PartialFiles());
    }

    public IEnumerable<string> PartialFiles() =>
        Directory.Exists(DataPath) ? Directory.EnumerateFiles(DataPath, "*.part", SearchOption.AllDirectories) : [];

    public async ValueTask DisposeAsync()
    {
        retrieval.Dispose();
        run.Dispose();
        await Service.DisposeAsync();
        try
        { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
