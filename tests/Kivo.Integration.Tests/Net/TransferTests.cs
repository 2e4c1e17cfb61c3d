/*
 * Checks how image transfers share a host and how an interrupted one is taken up again, using a
 * RetrievalBed with its own service. Each test seeds the verification records first, so sizes are
 * known and the transfers are not preceded by header requests. The concurrency tests slow the
 * files down and sample the download manager once a frame while RunUntil steps the application.
 * The resume tests leave a .part file, with or without its validator record, before Fetch, then
 * read the status codes in the service's log to tell a continued transfer from a fresh one.
 */
using System.Net.Http.Headers;
using Kivo.App.Cache;
using Kivo.App.Model.Assets;
using Kivo.App.Net;
using Kivo.Engine.Platform.Http;
using Kivo.PropertyService.Faults;

namespace Kivo.Integration.Tests.Net;

/// <summary>Concurrent transfers, the per-host limit, and parts resumed after an interruption.</summary>
[Collection(Kivo.Integration.Tests.Net.RetrievalCollection.NAME)]
public sealed class TransferTests
{
    /// <summary>
    /// InFlight can also hold images in other states, so only those now downloading are counted.
    /// </summary>
    private static int Transferring(RetrievalBed bed) => bed.Downloads.InFlight.Count(i => i.State == AssetState.Downloading);

    [Fact]
    public async Task Images_are_fetched_four_at_a_time_and_each_arrives_whole()
    {
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        // Slow enough that the photospheres' transfers overlap.
        bed.Service.Faults.Add(new FaultRule("files/", FaultSpec.Parse("trickle=1000000")));
        var command = bed.Fetch(NetContent.PropertyId);
        int most = 0;

        // The callback runs once a frame before the condition is tested, so an overlap shorter
        // than a frame could be missed; the slowed files prevent that.
        Assert.True(bed.RunUntil(() => bed.Finished(command), 60, () => most = Math.Max(most, Transferring(bed))));

        await bed.AssertCompleteAsync(command);
        // Equality checks both sides: a smaller peak would mean the transfers did not use the
        // limit, a larger one that they broke it.
        Assert.Equal(DownloadManager.MAXIMUM_TRANSFERS_PER_HOST, most);
    }

    [Theory]
    [InlineData("status=503")]
    [InlineData("status=429")]
    public async Task A_host_that_answers_busy_gets_one_transfer_at_a_time_from_then_on(string fault)
    {
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        string busy = NetContent.Scan(1);
        // Limited to one use, so the retry of this image succeeds and the property can still
        // complete.
        bed.Service.Faults.Add("files/" + NetContent.PropertyId + "/" + busy, FaultSpec.Parse(fault), count: 1);
        bed.Service.Faults.Add(new FaultRule("files/", FaultSpec.Parse("trickle=1000000")));
        var command = bed.Fetch(NetContent.PropertyId);
        // Stays null until the refusal is seen, then holds the transfers that were already running
        // at that moment, which are allowed to finish side by side.
        HashSet<ImageAsset>? runningWhenRefused = null;
        bool overlapped = false;
        int startedAfterwards = 0;

        Assert.True(bed.RunUntil(() => bed.Finished(command), 60, () =>
        {
            var transferring = bed.Downloads.InFlight.Where(i => i.State == AssetState.Downloading).ToList();
            var image = command.Property is { } p ? RetrievalBed.Images(p).First(i => i.Name == busy) : null;
            // The error message on the busy image is the sign that its refusal has been handled.
            // The command has no property until the document is read, so the image can be null in
            // the first frames.
            if (runningWhenRefused is null && image?.ErrorMessage is { Length: > 0 })
            {
                runningWhenRefused = [.. transferring];
            }

            if (runningWhenRefused is null)
            {
                return;
            }
            // Transfers already running finish; one started later runs alone.
            var later = transferring.Where(i => !runningWhenRefused.Contains(i)).ToList();
            startedAfterwards = Math.Max(startedAfterwards, later.Count);
            // Say three transfers are still running when one is refused: a new one started beside
            // the last of them gives later.Count 1 and transferring.Count 2, which counts as an
            // overlap.
            overlapped |= later.Count > 0 && transferring.Count > 1;
        }));

        await bed.AssertCompleteAsync(command);
        Assert.NotNull(runningWhenRefused);
        // Exactly 1 also rules out a run in which nothing was started after the refusal, where the
        // overlap check would pass without testing anything.
        Assert.Equal(1, startedAfterwards);
        Assert.False(overlapped);
    }

