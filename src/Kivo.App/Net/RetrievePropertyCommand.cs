using System.Globalization;
using Kivo.App.Cache;
using Kivo.App.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Model.Parsing;
using Kivo.App.Storage;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Net;

/// <summary>
/// Fetches one property's document (version 2 first, version 1 when the service says so, the copy
/// cached on disk when the service cannot answer), has it parsed and verified, then queues the
/// property's images with the download manager. A transient fault (no answer, a server error
/// status, "too many requests", the service's own ServerError answer) is tried again after a growing
/// wait; only the service's word that the property is gone or unusable takes it off the list.
/// </summary>
public sealed class RetrievePropertyCommand : CommandInterface
{
    public enum DataResponseState
    {
        Valid = 0,
        Erroneous = 1,
        ShouldFallbackVersion = 2,
        Unretrievable = 3,
        Unknown = 4,
    }

    public enum InTheResultOfFailure
    {
        Fail = 0,
        Return = 1,
    }

    public const float JSON_REQUEST_TIMEOUT = 10.0f;
    /// <summary>Network attempts per command; with the waits between them they span about ten seconds.</summary>
    public const int MAX_JSON_RETRIES = 4;

    private Property? property;
    private CommandState state = CommandState.READY;
    private bool retrievalIsForCurrentProperty;
    private bool fellBackToV1;
    private HttpRequest? lastKnownResponse;
    private PropertyServerError lastServerError = PropertyServerError.None;
    private bool waitingToRetry;
    private readonly RetryBackoff backoff;
    private string? failureReason;

    public RetrievePropertyCommand(Global global, string url = "", RetryBackoff? backoff = null)
    {
        Global = global;
        Url = url;
        this.backoff = backoff ?? RetryBackoff.Default;
    }

    private Global Global { get; }

    /// <summary>The property document's URL.</summary>
    public string Url { get; set; }

    public bool ShouldRetrievePhotospheresAndThumbnails { get; set; } = true;

    public float currentRequestStartTime { get; set; }

    public int JsonRetrievalFailures { get; private set; }

    /// <summary>The property being retrieved, once a document was accepted.</summary>
    public Property? Property => property;

    /// <summary>The last error this command raised, for tools that report it.</summary>
    public Error? LastError { get; private set; }

    /// <summary>The last answer received, for error details.</summary>
    public HttpRequest? LastKnownResponse => lastKnownResponse;

    private PropertyFeed Feed => Global.Model.PropertyFeed;

    public CommandState State() => state;

    public void Execute()
    {
        if (!fellBackToV1)
        {
            var first = Feed.CachedUrls.List.FirstOrDefault();
            retrievalIsForCurrentProperty = first is not null
                && string.Equals(first.Id, PropertyUrls.GetPropertyId(Url), StringComparison.Ordinal);
        }
        state = CommandState.RUNNING;
        currentRequestStartTime = Global.Retrieval.Now;
        if (!HttpUrl.TryCreate(Url, out _, out string? why))
        {
            // A refused address is a failure at once: retrying it cannot help.
            Global.Runtime.Log.Error("RetrievePropertyCommand: " + why);
            Fail(PropertyServerError.None, why);
            return;
        }
        Global.Retrieval.Http.Get(Url, OnJsonRequestCallback, RetrievalServices.DocumentRequest);
        Global.Retrieval.Commands.RegisterRunningCommand(this);
    }

    /// <summary>Uses the cached document when there is a usable one; otherwise fetches.</summary>
    public void ExecuteCacheRetrievalAttemptFirst()
    {
        if (!TryCacheDataRetrieval(InTheResultOfFailure.Return))
        {
            Execute();
        }
    }

    /// <summary>The property is already in memory (alternative data): only its images are retrieved.</summary>
    public void ExecuteBypassJson(Property? preloadedDataProperty)
    {
        property = preloadedDataProperty;
        if (property is null)
        {
            return;
        }

        AssetVerifier.TryLoadPropertyImageVerificationData(Global, property);
        RetrieveRemainingData();
    }

