using System.Globalization;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.App.Storage;
using Kivo.Engine.Logging;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Cache;

/// <summary>
/// Downloads image files in queue order, up to <see cref="MAXIMUM_TRANSFERS_PER_HOST"/> at a time from
/// one host (one at a time from a host that answered 429 or 503), hands finished files to the
/// <see cref="AssetVerifier"/>, retries failures at the back of the queue, and calls its registered
/// callbacks once the whole queue is downloaded and verified. Runs on the main thread: the root
/// controller updates it once per frame and transfer events arrive through the dispatcher.
/// </summary>
/// <remarks>
/// Speed is bounded by bytes, not frames: a transfer's completion finishes its image and starts the
/// next one at once, in the same dispatch, so a frame carries as many steps of the queue as there are
/// completions. Each lane has its own web client and watchdog. A transfer's outcome is handled only
/// when its completion arrives, on the main thread. A time-out (the watchdog found no progress for
/// <see cref="DOWNLOAD_TIMEOUT_SECONDS"/>) makes the client end the transfer as timed out, and the
/// completion then puts the image in the retry path; since a transfer completes exactly once, a
/// timed-out image is retried exactly once and never ends <see cref="AssetState.LoadCancelled"/>.
/// After a reset nothing starts until every cancelled transfer has reported completion.
/// </remarks>
public sealed class DownloadManager : IDisposable
{
    public DownloadManager(Global global)
    {
        Global = global;
        Verifier = new AssetVerifier(global, this);
        ShouldMeasureStatistics = () => Global.CurrentContextOrStartup() == ContextType.LoadingContext;
    }

    /// <summary>The verifier of the images this manager fetches.</summary>
    public AssetVerifier Verifier { get; }

    private Global Global { get; }

    public readonly int MAXIMUM_DOWNLOAD_ATTEMPTS = 3;
    public const int DOWNLOAD_TIMEOUT_SECONDS = 5;
    public const int MAXIMUM_TIMEOUTS = 3;
    public const int MAXIMUM_VERIFICATION_FAILURES = 3;
    public const int MAXIMUM_TRANSFERS_PER_HOST = 4;

    /// <summary>Transfers at a time from a host that answered "too many requests" or "unavailable".</summary>
    public const int MAXIMUM_TRANSFERS_PER_THROTTLED_HOST = 1;

    private readonly Queue<ImageAsset> imageAssetQueue = new();
    private List<ImageAsset> pendingVerification = [];
    private readonly List<DownloadLane> lanes = [];
    private readonly HashSet<string> throttledHosts = new(StringComparer.OrdinalIgnoreCase);
    private long lanesStarted;
    private int totalItemsQueued;
    private int headersRetrieved;
    private int verificationFailures;
    private int timeouts;
    private DownloadStatistics downloadStatistics = new(() => 0f);
    private bool isWaitingForCancel;
    private Action? onImageAssetQueueEmptiedAndVerified;
    private readonly HashSet<string> failedProperties = new(StringComparer.Ordinal);
    private Action<Action> postToMainThread = work => work();
    private EngineRuntime? engineRuntime;
    private int contentChecks;

    /// <summary>
    /// The slowest average speed an image may arrive at: a transfer of a known size taking longer
    /// than the idle watchdog's period plus its size at this speed is ended and retried.
    /// </summary>
    public long MinimumAverageBytesPerSecond { get; set; } = 16 * 1024;

    public DownloadManagerState DownloadState { get; set; } = DownloadManagerState.READY;

    /// <summary>Header sizes received so far ÷ images queued.</summary>
    public float PercentageOfHeadersRetrieved { get; private set; }

    public DownloadStatistics Statistics => downloadStatistics;

    /// <summary>Whether a finished image counts in the statistics; by default only while loading.</summary>
    public Func<bool> ShouldMeasureStatistics { get; set; }

    /// <summary>Raised when a finished image was added to the statistics (the loading screen refreshes its texts).</summary>
    public event Action? StatisticsUpdated;

