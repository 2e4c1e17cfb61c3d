/*
 * Runs property downloads against a local service that has been told to misbehave, and checks
 * retries, error reports and leftover files. Each test starts its own bed, adds a fault for
 * certain paths, starts a fetch and then drives the app with RunUntil until a condition holds or
 * the limit is reached. The fault must be added before the fetch, or the first request could get
 * through unharmed. Outcomes are read from the download manager's state, the service's request log
 * and the files on disk.
 */
using Kivo.App.Cache;
using Kivo.App.Errors;
using Kivo.App.Model.Assets;
using Kivo.App.Net;

namespace Kivo.Integration.Tests.Net;

/// <summary>The download manager against the service's injected faults.</summary>
[Collection(Kivo.Integration.Tests.Net.RetrievalCollection.NAME)]
public sealed class DownloadFaultTests
{
    private static string ImagePath(string name) => "files/" + NetContent.PropertyId + "/" + name;

    /// <summary>The image's states over the run, one entry per change.</summary>
    private static Action Track(RetrievalBed bed, RetrievePropertyCommand command, string name, List<AssetState> states) => () =>
    {
        var image = command.Property is { } p ? RetrievalBed.Images(p).FirstOrDefault(i => i.Name == name) : null;
        if (image is not null && (states.Count == 0 || states[^1] != image.State))
        {
            states.Add(image.State);
        }
    };

    [Fact]
    public async Task A_stalled_image_times_out_once_is_retried_after_the_others_and_never_ends_cancelled()
    {
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        string stalled = NetContent.Scan(2);
        // With count 1 the fault is used up by the first request, so the retry gets the whole
        // file.
        bed.Service.Faults.Add(ImagePath(stalled), Kivo.PropertyService.Faults.FaultSpec.Parse("stall=65536"), count: 1);
        var command = bed.Fetch(NetContent.PropertyId);
        var states = new List<AssetState>();

        Assert.True(bed.RunUntil(() => bed.Finished(command), 60, Track(bed, command, stalled, states)));

        await bed.AssertCompleteAsync(command);
        Assert.Equal(1, bed.Downloads.Timeouts);
        Assert.DoesNotContain(AssetState.LoadCancelled, states);
        // One transfer, one time-out in the retry path, one more transfer.
        var image = RetrievalBed.Images(command.Property!).Single(i => i.Name == stalled);
        // The message of the first failure stays on the image even though the retry brought the
        // file in.
        Assert.Equal("Image Download Timedout", image.ErrorMessage);
        Assert.Equal(3, image.DownloadAttempts);
        // The time-out must lead straight to a new GET, with no HEAD request to probe the file
        // first.
        Assert.Equal(0, bed.Requests("HEAD", stalled));
        // Retried at the back: its second GET comes after every other image's GET.
        var gets = bed.Log.Where(e => e.Method == "GET" && e.Target.Contains("/files/")).Select(e => e.Target).ToList();
        Assert.Equal(2, gets.Count(t => t.EndsWith(stalled, StringComparison.Ordinal)));
        Assert.True(gets[^1].EndsWith(stalled, StringComparison.Ordinal), string.Join("\n", bed.Log.Select(e => e.ToString())));
    }

    [Theory]
    [InlineData("drop=100000")]
    [InlineData("length=+5000")]
    [InlineData("length=-5000")]
    [InlineData("status=404")]
    [InlineData("status=503")]
    public async Task A_failed_transfer_is_retried_and_the_property_completes_with_the_right_bytes(string fault)
    {
        // The cases cover a connection dropped part way, a declared length that is too long or too
        // short, and two error statuses. Each must count as a failure, or AssertCompleteAsync
        // would meet a damaged file.
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        string faulty = NetContent.Scan(3);
        bed.Service.Faults.Add(ImagePath(faulty), Kivo.PropertyService.Faults.FaultSpec.Parse(fault), count: 1);
        var command = bed.Fetch(NetContent.PropertyId);

        Assert.True(bed.RunUntil(() => bed.Finished(command), 60));

        await bed.AssertCompleteAsync(command);
        // The first request met the fault, so a complete property needs at least one more.
        Assert.True(bed.Requests("GET", faulty) >= 2);
    }

    [Theory]
    [InlineData("status=404")]
    [InlineData("drop=1000")]
    public async Task An_image_that_keeps_failing_fails_the_run_after_two_transfers(string fault)
    {
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        string faulty = NetContent.Scan(1);
        // No count is given, so the fault also meets the retry; that is what brings the run to
        // ASSET_FAILED.
        bed.Service.Faults.Add(ImagePath(faulty), Kivo.PropertyService.Faults.FaultSpec.Parse(fault));
        var command = bed.Fetch(NetContent.PropertyId);

        Assert.True(bed.RunUntil(() => bed.Downloads.DownloadState == DownloadManagerState.ASSET_FAILED, 60));

        Assert.Contains(bed.App.ErrorHandler.Errors, e => e.ErrorType == ErrorType.ASSET_DOWNLOAD_FAILURE && e.pertainsToCurrentlyLoadingProperty);
        // One transfer and one retry. More would mean that a dead image can hold up the load,
        // fewer that it got no second chance.
        Assert.Equal(2, bed.Requests("GET", faulty));
        Assert.False(File.Exists(RetrievalBed.Images(command.Property!).First(i => i.Name == faulty).PathAndFileName));
        // The property's transfers already under way in the other lanes finish on their own; once they
        // have, no part of any of them is left behind.
        Assert.True(bed.RunUntil(() => bed.Downloads.InFlightCount == 0, 60));
        Assert.Empty(bed.PartialFiles());
    }