    /// <summary>What a process killed mid-transfer leaves: the first bytes under the part's name, and the validator they were cut from.</summary>
    private static string LeavePart(RetrievalBed bed, string name, byte[] content, int length, string? etag)
    {
        string target = Path.Combine(bed.DataPath, "Properties", NetContent.PropertyId, "Photospheres", name);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + FileDownloadClient.PartialFileExtension, content[..length]);
        // A null etag leaves the part without a validator record, so nothing tells which version
        // of the file its bytes came from.
        if (etag is not null)
        {
            new TransferValidator(new Uri(bed.Service.BaseUrl + "files/" + NetContent.PropertyId + "/" + name), etag, null)
                .Save(target + TransferValidator.RecordExtension);
        }

        return target;
    }

    /// <summary>
    /// Asks with HEAD, so the request does not count among the GETs the tests look for in the log.
    /// </summary>
    private static async Task<string> ServedETagAsync(RetrievalBed bed, string name)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Head, bed.Service.BaseUrl + "files/" + NetContent.PropertyId + "/" + name);
        using var response = await client.SendAsync(request);
        return response.Headers.ETag!.ToString();
    }

    public enum PartCase { SameFile, FileChangedOnServer, NoValidatorRecorded }

    /// <summary>
    /// 206 means the server sent only the missing bytes, 200 that the whole file was sent again.
    /// Without a matching validator, resuming could join bytes of two different files.
    /// </summary>
    [Theory]
    [InlineData(PartCase.SameFile, 206)]
    [InlineData(PartCase.FileChangedOnServer, 200)]
    [InlineData(PartCase.NoValidatorRecorded, 200)]
    public async Task A_part_left_by_an_interruption_is_resumed_only_when_the_server_still_has_the_same_file(PartCase part, int status)
    {
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        string name = NetContent.Scan(2);
        byte[] original = NetContent.Bytes(name);
        string etag = await ServedETagAsync(bed, name);
        // The etag was read before the file is changed below, so in the changed case the part
        // carries the validator of the old version.
        LeavePart(bed, name, original, 100_000, part == PartCase.NoValidatorRecorded ? null : etag);
        if (part == PartCase.FileChangedOnServer)
        {
            // Same length, other bytes, a later date: the version the part was cut from is gone.
            byte[] changed = NetContent.ImageBytes("changed", original.Length);
            string served = bed.ServedFile(NetContent.PropertyId, name);
            await File.WriteAllBytesAsync(served, changed);
            File.SetLastWriteTimeUtc(served, DateTime.UtcNow.AddMinutes(1));
        }
        var command = bed.Fetch(NetContent.PropertyId);

        Assert.True(bed.RunUntil(() => bed.Finished(command), 60));

        await bed.AssertCompleteAsync(command);
        // A single GET shows that a stale part costs no extra round trip: the same request yields
        // either the rest or the whole file.
        var get = Assert.Single(bed.Log, e => e.Method == "GET" && e.Target.EndsWith(name, StringComparison.Ordinal));
        Assert.Equal(status, get.StatusCode);
        // BytesSent tells the two outcomes apart by size: a resumed transfer is 100,000 bytes
        // short of the full length.
        Assert.Equal(status == 206 ? original.Length - 100_000 : original.Length, get.BytesSent);
        Assert.Empty(Directory.EnumerateFiles(bed.DataPath, "*" + TransferValidator.RecordExtension, SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_part_longer_than_the_file_on_the_server_is_dropped_and_the_file_fetched_whole()
    {
        await using var bed = RetrievalBed.Start();
        bed.SeedRecords();
        string name = NetContent.Scan(3);
        string etag = await ServedETagAsync(bed, name);
        // The part runs 10 bytes past the end but carries the current etag, so its length is the
        // only thing wrong with it.
        LeavePart(bed, name, new byte[NetContent.PhotosphereBytes + 10], NetContent.PhotosphereBytes + 10, etag);
        var command = bed.Fetch(NetContent.PropertyId);

        Assert.True(bed.RunUntil(() => bed.Finished(command), 60));

        await bed.AssertCompleteAsync(command);
        var gets = bed.Log.Where(e => e.Method == "GET" && e.Target.EndsWith(name, StringComparison.Ordinal)).Select(e => e.StatusCode).ToList();
        // The range starts beyond the end of the file, which the server answers with 416; the part
        // is then dropped and a second request gets the whole file.
        Assert.Equal([416, 200], gets);
    }
}