    /// <summary>Raised during a reset (the loading screen resets its progress view).</summary>
    public event Action? Resetting;

    /// <summary>The image handled longest among those in flight, or null.</summary>
    public ImageAsset? CurrentlyDownloadingImageAsset => InFlight.FirstOrDefault();

    /// <summary>The images taken from the queue and not yet finished, oldest first.</summary>
    public IReadOnlyList<ImageAsset> InFlight =>
        [.. lanes.Where(l => l.Image is not null).OrderBy(l => l.Started).Select(l => l.Image!)];

    public int InFlightCount => lanes.Count(l => l.Image is not null);

    public int QueuedCount
    {
        get
        {
            lock (imageAssetQueue)
            {
                return imageAssetQueue.Count;
            }
        }
    }

    public int PendingVerificationCount => pendingVerification.Count;

    public int TotalItemsQueued => totalItemsQueued;

    public int Timeouts => timeouts;

    /// <summary>A reset cancelled a transfer that has not reported completion yet; nothing starts meanwhile.</summary>
    public bool IsWaitingForCancel => isWaitingForCancel;

    /// <summary>1 when complete; 0 when nothing was queued; otherwise the share of queued images that left the queue.</summary>
    public float PercentageComplete
    {
        get
        {
            if (DownloadState == DownloadManagerState.COMPLETE)
            {
                return 1;
            }

            if (totalItemsQueued == 0)
            {
                return 0;
            }

            return 1 - QueuedCount / (float)totalItemsQueued;
        }
    }

    /// <summary>Installs the certificate check, makes the web client and subscribes to its events.</summary>
    public void Initialize()
    {
        EngineRuntime runtime = Global.Runtime;
        runtime.Http.CertificateValidation = WebUtils.RemoteCertificateValidationCallback;
        foreach (var old in lanes)
        {
            old.Dispose();
        }

        lanes.Clear();
        for (int i = 0; i < MAXIMUM_TRANSFERS_PER_HOST; i++)
        {
            var lane = new DownloadLane(new TimedWebClientAsync(DOWNLOAD_TIMEOUT_SECONDS, runtime.Http, runtime.Dispatcher.Post, Global.Clock));
            lane.Client.DownloadProgressChanged += progress => OnDownloadProgressChanged(lane, progress);
            lane.Client.DownloadFileCompleted += completed => OnDownloadFileCompleted(lane, completed);
            lane.Client.OnTimedout += OnTimedout;
            // No credentials and no proxy: the shared transport sends none to any host.
            lane.Client.SetRequestHeader("User-Agent", WebUtils.WEB_CLIENT_HEADER);
            // Images are kept as sent: a compressed body would not be the image its size announces.
            lane.Client.SetRequestHeader("Accept-Encoding", "identity");
            lanes.Add(lane);
        }
        postToMainThread = runtime.Dispatcher.Post;
        engineRuntime = runtime;
        downloadStatistics = new DownloadStatistics(() => (float)runtime.Time.Time);
    }

    public void Update()
    {
        EndTransferPastItsDeadline();
        if (QueuedCount > 0 || InFlightCount > 0)
        {
            Process();
        }
        else if (pendingVerification.Count > 0
                 && Verifier.ImageVerificationState == AssetVerifier.VerificationState.WAITING
                 && !Verifier.AnyHeaderRequestRunning(pendingVerification))
        {
            Verify();
        }

        if (DownloadState == DownloadManagerState.DOWNLOADING)
        {
            CheckImageQueueEmptiedAndVerified();
        }
        else
        {
            downloadStatistics.Reset();
        }
    }

