/*
 * Drives the app's own retrieval code in process against a real service that gives wrong, damaged
 * or changed answers. Each test starts a RetrievalBed, plants a fault or alters a file, starts a
 * fetch and runs the bed until the command finishes or the download manager reaches a state. It
 * then checks that state together with the reported errors, the files on disk and the number of
 * requests made. Tests about an existing cache fetch once, change something and fetch again, often
 * after Relaunch. TestApp.Current is shared static state that also holds the error list and paths,
 * and classes in the same xUnit collection do not run in parallel.
 */
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Net;
using Kivo.App.Tests.Core;
using Kivo.PropertyService;
using Kivo.PropertyService.Faults;

namespace Kivo.Integration.Tests.Net;

/// <summary>
/// Hostile answers from the real service: documents claiming another property or coming from
/// another host, and image bodies that are not whole images. Nothing cached is replaced and
/// nothing corrupt is recorded as verified.
/// </summary>
[Collection(Kivo.Integration.Tests.Net.RetrievalCollection.NAME)]
public sealed class IntegrityTests
{
    /// <summary>
    /// Matches the path NetContent writes into the document after its base address, so a fault
    /// added under it hits this one image.
    /// </summary>
    private static string ImagePath(string name) => "files/" + NetContent.PropertyId + "/" + name;

    /// <summary>
    /// Raw text of the cached document of net-house, whichever property was fetched. Comparing it
    /// before and after an attempt shows any replacement; it throws when nothing is cached.
    /// </summary>
    private static string Stored(RetrievalBed bed) =>
        File.ReadAllText(Path.Combine(bed.DataPath, "Properties", NetContent.PropertyId, NetContent.PropertyId + ".json"));

    /// <summary>
    /// A missing record reads as an empty set, so "not recorded" holds both when the name is absent
    /// and when no record exists.
    /// </summary>
    private static IEnumerable<string?> Recorded(string set) =>
        AssetVerifier.ReadRecord(AssetVerifier.RecordPath(TestApp.Current.Paths, NetContent.PropertyId, set)!)?.ImageMetadatas.Select(m => m.Filename) ?? [];

    /// <summary>
    /// Returns once the command has finished, whether it succeeded or not, so callers check State()
    /// themselves. RunUntil does the waiting on the calling thread, for at most 60 s; the await
    /// afterwards is on a completed task and does not yield.
    /// </summary>
    private static async Task<RetrievePropertyCommand> FetchAsync(RetrievalBed bed, string id)
    {
        var command = bed.Fetch(id);
        Assert.True(bed.RunUntil(() => bed.Finished(command), 60));
        await Task.CompletedTask;
        return command;
    }

    [Fact]
    public async Task A_document_whose_id_is_not_the_one_its_address_names_is_refused_and_replaces_nothing()
    {
        await using var bed = RetrievalBed.Start();
        Assert.Equal(CommandState.COMPLETED, (await FetchAsync(bed, NetContent.PropertyId)).State());
        string before = Stored(bed);
        // A listing elsewhere whose document says it is the cached property.
        string innocent = Directory.CreateDirectory(Path.Combine(bed.ContentRoot, "properties", "innocent-listing")).FullName;
        // The address text is changed so that the document differs from the cached one. Were it
        // accepted under the id it claims, the stored text would no longer equal the snapshot.
        File.WriteAllText(Path.Combine(innocent, "v2.json"), NetContent.Document(NetContent.PropertyId).Replace("3 Network Road", "Elsewhere", StringComparison.Ordinal));

        var command = await FetchAsync(bed, "innocent-listing");

        Assert.Equal(CommandState.FAILED, command.State());
        Assert.Contains("the document is for property \"net-house\", not for \"innocent-listing\" that its address names", command.LastError!.extraTechnicalFeedback, StringComparison.Ordinal);
        Assert.Equal(before, Stored(bed));
        Assert.False(Directory.Exists(Path.Combine(bed.DataPath, "Properties", "innocent-listing")));
        Assert.Equal(-1, bed.Feed.CachedUrls.GetIndex("innocent-listing"));
        // One request only: a refusal for a wrong id is final and is not tried again.
        Assert.Equal(1, bed.Requests("GET", "api/v2/innocent-listing"));
    }

