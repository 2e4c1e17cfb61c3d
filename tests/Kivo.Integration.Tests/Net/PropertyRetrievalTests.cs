/*
 * Runs property retrievals from end to end against a property service on a loopback port, then
 * checks the command's state, the downloads' state, the files on disk and the requests the service
 * logged. Each test starts its own RetrievalBed; most then call Fetch, which moves the property to
 * the front of the feed's list and executes a command, and step frames with RunUntil until
 * Finished holds. Failures come from fault rules on the service, from a rewritten v2.json or from
 * a damaged cached file. Relaunch builds a new application over the same data folder, so what it
 * then knows comes from disk. The service and its request log outlive a relaunch, which is why
 * request counts after one still include the first fetch.
 */
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.App.Tests.Core;
using Kivo.Integration.Tests.PropertyService;

namespace Kivo.Integration.Tests.Net;

/// <summary>Property documents end to end: fetch, fall back, fail, and reuse the cached copy.</summary>
[Collection(Kivo.Integration.Tests.Net.RetrievalCollection.NAME)]
public sealed class PropertyRetrievalTests
{
    /// <summary>
    /// The plain case with no faults, which the failure tests below vary: one fetch must leave the
    /// document, the images and the verification records on disk and the property current in the
    /// feed.
    /// </summary>
    [Fact]
    public async Task A_property_is_fetched_stored_downloaded_and_recorded()
    {
        await using var bed = RetrievalBed.Start();
        var command = bed.Fetch(NetContent.PropertyId);

        // RunUntil returns false once its 30 seconds of frames (30 * 60 = 1800) are used up, so
        // this assertion is also the test's time limit.
        Assert.True(bed.RunUntil(() => bed.Finished(command)));
        Assert.Equal(CommandState.COMPLETED, command.State());
        // Finished also holds after a failure, or when no download was needed, so the exact end
        // states have to be asserted separately.
        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
        var property = command.Property!;
        Assert.False(property.UsingCachedData);
        Assert.True(property.HaveCachedPhotospheres && property.HaveCachedThumbnails && property.HaveCachedCoverPhotos);
        foreach (var image in RetrievalBed.Images(property))
        {
            Assert.Equal(AssetState.FileDownloaded, image.State);
            // The bytes are compared with the file the service serves, because the state alone
            // would not show a truncated or mixed-up image.
            Assert.Equal(await File.ReadAllBytesAsync(bed.ServedFile(NetContent.PropertyId, image.Name!)), await File.ReadAllBytesAsync(image.PathAndFileName!));
        }
        Assert.True(File.Exists(Path.Combine(property.FolderPath!, NetContent.PropertyId + ".json")));
        // The floor's plan is the property's one floor plan, kept in its FloorPlans folder and recorded there.
        ImageAsset plan = Assert.Single(property.FloorPlans);
        // Same rather than Equal: the floor and the property's list must share one asset object,
        // so a state change made through one is seen through the other.
        Assert.Same(plan, property.Structure.GetFloor(0)!.FloorPlan);
        Assert.Equal(Path.Combine(property.FolderPath!, "FloorPlans", NetContent.FloorPlan), plan.PathAndFileName);
        // The record keeps the byte length of each image of a set. Single throws unless the floor
        // plan is the one entry.
        Assert.Equal(NetContent.Bytes(NetContent.FloorPlan).Length, AssetVerifier.ReadRecord(AssetVerifier.RecordPath(bed.App.Paths, NetContent.PropertyId, "FloorPlans")!)!.ImageMetadatas.Single().ImageByteLength);
        var record = AssetVerifier.ReadRecord(AssetVerifier.RecordPath(bed.App.Paths, NetContent.PropertyId, "Photospheres")!);
        Assert.Equal(NetContent.ScanCount, record!.ImageMetadatas.Count);
        Assert.All(record.ImageMetadatas, m => Assert.Equal(NetContent.PhotosphereBytes, m.ImageByteLength));
        // A transfer in progress writes to a .part file, so one left anywhere under the data
        // folder would mean a download was not brought to its end.
        Assert.Empty(bed.PartialFiles());
        Assert.Same(property, bed.Feed.Current);
    }