    public void Queue(ImageAsset? image)
    {
        if (image is null)
        {
            return;
        }

        totalItemsQueued++;
        DownloadState = DownloadManagerState.DOWNLOADING;
        bool queued = false;
        if (image.State == AssetState.Downloading)
        {
            Global.Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "Asset already loading {0}", image.Id));
        }
        else if (image.State == AssetState.FileDownloaded && !NeedsCheck(image))
        {
            image.PercentLoaded = 100;
        }
        else if (image.State == AssetState.FileDownloaded)
        {
            // Cached in an earlier run: asked after (a property being refreshed) and, for a photosphere,
            // its bytes checked, before it counts as there.
            image.PercentLoaded = 100;
            lock (imageAssetQueue)
            {
                imageAssetQueue.Enqueue(image);
            }
        }
        else
        {
            lock (imageAssetQueue)
            {
                imageAssetQueue.Enqueue(image);
            }

            queued = true;
        }
        if (image.ExpectedSize == 0)
        {
            Verifier.AttemptToRetrieveFilesizeFromHeaderIfEmpty(image);
        }
        else
        {
            // A size already known (from a record of an earlier run) counts as a retrieved header,
            // so the header share and the byte statistics cover every image, not only the new ones.
            headersRetrieved++;
            PercentageOfHeadersRetrieved = headersRetrieved / (float)totalItemsQueued;
            if (queued)
            {
                downloadStatistics.AddToMeasurement(image.ExpectedSize);
            }
        }
        CheckImageQueueEmptiedAndVerified();
    }

    public void Queue(IEnumerable<ImageAsset?> imageAssets)
    {
        foreach (var image in imageAssets)
        {
            Queue(image);
        }
    }

    public void RegisterAllImageAssetsDownloadedCallback(Action callback) => onImageAssetQueueEmptiedAndVerified += callback;

    public void InformHeaderWasRetrieved(long sizeRetrieved)
    {
        headersRetrieved++;
        PercentageOfHeadersRetrieved = totalItemsQueued == 0 ? 0 : headersRetrieved / (float)totalItemsQueued;
        downloadStatistics.AddToMeasurement(sizeRetrieved);
    }

    /// <summary>Calls the callbacks and completes once nothing is queued, transferring or awaiting verification.</summary>
    public void CheckImageQueueEmptiedAndVerified()
    {
        if (QueuedCount > 0 || InFlightCount > 0 || pendingVerification.Count > 0)
        {
            return;
        }

        var callbacks = onImageAssetQueueEmptiedAndVerified;
        if (callbacks is null)
        {
            return;
        }

        callbacks();
        DownloadState = Global.Model.PropertyFeed.Current?.Id is { } currentId && failedProperties.Contains(currentId)
            ? DownloadManagerState.ASSET_FAILED
            : DownloadManagerState.COMPLETE;
    }

    public void EnsureProgress() => CheckImageQueueEmptiedAndVerified();

    public void ResetStatistics() => downloadStatistics.Reset();

    public void InformCurrentPropertyCommandFailed()
    {
        Reset();
        DownloadState = DownloadManagerState.JSON_FAILED;
    }

    public void Reset()
    {
        isWaitingForCancel = false;
        contentChecks++;
        DownloadState = DownloadManagerState.READY;
        PercentageOfHeadersRetrieved = 0;
        totalItemsQueued = 0;
        headersRetrieved = 0;
        verificationFailures = 0;
        timeouts = 0;
        onImageAssetQueueEmptiedAndVerified = null;
        failedProperties.Clear();
        Verifier.ImageVerificationState = AssetVerifier.VerificationState.WAITING;
        Resetting?.Invoke();
        lock (imageAssetQueue)
        {
            imageAssetQueue.Clear();
        }

        pendingVerification = [];
        throttledHosts.Clear();
        foreach (var lane in lanes)
        {
            lane.DeadlinePassed = false;
            if (lane.Client.IsBusy)
            {
                isWaitingForCancel = true;
                lane.Client.CancelAsync();
            }
            if (lane.Image is { } current)
            {
                current.TryDeleteImageFile();
                // Its file is gone, so it is to be downloaded again by whoever queues it next.
                current.ComputeState();
                lane.Image = null;
            }
        }
    }

    private void Process()
    {
        foreach (var lane in lanes)
        {
            if (lane.Image is not null && !Advance(lane))
            {
                return;
            }
        }
        StartNext();
    }

    /// <summary>
    /// Hands images from the head of the queue to free lanes while the head's host has a transfer to
    /// spare. Starts stay in queue order: an image never overtakes the one before it.
    /// </summary>
    private void StartNext()
    {
        while (!isWaitingForCancel)
        {
            var lane = lanes.FirstOrDefault(l => l.IsFree);
            if (lane is null)
            {
                return;
            }

            ImageAsset? next;
            string? host;
            lock (imageAssetQueue)
            {
                if (!imageAssetQueue.TryPeek(out next))
                {
                    return;
                }

                host = HostOf(next);
                if (lanes.Any(l => ReferenceEquals(l.Image, next)) || TransfersTo(host) >= LimitFor(host))
                {
                    return;
                }

                imageAssetQueue.Dequeue();
            }
            lane.Image = next;
            lane.Host = host;
            lane.Started = ++lanesStarted;
            if (next.State == AssetState.NoFileExists)
            {
                StartTransfer(lane, next);
            }
            else if (next.State == AssetState.FileDownloaded && NeedsRevalidation(next))
            {
                next.State = AssetState.Downloading;
                Revalidate(next);
            }
            else if (next.State == AssetState.FileDownloaded && NeedsCheck(next))
            {
                next.State = AssetState.Downloading;
                CheckContent(next, cached: true);
            }
            // An image already on disk, or whose start failed, is handled now; one in another state waits in its lane.
            if (next.State != AssetState.Downloading && !Advance(lane))
            {
                return;
            }
        }
    }

    /// <summary>One step for the lane's image. False when it failed the queue (which is then reset).</summary>
    private bool Advance(DownloadLane lane)
    {
        var current = lane.Image!;
        switch (current.State)
        {
            case AssetState.FileDownloaded:
            case AssetState.NeedsVerification:
                lane.Image = null;
                Finish(current);
                break;
            case AssetState.ErrorLoading:
                if (current.DownloadAttempts >= MAXIMUM_DOWNLOAD_ATTEMPTS || timeouts >= MAXIMUM_TIMEOUTS)
                {
                    if (current.ParentPropertyId is null)
                    {
                        Fail(current);
                        return false;
                    }
                    lane.Image = null;
                    FailProperty(current);
                    break;
                }
                current.State = AssetState.NoFileExists;
                lane.Image = null;
                break;
            case AssetState.LoadCancelled:
                lane.Image = null;
                break;
        }
        return true;
    }

    private int TransfersTo(string? host) => lanes.Count(l => l.Image is not null && string.Equals(l.Host, host, StringComparison.OrdinalIgnoreCase));

    private int LimitFor(string? host) =>
        host is not null && throttledHosts.Contains(host) ? MAXIMUM_TRANSFERS_PER_THROTTLED_HOST : MAXIMUM_TRANSFERS_PER_HOST;

    private static string? HostOf(ImageAsset image) =>
        Uri.TryCreate(image.Url, UriKind.Absolute, out var url) ? url.Authority : null;

    private void StartTransfer(DownloadLane lane, ImageAsset image)
    {
        image.State = AssetState.Downloading;
        image.DownloadAttempts++;
        if (!HttpUrl.TryCreate(image.Url, out var url, out string? urlError))
        {
            ErrorStep(image, urlError);
            return;
        }
        if (!IsInsideDataFolder(image.PathAndFileName))
        {
            ErrorStep(image, "The image " + FileNames.Printable(image.Name) + " has no file inside the data folder.");
            return;
        }
        lane.TransferStarted = Global.Clock.GetTimestamp();
        lane.DeadlinePassed = false;
        lane.Client.BeginTimeoutTimer();
        lane.Client.DownloadFileAsync(url, image.PathAndFileName!);
    }

    private void Finish(ImageAsset image)
    {
        bool verifiedAtOnce = false;
        if (image.ImageType == ImageAssetType.CoverPhoto && !Verifier.IsHeaderRequestRunning(image))
        {
            Verifier.VerifyImageImmediate(image);
            if (image.ComputeAndQueryState() == AssetState.FileDownloaded)
            {
                verifiedAtOnce = true;
                _ = image.CreateSprite(Global.Assets);
            }
        }
        if (!verifiedAtOnce && !pendingVerification.Contains(image))
        {
            pendingVerification.Add(image);
        }

        if (ShouldMeasureStatistics())
        {
            downloadStatistics.NotifyBytesDownloaded(image.ExpectedSize);
            StatisticsUpdated?.Invoke();
        }
        CheckImageQueueEmptiedAndVerified();
    }

    private void Verify()
    {
        var again = Verifier.VerifyImages(pendingVerification);
        if (again.Count == 0)
        {
            Verifier.ImageVerificationState = AssetVerifier.VerificationState.WAITING;
            pendingVerification = [];
            CheckImageQueueEmptiedAndVerified();
            return;
        }
        lock (imageAssetQueue)
        {
            foreach (var image in again)
            {
                imageAssetQueue.Enqueue(image);
            }
        }
        verificationFailures++;
        if (verificationFailures > MAXIMUM_VERIFICATION_FAILURES)
        {
            Fail(null);
        }
    }

    private void OnDownloadProgressChanged(DownloadLane lane, DownloadProgress progress)
    {
        if (isWaitingForCancel || lane.Image is null)
        {
            return;
        }

        lane.Image.PercentLoaded = progress.ProgressPercentage;
    }

    private void OnDownloadFileCompleted(DownloadLane lane, DownloadCompleted completed)
    {
        // After a reset, starts wait until the last cancelled transfer has reported.
        if (isWaitingForCancel)
        {
            isWaitingForCancel = lanes.Any(l => l.Client.IsBusy);
        }

        var image = lane.Image;
        // A late completion (of a transfer cancelled by a reset) belongs to no current image.
        if (image is not null && image.State == AssetState.Downloading && SamePath(image.PathAndFileName, completed.Path))
        {
            if (completed.StatusCode is 429 or 503 && lane.Host is { } host)
            {
                throttledHosts.Add(host);
            }

            Conclude(lane, image, completed);
            if (ReferenceEquals(lane.Image, image) && !Advance(lane))
            {
                return;
            }
        }
        StartNext();
    }

    /// <summary>The image's state after its transfer ended; a whole file is then checked to be a whole image.</summary>
    private void Conclude(DownloadLane lane, ImageAsset image, DownloadCompleted completed)
    {
        // The whole file's length: a resumed transfer's Content-Length covers only the rest.
        long? announced = completed.TotalLength;
        image.ETag = completed.ResponseHeaders?.GetValueOrDefault("etag");
        image.LastModified = completed.ResponseHeaders?.GetValueOrDefault("last-modified");

        if (completed.TimedOut)
        {
            timeouts++;
            ErrorStep(image, "Image Download Timedout");
            return;
        }
        if (completed.Cancelled && lane.DeadlinePassed)
        {
            lane.DeadlinePassed = false;
            timeouts++;
            ErrorStep(image, FileNames.Printable(image.Name) + " did not arrive within " + Deadline(image).TotalSeconds.ToString("0", CultureInfo.InvariantCulture)
                + " s, the time its size allows at the slowest accepted speed of " + MinimumAverageBytesPerSecond.ToString(CultureInfo.InvariantCulture) + " bytes/s.");
            return;
        }
        if (completed.Cancelled)
        {
            image.TryDeleteImageFile();
            image.State = AssetState.LoadCancelled;
            return;
        }
        if (completed.Error is { } error)
        {
            ErrorStep(image, error);
            return;
        }
        if (WhyRefusedAtOnce(completed, announced, image) is { } refused)
        {
            // Asking again gets the same answer: the image fails now, with the reason.
            ErrorStep(image, refused);
            image.DownloadAttempts = Math.Max(image.DownloadAttempts, MAXIMUM_DOWNLOAD_ATTEMPTS);
            return;
        }
        if (ContentEncoding(completed) is { } encoding)
        {
            ErrorStep(image, FileNames.Printable(image.Name) + " arrived with Content-Encoding " + encoding + ", not as the image itself; it is fetched again without it.");
            return;
        }
        if (announced is { } size)
        {
            // A length that disagrees with a size learnt elsewhere (header request, earlier record) is
            // not trusted: the file is fetched again once the size has been asked for afresh.
            if (image.ExpectedSize > 0 && image.ExpectedSize != size)
            {
                string message = "The server announced " + size.ToString(CultureInfo.InvariantCulture) + " bytes for "
                    + FileNames.Printable(image.Name) + " but " + image.ExpectedSize.ToString(CultureInfo.InvariantCulture) + " were expected.";
                ErrorStep(image, message);
                image.ExpectedSize = 0;
                Verifier.AttemptToRetrieveFilesizeFromHeaderIfEmpty(image);
                return;
            }
            image.ExpectedSize = size;
        }
        CheckContent(image, cached: false);
    }

    /// <summary>An empty image: nothing in the body can become a picture, so it is not fetched again.</summary>
    private static string? WhyRefusedAtOnce(DownloadCompleted completed, long? announced, ImageAsset image) =>
        announced == 0 || (announced is null && completed.Error is null && image.HasUsablePath && new FileInfo(image.PathAndFileName!) is { Exists: true, Length: 0 })
            ? FileNames.Printable(image.Name) + " is empty: the server sent 0 bytes for it."
            : null;

    private static string? ContentEncoding(DownloadCompleted completed) =>
        completed.ResponseHeaders is { } headers && headers.TryGetValue("content-encoding", out string? encoding)
        && encoding.Trim().Length > 0 && !string.Equals(encoding.Trim(), "identity", StringComparison.OrdinalIgnoreCase)
            ? encoding.Trim()
            : null;

    /// <summary>
    /// The file counts as downloaded only once its bytes are a whole image of its type; the file is
    /// read off the main thread, and the image stays the current transfer meanwhile.
    /// </summary>
    private void CheckContent(ImageAsset image, bool cached)
    {
        if (!image.HasUsablePath || !File.Exists(image.PathAndFileName))
        {
            image.ComputeState();
            return;
        }
        string path = image.PathAndFileName!;
        int check = contentChecks;
        _ = Task.Run(() =>
        {
            string? whyNotWhole = ImageContentCheck.WhyNotWhole(path);
            postToMainThread(() => OnContentChecked(image, check, whyNotWhole, cached));
        });
    }

    private void OnContentChecked(ImageAsset image, int check, string? whyNotWhole, bool cached)
    {
        // A reset since, or another image's turn: this result belongs to nothing current.
        if (check != contentChecks || LaneOf(image) is not { } lane || image.State != AssetState.Downloading)
        {
            return;
        }

        if (whyNotWhole is not null)
        {
            // Deleted and queued again: fetched anew when online, failing with the reason when not.
            ErrorStep(image, FileNames.Printable(image.Name) + (cached ? " (cached)" : "") + " is not a whole image: " + whyNotWhole + ".");
        }
        else
        {
            image.ContentChecked = true;
            image.ComputeState();
        }
        if (whyNotWhole is null && cached)
        {
            // Already verified in the run that cached it: nothing more to do for it.
            lane.Image = null;
            CheckImageQueueEmptiedAndVerified();
        }
        else if (!Advance(lane))
        {
            return;
        }
        StartNext();
    }

    /// <summary>The lane handling the image, or null.</summary>
    private DownloadLane? LaneOf(ImageAsset image) => lanes.FirstOrDefault(l => ReferenceEquals(l.Image, image));

    /// <summary>
    /// Whether a cached image is to be looked at before it counts as there: a photosphere whose bytes
    /// were not checked in this run, or an image of a refreshed property the service can be asked about.
    /// </summary>
    public static bool NeedsCheck(ImageAsset image) =>
        (image.ImageType == ImageAssetType.Photosphere && !image.ContentChecked) || NeedsRevalidation(image);

    private static bool NeedsRevalidation(ImageAsset image) =>
        !image.Revalidated && !image.ParentPropertyUsingCachedDataAtRetrievalTime && (image.ETag is not null || image.LastModified is not null);

    /// <summary>
    /// Asks the service whether the cached file is still its image (If-None-Match / If-Modified-Since).
    /// A changed image under the same name is fetched again; no answer keeps the cached file.
    /// </summary>
    private void Revalidate(ImageAsset image)
    {
        if (engineRuntime is null)
        {
            OnRevalidated(image, contentChecks, null);
            return;
        }
        var headers = new List<KeyValuePair<string, string>> { new("User-Agent", WebUtils.WEB_CLIENT_HEADER), new("Accept-Encoding", "identity") };
        if (image.ETag is { } etag)
        {
            headers.Add(new("If-None-Match", etag));
        }

        if (image.LastModified is { } modified)
        {
            headers.Add(new("If-Modified-Since", modified));
        }

        int check = contentChecks;
        NetServices.RequestClient(engineRuntime).Head(image.Url ?? "", answer => OnRevalidated(image, check, answer),
            new HttpRequestSettings { Timeout = TimeSpan.FromSeconds(DOWNLOAD_TIMEOUT_SECONDS), Headers = headers });
    }

    private void OnRevalidated(ImageAsset image, int check, HttpRequest? answer)
    {
        if (check != contentChecks || LaneOf(image) is not { } lane || image.State != AssetState.Downloading)
        {
            return;
        }

        image.Revalidated = true;
        if (answer is { StatusCode: >= 200 and < 300 } && Changed(image, answer))
        {
            Global.Runtime.Log.Info(FileNames.Printable(image.Name) + " changed on the service; it is fetched again.");
            image.TryDeleteImageFile();
            image.ExpectedSize = Math.Max(0, answer.ContentLength);
            image.ETag = null;
            image.LastModified = null;
            StartTransfer(lane, image);
            if (image.State != AssetState.Downloading && Advance(lane))
            {
                StartNext();
            }

            return;
        }
        if (NeedsCheck(image))
        {
            CheckContent(image, cached: true);
            return;
        }
        image.ComputeState();
        lane.Image = null;
        CheckImageQueueEmptiedAndVerified();
        StartNext();
    }

    // A full answer to a conditional request means a change, when its validators say so too (a service
    // that ignores the condition but sends the same ETag has not changed the image).
    private static bool Changed(ImageAsset image, HttpRequest answer)
    {
        string? etag = answer.ResponseHeaders.GetValueOrDefault("etag");
        string? modified = answer.ResponseHeaders.GetValueOrDefault("last-modified");
        if (image.ETag is not null && etag is not null)
        {
            return !string.Equals(image.ETag, etag, StringComparison.Ordinal);
        }

        if (image.LastModified is not null && modified is not null)
        {
            return !string.Equals(image.LastModified, modified, StringComparison.Ordinal);
        }

        return false;
    }

    /// <summary>The overall time an image's transfer may take: none while its size is not known.</summary>
    private TimeSpan Deadline(ImageAsset image) =>
        image.ExpectedSize > 0 && MinimumAverageBytesPerSecond > 0
            ? TimeSpan.FromSeconds(DOWNLOAD_TIMEOUT_SECONDS + (image.ExpectedSize / (double)MinimumAverageBytesPerSecond))
            : TimeSpan.MaxValue;

    private void EndTransferPastItsDeadline()
    {
        foreach (var lane in lanes)
        {
            if (lane.DeadlinePassed || !lane.Client.IsBusy || lane.Image is not { State: AssetState.Downloading } image
                || Global.Clock.GetElapsedTime(lane.TransferStarted) <= Deadline(image))
            {
                continue;
            }

            Global.Runtime.Log.Info("Image download of " + FileNames.Printable(image.Name) + " passed its deadline; cancelling it.");
            lane.DeadlinePassed = true;
            lane.Client.CancelAsync();
        }
    }

    /// <summary>The watchdog's thread: the transfer is already marked timed out; its completion does the rest.</summary>
    private void OnTimedout() => Global.Runtime.Log.Info("Image download made no progress for " + DOWNLOAD_TIMEOUT_SECONDS + " s; cancelling it.");

    private void ErrorStep(ImageAsset image, string message)
    {
        image.TryDeleteImageFile();
        image.ErrorMessage = message;
        image.State = AssetState.ErrorLoading;
        image.DownloadAttempts++;
        lock (imageAssetQueue)
        {
            imageAssetQueue.Enqueue(image);
        }
    }

    /// <summary>
    /// One property's image could not be had: that property's images leave the queue and its
    /// failure is reported, while every other property's downloads go on. Only when the property is
    /// the one being loaded does the whole run count as failed.
    /// </summary>
    private void FailProperty(ImageAsset image)
    {
        string id = image.ParentPropertyId!;
        Global.RetrievalAnalytics.Send(RetrievalAnalytics.IMAGE_RETRIEVAL_FAILURE);
        bool isCurrent = string.Equals(id, Global.Model.PropertyFeed.Current?.Id, StringComparison.Ordinal);
        bool online = Global.UsableConnection();
        var error = new Error(online ? ErrorType.ASSET_DOWNLOAD_FAILURE : ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL, true)
        {
            pertainsToCurrentlyLoadingProperty = isCurrent,
        };
        if (image.ErrorMessage is { Length: > 0 } why)
        {
            error.extraTechnicalFeedback = why;
        }

        Global.ErrorHandler.Raise(error);
        Global.Runtime.Log.Warning("The images of property " + FileNames.Printable(id) + " could not be downloaded; the other properties go on.");

        failedProperties.Add(id);
        lock (imageAssetQueue)
        {
            var rest = imageAssetQueue.Where(i => !string.Equals(i.ParentPropertyId, id, StringComparison.Ordinal)).ToList();
            imageAssetQueue.Clear();
            foreach (var other in rest)
            {
                imageAssetQueue.Enqueue(other);
            }
        }
        image.State = AssetState.NoFileExists;
        timeouts = 0;
        if (isCurrent)
        {
            DownloadState = DownloadManagerState.ASSET_FAILED;
        }

        CheckImageQueueEmptiedAndVerified();
    }

    private void Fail(ImageAsset? failing)
    {
        Global.RetrievalAnalytics.Send(RetrievalAnalytics.IMAGE_RETRIEVAL_FAILURE);
        bool online = Global.UsableConnection();
        var error = new Error(online ? ErrorType.ASSET_DOWNLOAD_FAILURE : ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL, true)
        {
            pertainsToCurrentlyLoadingProperty = (failing ?? CurrentlyDownloadingImageAsset) is { } current
                && current.ParentPropertyId is not null
                && string.Equals(current.ParentPropertyId, Global.Model.PropertyFeed.Current?.Id, StringComparison.Ordinal),
        };
        if ((failing ?? CurrentlyDownloadingImageAsset)?.ErrorMessage is { Length: > 0 } why)
        {
            error.extraTechnicalFeedback = why;
        }

        Global.ErrorHandler.Raise(error);
        Reset();
        DownloadState = DownloadManagerState.ASSET_FAILED;
    }

    private bool IsInsideDataFolder(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        string root = Path.GetFullPath(Global.Paths.Root);
        string full = Path.GetFullPath(path);
        return full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private bool SamePath(string? a, string b) =>
        a is not null && string.Equals(Path.GetFullPath(a), b, StringComparison.Ordinal);

    public void Dispose()
    {
        foreach (var lane in lanes)
        {
            lane.Dispose();
        }
    }
}