    /// <summary>
    /// Runs the same pair of properties twice, with the dead one current and then with the good one
    /// current, since a failure is handled differently for the current property.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task One_property_with_dead_images_leaves_the_other_properties_covers_complete(bool deadIsCurrent)
    {
        const string dead = "net-dead";
        await using var bed = RetrievalBed.Start();
        NetContent.Write(bed.ContentRoot, dead);
        // The path part of the spec covers the dead property's whole file folder, so its covers
        // and its scans all answer 404.
        bed.Service.Faults.Add("path=files/" + dead + "/,status=404");
        // The lobby's first run: neither property is on disk yet; the last one shuffled to the front is current.
        foreach (string? id in deadIsCurrent ? new[] { NetContent.PropertyId, dead } : [dead, NetContent.PropertyId])
        {
            // Each call puts its property in front of the one before, so the last id in the array
            // ends up first. That is why the array names the current property second.
            bed.Feed.ShufflePropertyToFrontOfLists(bed.V2Url(id));
        }

        var manager = new AssetRetrievalManager(bed.App);
        manager.RetrieveCachedPropertiesIfNeeded(false);
        var commands = manager.LastStartedCommands;

        // The list also names the built-in demo properties, which this service does not have.
        Assert.True(bed.RunUntil(() => commands.All(c => c.State() is CommandState.COMPLETED or CommandState.FAILED)
            && bed.Downloads.DownloadState != DownloadManagerState.DOWNLOADING
            // A failure of the current property ends its load at once; the other properties' images go on.
            && bed.Downloads.QueuedCount == 0 && bed.Downloads.InFlightCount == 0, 60));

        // Single also proves that each property was started by exactly one command.
        var good = commands.Single(c => c.Property?.Id == NetContent.PropertyId).Property!;
        var bad = commands.Single(c => c.Property?.Id == dead).Property!;
        Assert.True(good.HaveCachedCoverPhotos);
        Assert.All(good.CoverPhotos, c => Assert.Equal(AssetState.FileDownloaded, c.State));
        Assert.False(bad.HaveCachedCoverPhotos);
        Assert.Contains(bed.App.ErrorHandler.Errors, e => e.ErrorType == ErrorType.ASSET_DOWNLOAD_FAILURE && e.pertainsToCurrentlyLoadingProperty == deadIsCurrent);
        // A dead property that is not current must not spoil the overall result: the manager still
        // ends in COMPLETE, though the error is reported.
        Assert.Equal(deadIsCurrent ? DownloadManagerState.ASSET_FAILED : DownloadManagerState.COMPLETE, bed.Downloads.DownloadState);
        // The failed property keeps its place in the cached list.
        Assert.NotEqual(-1, bed.Feed.CachedUrls.GetIndex(dead));
        Assert.Empty(bed.PartialFiles());
    }

    [Fact]
    public async Task A_reset_mid_transfer_starts_nothing_until_the_cancelled_transfer_has_ended()
    {
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        string slow = NetContent.Scan(1);
        // A slow trickle keeps the transfer open long enough for the reset to hit it half way.
        bed.Service.Faults.Add(ImagePath(slow), Kivo.PropertyService.Faults.FaultSpec.Parse("trickle=50000"), count: 1);
        var command = bed.Fetch(NetContent.PropertyId);
        // Waits for the image to be in flight and for a partial file on disk; resetting earlier
        // could leave no running transfer to cancel.
        Assert.True(bed.RunUntil(() => bed.Downloads.InFlight.Any(i => i.Name == slow) && bed.PartialFiles().Any(), 30));

        bed.Downloads.Reset();
        // The reset clears the list at once, while the cancelled transfer may still be ending in
        // the background; IsWaitingForCancel marks that gap.
        Assert.Empty(bed.Downloads.InFlight);
        Assert.True(bed.Downloads.IsWaitingForCancel);
        // The cancelled transfers may still hold their parts; no new transfer may add one.
        int partsAtReset = bed.PartialFiles().Count();
        // Fetched again while the manager is still waiting, which is the moment when old and new
        // transfers could overlap.
        var again = bed.Fetch(NetContent.PropertyId);
        int framesWaited = 0;
        bool overlapped = false;
        Assert.True(bed.RunUntil(() => bed.Finished(again), 60, () =>
        {
            // Once the wait is over, new transfers are allowed, so later frames are not judged.
            if (!bed.Downloads.IsWaitingForCancel)
            {
                return;
            }

            framesWaited++;
            // The flag keeps its value once set, so one bad frame fails the test. More partial
            // files than at the reset would betray a new transfer even if no image reports
            // Downloading.
            overlapped |= bed.Downloads.InFlight.Any(i => i.State == AssetState.Downloading) || bed.PartialFiles().Count() > partsAtReset;
        }));

        // Without at least one frame seen during the wait, the overlap check would have tested
        // nothing.
        Assert.True(framesWaited > 0);
        Assert.False(overlapped);
        await bed.AssertCompleteAsync(again);
        // The reset stops transfers, not the command: the first fetch must still end as completed.
        Assert.Equal(CommandState.COMPLETED, command.State());
    }
}