    [Fact]
    public async Task A_deprecated_version_2_document_falls_back_to_version_1_in_place()
    {
        await using var bed = RetrievalBed.Start();
        // Fetch builds a version 2 address whatever the id, so the first request goes to v2 and
        // the command itself has to turn to v1.
        var command = bed.Fetch(ServiceFixtureContent.V1_PROPERTY_ID);

        Assert.True(bed.RunUntil(() => bed.Finished(command)));
        Assert.Equal(CommandState.COMPLETED, command.State());
        Assert.Equal(PropertyDataType.FLOOR_CONNECTED, command.Property!.DataType);
        var entry = bed.Feed.CachedUrls.List[0];
        Assert.Equal(ServiceFixtureContent.V1_PROPERTY_ID, entry.Id);
        // The list entry keeps its place and id while its address now ends in the v1 path, so a
        // later retrieval from the list starts at version 1.
        Assert.EndsWith("properties/api/v1/" + ServiceFixtureContent.V1_PROPERTY_ID, entry.Url);
        // One v2 request shows that the deprecated answer is not retried. Requests matches the end
        // of the target, so the v1 request is not counted here.
        Assert.Equal(1, bed.Requests("GET", "api/v2/" + ServiceFixtureContent.V1_PROPERTY_ID));
        Assert.Same(command.Property, bed.Feed.Current);
        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
    }

    /// <summary>
    /// An answer that settles the matter, unlike a passing fault, must end the command without a
    /// retry and take the property out of the list.
    /// </summary>
    [Theory]
    [InlineData("does-not-exist", ErrorType.PROPERTY_DOESNT_EXIST, "(404) - Not Found")]
    [InlineData(ServiceFixtureContent.UNPUBLISHED_PROPERTY_ID, ErrorType.PROPERTY_UNPUBLISHED, "(403) - Forbidden")]
    public async Task A_property_the_service_disowns_fails_at_once_and_leaves_the_list(string id, ErrorType expected, string feedback)
    {
        await using var bed = RetrievalBed.Start();
        var command = bed.Fetch(id);

        Assert.True(bed.RunUntil(() => bed.Finished(command)));
        Assert.Equal(CommandState.FAILED, command.State());
        Assert.Equal(expected, command.LastError!.ErrorType);
        Assert.Equal(feedback, command.LastError.extraTechnicalFeedback);
        Assert.True(command.LastError.pertainsToCurrentlyLoadingProperty);
        // A retried failure would show up to MAX_JSON_RETRIES requests here; one means the first
        // answer was taken as final.
        Assert.Equal(1, bed.Requests("GET", "api/v2/" + id));
        // Fetch put the id at the front of the list before executing, so -1 proves that the
        // failure removed it.
        Assert.Equal(-1, bed.Feed.CachedUrls.GetIndex(id));
        Assert.Equal(DownloadManagerState.JSON_FAILED, bed.Downloads.DownloadState);
    }

    [Theory]
    [InlineData("status=503")]
    [InlineData("error=ServerError")]
    [InlineData("error=ServerError,status=500")]
    public async Task A_service_that_keeps_failing_is_tried_with_growing_waits_then_fails_and_the_property_stays_listed(string fault)
    {
        await using var bed = RetrievalBed.Start();
        // The rule has no count, so it goes on applying and each attempt fails in the same way.
        bed.Service.Faults.Add("path=properties/api/v2/," + fault);
        var command = bed.Fetch(NetContent.PropertyId);
        // Wall-clock time serves here because the bed's frames are paced to real time. The waits
        // add up to about 1 + 2 + 4 = 7 s, and the lower bound of 5 leaves some slack while still
        // failing three equal waits of 1 s.
        var started = DateTime.UtcNow;

        Assert.True(bed.RunUntil(() => bed.Finished(command)));
        Assert.Equal(CommandState.FAILED, command.State());
        // MAX_JSON_RETRIES counts attempts including the first, not the repeats after it.
        Assert.Equal(RetrievePropertyCommand.MAX_JSON_RETRIES, bed.Requests("GET", "api/v2/" + NetContent.PropertyId));
        // Three waits of about 1, 2 and 4 s lie between the four attempts.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 5, 20);
        Assert.Equal(ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE, command.LastError!.ErrorType);
        // A service that cannot answer says nothing about the property, so the entry stays at the
        // front, marked as not retrieved, and can be tried again later.
        Assert.Equal(0, bed.Feed.CachedUrls.GetIndex(NetContent.PropertyId));
        Assert.True(bed.Feed.CachedUrls.List[0].Unretrieved);
    }