    /// <summary>True while the command waits out the pause before its next attempt.</summary>
    public bool WaitingToRetry => waitingToRetry;

    public void Update()
    {
        if (state == CommandState.RUNNING && !waitingToRetry && Global.Retrieval.Now > currentRequestStartTime + JSON_REQUEST_TIMEOUT)
        {
            state = CommandState.FAILED;
            TryCacheDataRetrieval(InTheResultOfFailure.Fail);
        }
    }

    private void OnJsonRequestCallback(HttpRequest request)
    {
        lastKnownResponse = request;
        // An error page is an answer too: the service's error bodies are JSON.
        if (!request.HasResponse || request.Error is not null)
        {
            if (request.Error is not null)
            {
                Global.Runtime.Log.Warning("Property request " + Url + " failed: " + request.Error);
            }

            failureReason = request.Error;
            RetryStep();
            return;
        }

        string text = request.Text;
        // Read as far as the error, id and version: what the answer says is decided on them, and a
        // document accepted is parsed on from there, so it is read once.
        using var document = PropertyDocument.ReadLeading(text, request.Bytes, out string? unreadable);
        if (document is null)
        {
            Unreadable(unreadable);
            return;
        }

        Answer(request, text, document);
    }

    /// <summary>A fetched document that is not JSON, not an object, too deep or too large is asked for again.</summary>
    private void Unreadable(string? why)
    {
        Global.Runtime.Log.Error("Property document refused: " + why);
        lastServerError = PropertyServerError.None;
        failureReason = "the document from " + Url + " is not usable: " + why;
        RetryStep();
    }

    private void Answer(HttpRequest request, string text, JsonObjectView document)
    {
        string id = PropertyUrls.GetPropertyId(Url);
        string fetchedFrom = string.IsNullOrEmpty(request.FinalUrl) ? Url : request.FinalUrl;
        string? foreign = Global.Origins.WhyForeign(id, fetchedFrom);
        // Only a document that is taken is read on by its parse. Anything else an answer says is acted
        // on once the whole document is known to be readable, by what the whole says.
        if (!(foreign is null && IsTaken(request.StatusCode, document)) && !document.Read())
        {
            Unreadable(document.Error);
            return;
        }

        var serverError = PropertyDocument.ServerErrorOf(document);
        lastServerError = serverError;
        if (foreign is not null)
        {
            Refuse(id, foreign);
            return;
        }
        if (IsTransientAnswer(request.StatusCode, serverError))
        {
            RetryStep();
            return;
        }
        switch (Classify(serverError))
        {
            case DataResponseState.Valid:
                string? documentId = PropertyDocument.IdOf(document);
                if (PropertyOrigin.WhyNotItsId(documentId, Url) is { } notItsId)
                {
                    Refuse(id, notItsId);
                    break;
                }
                AcceptLiveDocument(request, text, document, fetchedFrom, serverError, documentId);
                break;
            case DataResponseState.Erroneous:
                Feed.InformBadProperty(id);
                Fail(serverError);
                break;
            case DataResponseState.ShouldFallbackVersion:
                string v1Url = PropertyUrls.GetAsV1Url(Global.Endpoints.PropertyDataPrefixV1, id);
                if (fellBackToV1 || string.Equals(Url, v1Url, StringComparison.Ordinal))
                {
                    // The version-1 document says the same: there is nothing further to fall back to.
                    Feed.InformBadProperty(id);
                    Fail(serverError);
                    break;
                }
                // The version-2 address is dropped from the list, and the version-1 address takes its place.
                Feed.ReplaceUrl(id, v1Url);
                fellBackToV1 = true;
                Url = v1Url;
                Execute();
                break;
        }
    }