    [Fact]
    public async Task A_cached_property_is_replaced_only_from_its_own_origin_or_after_it_was_deleted()
    {
        await using var bed = RetrievalBed.Start();
        Assert.Equal(CommandState.COMPLETED, (await FetchAsync(bed, NetContent.PropertyId)).State());
        string before = Stored(bed);
        string otherContent = Path.Combine(bed.Folder, "other-content");
        NetContent.Write(otherContent);
        string document = Path.Combine(otherContent, "properties", NetContent.PropertyId, "v2.json");
        // Both hosts serve the same id, so the street address is what tells whose document ended
        // up in the cache.
        File.WriteAllText(document, File.ReadAllText(document).Replace("3 Network Road", "1 Other Host Lane", StringComparison.Ordinal));
        // A second host on its own port is a different origin, although both run on the same
        // machine.
        await using var other = await PropertyServiceHost.StartAsync(new PropertyServiceOptions
        {
            ContentRoot = otherContent,
            Port = 0,
            RecordsFolder = Path.Combine(bed.Folder, "other-records"),
        });
        string foreignUrl = other.BaseUrl + "properties/api/v2/" + NetContent.PropertyId;

        bed.Feed.ShufflePropertyToFrontOfLists(foreignUrl);
        // The command is built directly because bed.Fetch takes only an id, which leaves no room
        // for another host's address.
        var foreign = new RetrievePropertyCommand(TestApp.Current, foreignUrl);
        foreign.Execute();
        Assert.True(bed.RunUntil(() => bed.Finished(foreign), 30));

        Assert.Equal(CommandState.FAILED, foreign.State());
        // The message has to name both origins, the one the copy came from and the one that
        // answered, so that the user can tell them apart.
        Assert.Contains("is cached from " + TestApp.Current.Origins.Of(bed.Service.BaseUrl) + "; an answer from " + TestApp.Current.Origins.Of(other.BaseUrl),
            foreign.LastError!.extraTechnicalFeedback, StringComparison.Ordinal);
        Assert.Equal(before, Stored(bed));
        // The list entry the link moved to the other host points at the property's own service again.
        Assert.Equal(bed.V2Url(NetContent.PropertyId), bed.Feed.CachedUrls.List[0].Url);

        // Deleted by the user, the property may come from anywhere.
        Directory.Delete(Path.Combine(bed.DataPath, "Properties", NetContent.PropertyId), recursive: true);
        // Comes after the directory is gone, so the second attempt with the same foreign address
        // starts in an app that finds no copy on disk.
        bed.Relaunch();
        bed.Feed.ShufflePropertyToFrontOfLists(foreignUrl);
        var again = new RetrievePropertyCommand(TestApp.Current, foreignUrl);
        again.Execute();
        Assert.True(bed.RunUntil(() => bed.Finished(again), 60));
        Assert.Equal(CommandState.COMPLETED, again.State());
        // Only the other host's document contains this address, so finding it proves which answer
        // was stored.
        Assert.Contains("1 Other Host Lane", Stored(bed), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two cases are refused on different grounds: the first for image data that stops early,
    /// the second for a response header.
    /// </summary>
    [Theory]
    [InlineData("length=-100", "is not a whole image: the JPEG image ends inside its image data")]
    [InlineData("gzip", "arrived with Content-Encoding gzip")]
    public async Task An_image_body_that_is_not_the_whole_image_is_never_recorded_as_verified(string fault, string reason)
    {
        await using var bed = RetrievalBed.Start();
        string faulty = NetContent.Scan(2);
        // No count is given, unlike in the tests that recover after one bad answer. The download
        // is expected to end in ASSET_FAILED here.
        bed.Service.Faults.Add(ImagePath(faulty), FaultSpec.Parse(fault));
        var command = bed.Fetch(NetContent.PropertyId);

        // Waits for the download manager and not for the command, because the failure of an image
        // is what this test is about.
        Assert.True(bed.RunUntil(() => bed.Downloads.DownloadState == DownloadManagerState.ASSET_FAILED, 60));

        Assert.Contains(TestApp.Current.ErrorHandler.Errors, e => e.ErrorType == ErrorType.ASSET_DOWNLOAD_FAILURE && e.extraTechnicalFeedback.Contains(reason, StringComparison.Ordinal));
        var image = RetrievalBed.Images(command.Property!).Single(i => i.Name == faulty);
        // The final path must stay empty as well as the record: a file under the image's name
        // would look like a finished download.
        Assert.False(File.Exists(image.PathAndFileName));
        Assert.DoesNotContain(faulty, Recorded("Photospheres"));
    }

    [Fact]
    public async Task A_compressed_body_is_refused_and_the_image_fetched_again_as_itself()
    {
        await using var bed = RetrievalBed.Start();
        // Sizes known from an earlier run: the one faulty answer meets the transfer, not a header request.
        bed.SeedRecords();
        // With a count of 1 only the first matching answer is compressed, so the retry receives
        // the plain image.
        bed.Service.Faults.Add(ImagePath(NetContent.Scan(1)), FaultSpec.Parse("gzip"), count: 1);
        var command = await FetchAsync(bed, NetContent.PropertyId);

        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
        var image = RetrievalBed.Images(command.Property!).Single(i => i.Name == NetContent.Scan(1));
        Assert.Equal(NetContent.Bytes(NetContent.Scan(1)), await File.ReadAllBytesAsync(image.PathAndFileName!));
        // The message of the failed attempt stays on the image after the retry succeeds. It proves
        // that the fault was met; without this check the test would also pass if the fault had
        // never applied.
        Assert.Contains("Content-Encoding gzip", image.ErrorMessage, StringComparison.Ordinal);
        Assert.Contains(NetContent.Scan(1), Recorded("Photospheres"));
    }

    [Fact]
    public async Task An_empty_image_fails_at_once_with_its_reason()
    {
        await using var bed = RetrievalBed.Start();
        File.WriteAllBytes(bed.ServedFile(NetContent.PropertyId, NetContent.Scan(3)), []);
        // Started before the fetch, so the 10 s limit below covers the document as well. The wait
        // allows 30 s, which lets a slow failure be reported with its duration instead of as a
        // plain timeout.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bed.Fetch(NetContent.PropertyId);

        Assert.True(bed.RunUntil(() => bed.Downloads.DownloadState == DownloadManagerState.ASSET_FAILED, 30));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "failing took " + clock.Elapsed);
        Assert.Contains(TestApp.Current.ErrorHandler.Errors, e => e.extraTechnicalFeedback.Contains("is empty: the server sent 0 bytes for it", StringComparison.Ordinal));
        // An empty answer is not retried, which is what lets the failure come at once.
        Assert.Equal(1, bed.Requests("GET", NetContent.Scan(3)));
    }

    [Fact]
    public async Task An_image_trickling_below_the_minimum_average_speed_is_ended_at_its_deadline_and_retried()
    {
        await using var bed = RetrievalBed.Start();
        // At 1 MiB per second a photosphere of 262144 bytes would take 0.25 s. The message
        // expected below names 5 s, so the deadline is not simply size divided by speed.
        bed.Downloads.MinimumAverageBytesPerSecond = 1024 * 1024;
        bed.SeedRecords();
        string slow = NetContent.Scan(4);
        // Fast enough for the idle watchdog, far too slow for the image's size.
        bed.Service.Faults.Add(ImagePath(slow), FaultSpec.Parse("trickle=2000"), count: 1);
        var command = await FetchAsync(bed, NetContent.PropertyId);

        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
        var image = RetrievalBed.Images(command.Property!).Single(i => i.Name == slow);
        Assert.Contains("did not arrive within 5 s", image.ErrorMessage, StringComparison.Ordinal);
        Assert.Equal(NetContent.Bytes(slow), await File.ReadAllBytesAsync(image.PathAndFileName!));
        // One request is the transfer ended at its deadline, the other the retry that brought the
        // whole image.
        Assert.Equal(2, bed.Requests("GET", slow));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_cached_photosphere_damaged_on_disk_is_fetched_again_online_and_reported_offline_before_the_tour(bool offline)
    {
        await using var bed = RetrievalBed.Start();
        Assert.Equal(CommandState.COMPLETED, (await FetchAsync(bed, NetContent.PropertyId)).State());
        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
        string damaged = Path.Combine(bed.DataPath, "Properties", NetContent.PropertyId, "Photospheres", NetContent.Scan(2));
        byte[] bytes = File.ReadAllBytes(damaged);
        // Its size still matches the record: only its content tells it is no longer the image.
        bytes[^2] = 0;
        bytes[^1] = 0;
        File.WriteAllBytes(damaged, bytes);
        // The damage is done before the relaunch, so the restarted app has to find it on disk by
        // itself. The service goes down only afterwards, because the first fetch needed it.
        bed.Relaunch();
        bed.Service.Faults.ServiceDown = offline;

        var command = bed.Fetch(NetContent.PropertyId);
        Assert.True(bed.RunUntil(() => bed.Finished(command), 60));

        var property = command.Property!;
        // Offline the cached document still opens the property, but the damaged photosphere cannot
        // be replaced. The failure must therefore be reported against the property being loaded.
        if (offline)
        {
            Assert.True(property.UsingCachedData);
            Assert.Equal(DownloadManagerState.ASSET_FAILED, bed.Downloads.DownloadState);
            Assert.False(property.HaveCachedPhotospheres);
            Assert.Contains(TestApp.Current.ErrorHandler.Errors, e => e.ErrorType == ErrorType.ASSET_DOWNLOAD_FAILURE && e.pertainsToCurrentlyLoadingProperty);
            // The damaged file is no longer kept as if it were the photosphere.
            Assert.False(File.Exists(damaged));
        }
        else
        {
            Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
            Assert.True(property.HaveCachedPhotospheres);
            Assert.Equal(NetContent.Bytes(NetContent.Scan(2)), File.ReadAllBytes(damaged));
            // Requests are counted across the relaunch: one from the first fetch and one for the
            // repair.
            Assert.Equal(2, bed.Requests("GET", NetContent.Scan(2)));
        }
    }

    [Fact]
    public async Task A_refreshed_property_fetches_again_an_image_changed_under_the_same_name_and_only_that_one()
    {
        await using var bed = RetrievalBed.Start();
        Assert.Equal(CommandState.COMPLETED, (await FetchAsync(bed, NetContent.PropertyId)).State());
        // The replacement below keeps name and size, so the ETag in the record is what remains to
        // tell the new image from the old one.
        Assert.All(AssetVerifier.ReadRecord(AssetVerifier.RecordPath(TestApp.Current.Paths, NetContent.PropertyId, "Photospheres")!)!.ImageMetadatas, m => Assert.NotNull(m.ETag));
        // The same name and the same size, other content.
        byte[] changed = NetContent.ImageBytes("changed", NetContent.PhotosphereBytes);
        File.WriteAllBytes(bed.ServedFile(NetContent.PropertyId, NetContent.Scan(1)), changed);
        // Puts the file's time clearly past that of the first write, so the two differ even where
        // the file system keeps coarse timestamps.
        File.SetLastWriteTimeUtc(bed.ServedFile(NetContent.PropertyId, NetContent.Scan(1)), DateTime.UtcNow.AddMinutes(1));
        bed.Relaunch();

        var command = await FetchAsync(bed, NetContent.PropertyId);

        Assert.Equal(DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
        var images = RetrievalBed.Images(command.Property!).ToList();
        Assert.Equal(changed, File.ReadAllBytes(images.Single(i => i.Name == NetContent.Scan(1)).PathAndFileName!));
        // Counts cover both launches: the changed image is downloaded twice, while the unchanged
        // ones keep the single download of the first fetch.
        Assert.Equal(2, bed.Requests("GET", NetContent.Scan(1)));
        Assert.Equal(1, bed.Requests("GET", NetContent.Scan(2)));
        Assert.Equal(1, bed.Requests("GET", NetContent.Cover));
        // The unchanged image was asked about by a header request, so its single GET does not come
        // from skipping the check.
        Assert.True(bed.Requests("HEAD", NetContent.Scan(2)) >= 1);
    }
}