    [Theory]
    [InlineData("status=500")]
    [InlineData("status=429")]
    [InlineData("error=ServerError")]
    [InlineData("down")]
    public async Task One_transient_fault_then_success_keeps_the_linked_property_current(string fault)
    {
        await using var bed = RetrievalBed.Start();
        // Another property is fetched first so that the feed already has a current one. If the
        // retry lost track of the linked property, the feed would still show this one.
        var other = bed.Fetch(ServiceFixtureContent.V1_PROPERTY_ID);
        Assert.True(bed.RunUntil(() => bed.Finished(other)));
        // With count=1 the rule is used up by the first v2 request for this id, and the retry gets
        // the real document.
        bed.Service.Faults.Add("path=properties/api/v2/" + NetContent.PropertyId + ",count=1," + fault);

        var command = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(command)));

        Assert.Equal(CommandState.COMPLETED, command.State());
        // The failed request and the successful retry: the service logs the faulted one too, in
        // each of the four cases.
        Assert.Equal(2, bed.Requests("GET", "api/v2/" + NetContent.PropertyId));
        Assert.Equal(NetContent.PropertyId, bed.Feed.CachedUrls.List[0].Id);
        Assert.Same(command.Property, bed.Feed.Current);
        Assert.NotEqual(-1, bed.Feed.CachedUrls.GetIndex(ServiceFixtureContent.V1_PROPERTY_ID));
        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
    }

    [Fact]
    public async Task With_the_service_down_the_cached_document_is_used_and_marked()
    {
        await using var bed = RetrievalBed.Start();
        // This fetch fills the data folder; without it the second retrieval would have nothing to
        // fall back on.
        var first = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(first)));
        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);

        // The service goes down before the relaunch, so the new run cannot reach it at any point,
        // and the property object of the first run is gone from memory.
        bed.Service.Faults.ServiceDown = true;
        bed.Relaunch();
        var again = bed.Fetch(NetContent.PropertyId);
        // Finished: the cached photospheres have also been checked to be whole images.
        Assert.True(bed.RunUntil(() => bed.Finished(again)));

        Assert.Equal(CommandState.COMPLETED, again.State());
        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
        // The cached copy is used only after the attempts on the network have run out, so the
        // failure count reaches its limit even though the command completes.
        Assert.Equal(RetrievePropertyCommand.MAX_JSON_RETRIES, again.JsonRetrievalFailures);
        var property = again.Property!;
        Assert.True(property.UsingCachedData);
        // A different object shows that the document was parsed again from disk rather than
        // carried over.
        Assert.NotSame(first.Property, property);
        Assert.All(RetrievalBed.Images(property), image => Assert.Equal(AssetState.FileDownloaded, image.ComputeAndQueryState()));
        Assert.True(property.HaveCachedPhotospheres);
        Assert.Same(property, bed.Feed.Current);
    }

    /// <summary>
    /// The served document with its bytes broken near the end, after its floors (the document is
    /// read once, so the parse has gone through them when the break is met), leading with <paramref name="error"/>.
    /// </summary>
    private static string BrokenAfterTheFloors(string error) =>
        NetContent.Document(NetContent.PropertyId)
            .Replace("\"error\": \"None\"", "\"error\": \"" + error + "\"", StringComparison.Ordinal)
            .Replace("\"portals\": []", "\"portals\": [],,", StringComparison.Ordinal);

    /// <summary>
    /// The cases vary what the broken document claims and whether the property is still in memory.
    /// With "DoesNotExist" the answer is both unreadable and disowning; it must be refused as
    /// unreadable, because acting on its error would drop a property that has a good cached copy.
    /// </summary>
    [Theory]
    [InlineData("None", true)]
    [InlineData("None", false)]
    [InlineData("DoesNotExist", true)]
    public async Task A_fetched_document_that_breaks_after_its_floors_is_refused_as_unreadable_and_the_cached_one_is_kept(string error, bool relaunch)
    {
        await using var bed = RetrievalBed.Start();
        var first = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(first)));
        Assert.Equal(CommandState.COMPLETED, first.State());
        // Taken before the served file is changed, so the comparison at the end shows whether a
        // refused answer was written over the cache.
        byte[] cached = await File.ReadAllBytesAsync(bed.CachedDocument(NetContent.PropertyId));
        string broken = BrokenAfterTheFloors(error);
        await File.WriteAllTextAsync(Path.Combine(bed.ContentRoot, "properties", NetContent.PropertyId, "v2.json"), broken);
        if (relaunch)
        {
            // Nothing held in memory: the parse itself meets the break.
            bed.Relaunch();
        }

        var again = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(again)));

        // Every answer is refused as a document checked whole would be, and asked for again; then the
        // cached copy stands in, unchanged, and the property stays listed.
        string refused = "Property document refused: " + NetContent.WhyUnreadable(broken.Replace("$BASE$", bed.Service.BaseUrl, StringComparison.Ordinal));
        // AppLog holds the lines of the current run only. The first fetch logged no refusal, so
        // the count is the same with and without a relaunch.
        Assert.Equal(RetrievePropertyCommand.MAX_JSON_RETRIES, bed.AppLog.Count(l => l == refused));
        // The extra 1 is the good first fetch, still in the service's log after a relaunch.
        Assert.Equal(1 + RetrievePropertyCommand.MAX_JSON_RETRIES, bed.Requests("GET", "api/v2/" + NetContent.PropertyId));
        Assert.Equal(CommandState.COMPLETED, again.State());
        Assert.True(again.Property!.UsingCachedData);
        // Without a relaunch the property already in memory is handed back as the same object;
        // after one it has to be a new object read from the cached document.
        Assert.Equal(relaunch, !ReferenceEquals(first.Property, again.Property));
        Assert.Equal(cached, await File.ReadAllBytesAsync(bed.CachedDocument(NetContent.PropertyId)));
        Assert.Equal(0, bed.Feed.CachedUrls.GetIndex(NetContent.PropertyId));
    }

    /// <summary>
    /// A repeated key is still readable JSON and the last value counts. The document opens with a
    /// good error and id, so a parse that trusted the first values would accept it; both cases must
    /// instead fail on what follows the floors.
    /// </summary>
    [Theory]
    [InlineData("\"error\": \"DoesNotExist\"", ErrorType.PROPERTY_DOESNT_EXIST, false)]
    [InlineData("\"id\": \"other-house\"", ErrorType.PROPERTY_JSON_RETRIEVAL_FAILURE, true)]
    public async Task A_fetched_document_whose_error_or_id_comes_again_after_its_floors_is_answered_by_the_last(string again, ErrorType expected, bool stillListed)
    {
        await using var bed = RetrievalBed.Start();
        var first = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(first)));
        byte[] cached = await File.ReadAllBytesAsync(bed.CachedDocument(NetContent.PropertyId));
        string repeated = NetContent.Document(NetContent.PropertyId).Replace("\"portals\": []", "\"portals\": [], " + again, StringComparison.Ordinal);
        await File.WriteAllTextAsync(Path.Combine(bed.ContentRoot, "properties", NetContent.PropertyId, "v2.json"), repeated);
        bed.Relaunch();

        var command = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(command)));

        // Decided at once by what the document says last, as when it is read whole first: nothing is kept.
        Assert.Equal(CommandState.FAILED, command.State());
        Assert.Equal(expected, command.LastError!.ErrorType);
        // One request for the first fetch and one for this command: neither failure is retried,
        // not even the one with the general retrieval error type.
        Assert.Equal(2, bed.Requests("GET", "api/v2/" + NetContent.PropertyId));
        // A property said not to exist leaves the list, while an answer about another id proves
        // nothing about this one, so it stays.
        Assert.Equal(stillListed, bed.Feed.CachedUrls.GetIndex(NetContent.PropertyId) >= 0);
        // The floors had been read before the contradiction was met, so this checks that no
        // half-built property was left in the feed.
        Assert.Null(bed.Feed.TryGetProperty(NetContent.PropertyId));
        Assert.Equal(cached, await File.ReadAllBytesAsync(bed.CachedDocument(NetContent.PropertyId)));
    }

    [Fact]
    public async Task A_cached_document_that_breaks_after_its_floors_is_reported_unreadable_and_the_service_is_asked()
    {
        await using var bed = RetrievalBed.Start();
        var first = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(first)));
        string path = bed.CachedDocument(NetContent.PropertyId);
        string stored = await File.ReadAllTextAsync(path);
        string broken = stored.Replace("\"portals\": []", "\"portals\": [],,", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match, so this guards against a test
        // that passes without having broken anything.
        Assert.NotEqual(stored, broken);
        await File.WriteAllTextAsync(path, broken);
        bed.Relaunch();

        // The command is made directly because Fetch executes network first; here the cached
        // document has to be tried before the service.
        var command = new RetrievePropertyCommand(bed.App, bed.V2Url(NetContent.PropertyId));
        command.ExecuteCacheRetrievalAttemptFirst();
        Assert.True(bed.RunUntil(() => bed.Finished(command)));

        // The expected reason is worked out from the text as ReadDocument gives it, not from the
        // raw file, so that it matches what the application parsed.
        string why = NetContent.WhyUnreadable(bed.App.RelativeUrls.ReadDocument(broken));
        Assert.Contains("The cached document " + path + " could not be read: " + why, bed.AppLog);
        // The first fetch made one request, and the unreadable cache led to one more.
        Assert.Equal(2, bed.Requests("GET", "api/v2/" + NetContent.PropertyId));
        Assert.Equal(CommandState.COMPLETED, command.State());
        Assert.False(command.Property!.UsingCachedData);
        // The service's document takes the broken one's place.
        Assert.Equal(stored, await File.ReadAllTextAsync(path));
    }

    [Fact]
    public async Task A_non_http_address_is_refused_with_a_clear_error_and_never_fetched()
    {
        await using var bed = RetrievalBed.Start();
        var command = new RetrievePropertyCommand(bed.App, "file:///etc/passwd");
        // No frames are run: the refusal happens inside Execute, so the state is already FAILED
        // when it returns.
        command.Execute();

        Assert.Equal(CommandState.FAILED, command.State());
        Assert.Contains("only http and https", command.LastError!.extraTechnicalFeedback);
        // An empty service log shows that nothing was sent to the service in place of the refused
        // address.
        Assert.Empty(bed.Log);
    }

    [Fact]
    public async Task The_cached_properties_are_retrieved_with_photospheres_only_for_the_first()
    {
        await using var bed = RetrievalBed.Start();
        // Each call moves its property to the front, so the one named last, NetContent.PropertyId,
        // ends up first and is the one expected to get its photospheres.
        bed.Feed.ShufflePropertyToFrontOfLists(bed.V2Url(ServiceFixtureContent.V2_PROPERTY_ID));
        bed.Feed.ShufflePropertyToFrontOfLists(bed.V2Url(NetContent.PropertyId));
        var manager = new AssetRetrievalManager(bed.App);

        manager.RetrieveCachedPropertiesIfNeeded(true);
        // Narrowed to the two properties put in the list here, and copied now because the second
        // call below replaces LastStartedCommands.
        var byId = manager.LastStartedCommands.Where(c => c.Url.Contains("/v2/net-house", StringComparison.Ordinal) || c.Url.Contains("/v2/fixture-house", StringComparison.Ordinal))
            .ToDictionary(c => PropertyUrls.GetPropertyId(c.Url));
        // Finished looks at a single command, so this waits for both commands and the shared
        // downloads itself, for up to 60 seconds of frames.
        Assert.True(bed.RunUntil(() => byId.Values.All(c => c.State() != CommandState.RUNNING)
            && bed.Downloads.DownloadState != DownloadManagerState.DOWNLOADING, 60));

        Assert.True(manager.HaveRetrievedCachedProperties);
        var first = byId[NetContent.PropertyId].Property!;
        var second = byId[ServiceFixtureContent.V2_PROPERTY_ID].Property!;
        Assert.True(first.HaveCachedPhotospheres);
        Assert.All(RetrievalBed.Images(first), i => Assert.Equal(AssetState.FileDownloaded, i.State));
        // The second property gets its cover photo but no scene thumbnail, which shows that the
        // lighter retrieval stops short of the scenes.
        Assert.Equal(AssetState.FileDownloaded, second.CoverPhotos[0].State);
        Assert.False(File.Exists(second.Structure.Floors[0].Scenes[0].Thumbnail!.PathAndFileName));

        // Once everything was retrieved, only the current property is asked for again.
        manager.RetrieveCachedPropertiesIfNeeded(true);
        Assert.Equal(NetContent.PropertyId, PropertyUrls.GetPropertyId(Assert.Single(manager.LastStartedCommands).Url));
    }

    [Fact]
    public async Task The_price_list_corrects_a_cached_price_that_changed_on_the_service()
    {
        await using var bed = RetrievalBed.Start();
        var command = bed.Fetch(ServiceFixtureContent.V2_PROPERTY_ID);
        Assert.True(bed.RunUntil(() => bed.Finished(command)));
        var property = command.Property!;
        // Only the object in memory is changed, which makes it disagree with the price the service
        // lists.
        property.Details.Price = "1";

        bed.Feed.PropertyPriceList.Retrieve();
        // The wait ends on any state other than NeedsRefreshing, so the outcome is asserted
        // separately below.
        Assert.True(bed.RunUntil(() => bed.Feed.PropertyPriceList.PriceListState is not Kivo.App.Model.Pricing.PriceListState.NeedsRefreshing));

        Assert.Equal(Kivo.App.Model.Pricing.PriceListState.DiscrepanciesFound, bed.Feed.PropertyPriceList.PriceListState);
        // The correction is made on the property object already held, without fetching its
        // document again.
        Assert.Equal(ServiceFixtureContent.V2_PRICE, property.Details.Price);
    }
}