    /// <summary>A document whose server error and id, as far as it is read, make it a property to parse and keep.</summary>
    private bool IsTaken(int statusCode, JsonObjectView document)
    {
        var serverError = PropertyDocument.ServerErrorOf(document);
        return !IsTransientAnswer(statusCode, serverError) && Classify(serverError) == DataResponseState.Valid
            && PropertyOrigin.WhyNotItsId(PropertyDocument.IdOf(document), Url) is null;
    }

    /// <summary>
    /// An answer worth asking again: the service's ServerError, or a server-error or "too many
    /// requests" status whose body does not say the property is gone or unpublished.
    /// </summary>
    public static bool IsTransientAnswer(int statusCode, PropertyServerError serverError) =>
        serverError == PropertyServerError.ServerError
        || (RetryBackoff.IsTransientStatus(statusCode)
            && serverError is not (PropertyServerError.DoesNotExist or PropertyServerError.IsNotPublished));

    public static DataResponseState Classify(PropertyServerError serverError) => serverError switch
    {
        PropertyServerError.None or PropertyServerError.OrphanedScenesInHorizontalConnections => DataResponseState.Valid,
        PropertyServerError.ServerError => DataResponseState.Unretrievable,
        PropertyServerError.DoesNotExist or PropertyServerError.IsNotPublished or PropertyServerError.MissingScans
            or PropertyServerError.Unknown => DataResponseState.Erroneous,
        PropertyServerError.DeprecatedPropertyData or PropertyServerError.NoHorizontalConnections => DataResponseState.ShouldFallbackVersion,
        _ => DataResponseState.Unknown,
    };

    /// <summary>
    /// A document that may not be stored for the property: nothing cached changes, the cached list
    /// goes back to the property's own address (or drops an entry only this answer stood for), and
    /// the command fails at once with the reason, since asking again gets the same answer.
    /// </summary>
    private void Refuse(string id, string reason)
    {
        Global.Runtime.Log.Error("Property document from " + Url + " refused: " + reason + ".");
        if (Global.Origins.RecordedUrl(id) is { } own)
        {
            Feed.ReplaceUrl(id, own);
        }
        else
        {
            Feed.InformBadProperty(id);
        }

        Fail(PropertyServerError.None, reason);
    }

    /// <summary>
    /// Parses a document whose leading error and id make it acceptable, reading the rest as it goes,
    /// and keeps the property only after a complete parse: a document that breaks further on is
    /// refused as unreadable, and one whose error or id come again with another value is answered
    /// again as the whole document says.
    /// </summary>
    private void AcceptLiveDocument(HttpRequest request, string text, JsonObjectView document, string fetchedFrom, PropertyServerError serverError, string? documentId)
    {
        var parsed = Feed.ParseProperty(document, fetchedFrom);
        if (document.Error is not null)
        {
            Unreadable(document.Error);
            return;
        }
        if (PropertyDocument.ServerErrorOf(document) != serverError || PropertyDocument.IdOf(document) != documentId)
        {
            Answer(request, text, document);
            return;
        }
        property = parsed is null ? null : Feed.KeepProperty(text, parsed, fetchedFrom, liveData: true);
        AssetVerifier.TryLoadPropertyImageVerificationData(Global, property);
        if (property is null)
        {
            RetryStep();
            return;
        }
        if (!PropertyVerifier.VerifyStructure(property))
        {
            Feed.InformBadProperty(property.Id);
            Global.RetrievalAnalytics.Send(RetrievalAnalytics.FAILURE_INVALID_V2_DATA);
            return;
        }
        RetrieveRemainingData();
        state = CommandState.COMPLETED;
    }

    private void RetryStep()
    {
        JsonRetrievalFailures++;
        if (JsonRetrievalFailures < MAX_JSON_RETRIES)
        {
            waitingToRetry = true;
            backoff.Schedule(Global.Runtime, JsonRetrievalFailures, () =>
            {
                waitingToRetry = false;
                if (state != CommandState.COMPLETED)
                {
                    Execute();
                }
            });
            return;
        }
        // The service kept failing: the copy on disk, when there is one, stands in for it. The
        // property stays on the list either way.
        if (TryCacheDataRetrieval(InTheResultOfFailure.Fail) && lastServerError == PropertyServerError.ServerError && property is not null)
        {
            property.UsingCacheBecauseServerError = true;
        }
    }

