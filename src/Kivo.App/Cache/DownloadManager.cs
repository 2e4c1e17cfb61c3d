using System.Globalization;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Cache;

/// <summary>
/// Downloads image files one at a time in queue order, hands finished files to the
/// <see cref="AssetVerifier"/>, retries failures at the back of the queue, and calls its registered
/// callbacks once the whole queue is downloaded and verified. Runs on the main thread: the root
/// controller updates it once per frame and transfer events arrive through the dispatcher.
/// </summary>
/// <remarks>
/// A transfer's outcome is handled only when its completion arrives, on the main thread. A time-out
/// (the watchdog found no progress for <see cref="DOWNLOAD_TIMEOUT_SECONDS"/>) makes the client end
/// the transfer as timed out, and the completion then puts the image in the retry path; since a
/// transfer completes exactly once, a timed-out image is retried exactly once and never ends
/// <see cref="AssetState.LoadCancelled"/>. No transfer starts while the client is still busy, so a
/// cancelled transfer (a time-out or a reset) has always reported completion before the next begins.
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

    private readonly Queue<ImageAsset> imageAssetQueue = new();
    private List<ImageAsset> pendingVerification = [];
    private ImageAsset? currentlyDownloadingImageAsset;
    private int totalItemsQueued;
    private int headersRetrieved;
    private int verificationFailures;
    private int timeouts;
    private TimedWebClientAsync? webClient;
    private DownloadStatistics downloadStatistics = new(() => 0f);
    private bool isWaitingForCancel;
    private Action? onImageAssetQueueEmptiedAndVerified;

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

    /// <summary>The image being handled, or null.</summary>
    public ImageAsset? CurrentlyDownloadingImageAsset => currentlyDownloadingImageAsset;

    public int QueuedCount
    {
        get { lock (imageAssetQueue) return imageAssetQueue.Count; }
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
            if (DownloadState == DownloadManagerState.COMPLETE) return 1;
            if (totalItemsQueued == 0) return 0;
            return 1 - QueuedCount / (float)totalItemsQueued;
        }
    }

    /// <summary>Installs the certificate check, makes the web client and subscribes to its events.</summary>
    public void Initialize()
    {
        EngineRuntime runtime = Global.Runtime;
        HttpTransport.CertificateValidation = WebUtils.RemoteCertificateValidationCallback;
        webClient?.Dispose();
        webClient = new TimedWebClientAsync(DOWNLOAD_TIMEOUT_SECONDS, runtime.Dispatcher.Post);
        webClient.DownloadProgressChanged += OnDownloadProgressChanged;
        webClient.DownloadFileCompleted += OnDownloadFileCompleted;
        webClient.OnTimedout += OnTimedout;
        // No credentials and no proxy: the shared transport sends none to any host.
        webClient.SetRequestHeader("User-Agent", WebUtils.WEB_CLIENT_HEADER);
        downloadStatistics = new DownloadStatistics(() => (float)runtime.Time.Time);
    }

    public void Update()
    {
        if (QueuedCount > 0 || currentlyDownloadingImageAsset is not null)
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
            CheckImageQueueEmptiedAndVerified();
        else
            downloadStatistics.Reset();
    }

    public void Queue(ImageAsset? image)
    {
        if (image is null) return;
        totalItemsQueued++;
        DownloadState = DownloadManagerState.DOWNLOADING;
        var queued = false;
        if (image.State == AssetState.Downloading)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Asset already loading {0}", image.Id));
        }
        else if (image.State == AssetState.FileDownloaded)
        {
            image.PercentLoaded = 100;
        }
        else
        {
            lock (imageAssetQueue) imageAssetQueue.Enqueue(image);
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
            if (queued) downloadStatistics.AddToMeasurement(image.ExpectedSize);
        }
        CheckImageQueueEmptiedAndVerified();
    }

    public void Queue(IEnumerable<ImageAsset?> imageAssets)
    {
        foreach (var image in imageAssets) Queue(image);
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
        if (QueuedCount > 0 || currentlyDownloadingImageAsset is not null || pendingVerification.Count > 0) return;
        var callbacks = onImageAssetQueueEmptiedAndVerified;
        if (callbacks is null) return;
        callbacks();
        DownloadState = DownloadManagerState.COMPLETE;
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
        DownloadState = DownloadManagerState.READY;
        PercentageOfHeadersRetrieved = 0;
        totalItemsQueued = 0;
        headersRetrieved = 0;
        verificationFailures = 0;
        timeouts = 0;
        onImageAssetQueueEmptiedAndVerified = null;
        Verifier.ImageVerificationState = AssetVerifier.VerificationState.WAITING;
        Resetting?.Invoke();
        lock (imageAssetQueue) imageAssetQueue.Clear();
        pendingVerification = [];
        if (webClient is { IsBusy: true })
        {
            isWaitingForCancel = true;
            webClient.CancelAsync();
        }
        if (currentlyDownloadingImageAsset is { } current)
        {
            current.TryDeleteImageFile();
            // Its file is gone, so it is to be downloaded again by whoever queues it next.
            current.ComputeState();
            currentlyDownloadingImageAsset = null;
        }
    }

    private void Process()
    {
        var current = currentlyDownloadingImageAsset;
        if (current is null)
        {
            if (webClient is null || webClient.IsBusy || isWaitingForCancel) return;
            lock (imageAssetQueue)
            {
                if (!imageAssetQueue.TryDequeue(out current)) return;
            }
            currentlyDownloadingImageAsset = current;
            if (current.State == AssetState.NoFileExists) StartTransfer(current);
            return;
        }

        switch (current.State)
        {
            case AssetState.FileDownloaded:
            case AssetState.NeedsVerification:
                Finish(current);
                break;
            case AssetState.ErrorLoading:
                if (current.DownloadAttempts >= MAXIMUM_DOWNLOAD_ATTEMPTS || timeouts >= MAXIMUM_TIMEOUTS)
                {
                    Fail();
                }
                else
                {
                    current.State = AssetState.NoFileExists;
                    currentlyDownloadingImageAsset = null;
                }
                break;
            case AssetState.LoadCancelled:
                currentlyDownloadingImageAsset = null;
                break;
        }
    }

    private void StartTransfer(ImageAsset image)
    {
        image.State = AssetState.Downloading;
        image.DownloadAttempts++;
        if (!HttpUrl.TryCreate(image.Url, out var url, out var urlError))
        {
            ErrorStep(image, urlError);
            return;
        }
        if (!IsInsideDataFolder(image.PathAndFileName))
        {
            ErrorStep(image, "The image " + FileNames.Printable(image.Name) + " has no file inside the data folder.");
            return;
        }
        webClient!.BeginTimeoutTimer();
        webClient.DownloadFileAsync(url, image.PathAndFileName!);
    }

    private void Finish(ImageAsset image)
    {
        var verifiedAtOnce = false;
        if (image.ImageType == ImageAssetType.CoverPhoto && !Verifier.IsHeaderRequestRunning(image))
        {
            Verifier.VerifyImageImmediate(image);
            if (image.ComputeAndQueryState() == AssetState.FileDownloaded)
            {
                verifiedAtOnce = true;
                _ = image.CreateSprite(Global.Assets);
            }
        }
        if (!verifiedAtOnce && !pendingVerification.Contains(image)) pendingVerification.Add(image);

        if (ShouldMeasureStatistics())
        {
            downloadStatistics.NotifyBytesDownloaded(image.ExpectedSize);
            StatisticsUpdated?.Invoke();
        }
        currentlyDownloadingImageAsset = null;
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
            foreach (var image in again) imageAssetQueue.Enqueue(image);
        }
        verificationFailures++;
        if (verificationFailures > MAXIMUM_VERIFICATION_FAILURES) Fail();
    }

    private void OnDownloadProgressChanged(DownloadProgress progress)
    {
        if (isWaitingForCancel || currentlyDownloadingImageAsset is null) return;
        currentlyDownloadingImageAsset.PercentLoaded = progress.ProgressPercentage;
    }

    private void OnDownloadFileCompleted(DownloadCompleted completed)
    {
        isWaitingForCancel = false;
        var image = currentlyDownloadingImageAsset;
        // A late completion (of a transfer cancelled by a reset) belongs to no current image.
        if (image is null || image.State != AssetState.Downloading || !SamePath(image.PathAndFileName, completed.Path)) return;

        long? announced = null;
        if (completed.ResponseHeaders is { } headers && headers.TryGetValue("content-length", out var text)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
            announced = length;

        if (completed.TimedOut)
        {
            timeouts++;
            ErrorStep(image, "Image Download Timedout");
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
        if (announced is { } size)
        {
            // A length that disagrees with a size learnt elsewhere (header request, earlier record) is
            // not trusted: the file is fetched again once the size has been asked for afresh.
            if (image.ExpectedSize > 0 && image.ExpectedSize != size)
            {
                var message = "The server announced " + size.ToString(CultureInfo.InvariantCulture) + " bytes for "
                    + FileNames.Printable(image.Name) + " but " + image.ExpectedSize.ToString(CultureInfo.InvariantCulture) + " were expected.";
                ErrorStep(image, message);
                image.ExpectedSize = 0;
                Verifier.AttemptToRetrieveFilesizeFromHeaderIfEmpty(image);
                return;
            }
            image.ExpectedSize = size;
        }
        image.ComputeState();
    }

    /// <summary>The watchdog's thread: the transfer is already marked timed out; its completion does the rest.</summary>
    private void OnTimedout() => EngineLog.Info("Image download made no progress for " + DOWNLOAD_TIMEOUT_SECONDS + " s; cancelling it.");

    private void ErrorStep(ImageAsset image, string message)
    {
        image.TryDeleteImageFile();
        image.ErrorMessage = message;
        image.State = AssetState.ErrorLoading;
        image.DownloadAttempts++;
        lock (imageAssetQueue) imageAssetQueue.Enqueue(image);
    }

    private void Fail()
    {
        Global.RetrievalAnalytics.Send(RetrievalAnalytics.IMAGE_RETRIEVAL_FAILURE);
        var online = Global.UsableConnection();
        var error = new Error(online ? ErrorType.ASSET_DOWNLOAD_FAILURE : ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL, true)
        {
            pertainsToCurrentlyLoadingProperty = currentlyDownloadingImageAsset is { } current
                && current.ParentPropertyId is not null
                && string.Equals(current.ParentPropertyId, Global.Model.PropertyFeed.Current?.Id, StringComparison.Ordinal),
        };
        if (currentlyDownloadingImageAsset?.ErrorMessage is { Length: > 0 } why) error.extraTechnicalFeedback = why;
        Global.ErrorHandler.Raise(error);
        Reset();
        DownloadState = DownloadManagerState.ASSET_FAILED;
    }

    private bool IsInsideDataFolder(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var root = Path.GetFullPath(Global.Paths.Root);
        var full = Path.GetFullPath(path);
        return full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private bool SamePath(string? a, string b) =>
        a is not null && string.Equals(Path.GetFullPath(a), b, StringComparison.Ordinal);

    public void Dispose() => webClient?.Dispose();
}