    /// <summary>Takes the document cached on disk for the property of <see cref="Url"/>.</summary>
    public bool TryCacheDataRetrieval(InTheResultOfFailure mode)
    {
        string id = PropertyUrls.GetPropertyId(Url);
        string? path = null;
        if (Global.Paths.TryGetPropertyPath(id, out string? folder))
        {
            path = Path.Join(folder, id + FileFormats.ExtensionForJsonFiles);
        }

        if (path is not null && File.Exists(path))
        {
            string text = Global.RelativeUrls.ReadDocumentFile(path);
            // Read once: the parse goes on from the leading scalars and reads the rest.
            using var document = PropertyDocument.ReadLeading(text, out string? why);
            var cached = document is null ? null : Feed.RetrieveOrParseProperty(text, document, Url, liveData: false);
            why ??= document?.Error;
            if (cached is null)
            {
                Global.Runtime.Log.Error("The cached document " + path + " could not be read: " + why);
            }
            else
            {
                property = cached;
                property.NotifyImageAssetsOfPropertyRetrievalMode(true);
                if (PropertyVerifier.VerifyStructure(property))
                {
                    RetrieveRemainingData();
                    state = CommandState.COMPLETED;
                    return true;
                }
                Execute();
                return false;
            }
        }
        if (mode == InTheResultOfFailure.Fail)
        {
            Fail(PropertyServerError.None);
        }

        return false;
    }

    private void Fail(PropertyServerError serverError, string? why = null)
    {
        Global.Runtime.Log.Error("OnJsonRequestCallback() The Json request failed");
        currentRequestStartTime = 0;
        state = CommandState.FAILED;
        Feed.InformUnretrievedUrl(Url);

        Error error;
        if (Global.UsableConnection())
        {
            var type = serverError switch
            {
                PropertyServerError.DoesNotExist => ErrorType.PROPERTY_DOESNT_EXIST,
                PropertyServerError.IsNotPublished => ErrorType.PROPERTY_UNPUBLISHED,
                PropertyServerError.Unknown => ErrorType.PROPERTY_REQUEST_UNKNOWN_ERROR,
                _ => ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE,
            };
            error = new Error(type, true);
        }
        else
        {
            error = new Error(ErrorType.CONNECTION_OFFLINE_DURING_RETRIEVAL, false);
        }
        error.pertainsToCurrentlyLoadingProperty = retrievalIsForCurrentProperty;
        // The real reason: a refusal, a failing status, then what was wrong with a successful answer
        // (unreadable, too large); a bare "(200) - OK" only when nothing better is known.
        string? status = lastKnownResponse is { HasResponse: true, ReasonPhrase.Length: > 0 } response
            ? "(" + response.StatusCode.ToString(CultureInfo.InvariantCulture) + ") - " + response.ReasonPhrase
            : null;
        string? failingStatus = lastKnownResponse is { HasResponse: true, StatusCode: < 200 or >= 300 } ? status : null;
        if ((why ?? failingStatus ?? failureReason ?? lastKnownResponse?.Error ?? status) is { } reason)
        {
            error.extraTechnicalFeedback = reason;
        }

        LastError = error;
        Global.ErrorHandler.Raise(error);

        if (property is not null)
        {
            property.Valid = false;
        }

        if (retrievalIsForCurrentProperty)
        {
            Global.Retrieval.DownloadManager?.InformCurrentPropertyCommandFailed();
        }
    }

    private void RetrieveRemainingData()
    {
        var p = property!;
        var downloads = Global.Retrieval.DownloadManager;

        var covers = p.GetCoverPhotosToDownload();
        covers.AddRange(CachedToCheck(p.CoverPhotos, covers));
        Gather(covers, OnCoverPhotosCached);

        var logo = p.GetAgentLogoToDownload();
        if (logo is not null && downloads is not null)
        {
            downloads.Queue(logo);
            downloads.RegisterAllImageAssetsDownloadedCallback(OnAgentLogoCached);
        }
        else
        {
            OnAgentLogoCached();
        }

        if (!ShouldRetrievePhotospheresAndThumbnails)
        {
            return;
        }
        // Photospheres cached in an earlier run are checked to be whole images before the tour is
        // offered, so one damaged on disk is fetched again (or reported) first, never shown grey.
        // Images of a refreshed property are asked after, so one changed under the same name is fetched again.
        var photospheres = p.GetPhotospheresToDownload();
        photospheres.AddRange(CachedToCheck(p.Structure.Floors.SelectMany(f => f.Scenes).SelectMany(s => s.Scans).Select(s => s.Photosphere), photospheres));
        Gather(photospheres, OnAllPhotospheresCached);
        var thumbnails = p.GetThumbnailsToDownload();
        thumbnails.AddRange(CachedToCheck(p.Structure.Floors.SelectMany(f => f.Scenes).Select(s => s.Thumbnail), thumbnails));
        Gather(thumbnails, OnAllThumbnailsCached);
        var floorPlans = p.GetFloorPlansToDownload();
        floorPlans.AddRange(CachedToCheck(p.FloorPlans, floorPlans));
        Gather(floorPlans, OnFloorPlansCached);

        void Gather(List<ImageAsset> images, Action callback)
        {
            if (images.Count == 0 || downloads is null)
            {
                callback();
                return;
            }
            downloads.Queue(images);
            downloads.RegisterAllImageAssetsDownloadedCallback(callback);
        }
    }

    private static IEnumerable<ImageAsset> CachedToCheck(IEnumerable<ImageAsset?> images, List<ImageAsset> queued) =>
        images.OfType<ImageAsset>().Where(i => i.State == AssetState.FileDownloaded && DownloadManager.NeedsCheck(i) && !queued.Contains(i)).ToList();

    private void OnCoverPhotosCached()
    {
        if (property is not { } p)
        {
            return;
        }

        p.HaveCachedCoverPhotos = p.CoverPhotos.TrueForAll(c => c.State == AssetState.FileDownloaded);
        if (retrievalIsForCurrentProperty && p.HaveCachedCoverPhotos)
        {
            _ = p.CreateSprites(ImageAssetType.CoverPhoto, Global.Assets);
        }
    }

    private void OnAgentLogoCached()
    {
        if (property is not { } p)
        {
            return;
        }

        p.HaveCachedLogo = p.AgentLogo is { State: AssetState.FileDownloaded };
        if (retrievalIsForCurrentProperty && p.HaveCachedLogo)
        {
            _ = p.CreateSprites(ImageAssetType.AgentLogo, Global.Assets);
        }
    }

    private void OnAllPhotospheresCached() => property?.CheckImageAssetCached(ImageAssetType.Photosphere);

    private void OnAllThumbnailsCached()
    {
        if (property is not { } p)
        {
            return;
        }

        p.CheckImageAssetCached(ImageAssetType.Thumbnail);
        if (retrievalIsForCurrentProperty && p.HaveCachedThumbnails)
        {
            _ = p.CreateSprites(ImageAssetType.Thumbnail, Global.Assets);
        }
    }

    /// <summary>Floor plans are pictures of the overlay, not needed to tour: their sprites are made once they are here.</summary>
    private void OnFloorPlansCached()
    {
        if (retrievalIsForCurrentProperty && property is { } p)
        {
            _ = p.CreateSprites(ImageAssetType.FloorPlan, Global.Assets);
        }
    }

    public override string ToString() => "RetrievePropertyCommand " + Url + " " + state;
}
