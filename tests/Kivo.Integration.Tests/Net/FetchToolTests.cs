/*
 * Runs the kivo executable's fetch and cache commands against a local property service and judges
 * them by exit code, printed text and the files left on disk. xUnit builds a new instance for each
 * test case, so each case gets its own temp folder with separate content, data and records
 * directories, and its own service. InitializeAsync writes the content and starts the service
 * before the test body runs, and DisposeAsync stops it and removes the folder. Most tests fetch a
 * property first, then damage or inspect the cache below Data and run another command on the same
 * directory. Expected image bytes come from NetContent, which also wrote the served files.
 */
using System.Text.Json;
using Kivo.Integration.Tests.Desktop;
using Kivo.Integration.Tests.PropertyService;
using Kivo.PropertyService;
using Kivo.PropertyService.Faults;

namespace Kivo.Integration.Tests.Net;

/// <summary>The fetch and cache tools, run as the built executable against the real service.</summary>
public sealed class FetchToolTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("kivo-fetch-").FullName;
    /// <summary>
    /// Filled by the service through RequestLogger while the test clears and searches it.
    /// Enumerating a concurrent queue works on a snapshot, so an entry that arrives late cannot
    /// break an assertion halfway.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<RequestLogEntry> log = new();
    private PropertyServiceHost service = null!;

    private string Content => Path.Combine(folder, "content");

    /// <summary>
    /// Nothing here creates this directory; the commands under test do, which is why the helpers
    /// that scan it have to cope with its absence.
    /// </summary>
    private string Data => Path.Combine(folder, "data");

    /// <summary>
    /// No separator is added, so BaseUrl has to end in a slash. It can be read only after
    /// InitializeAsync has set the service.
    /// </summary>
    private string Url(string id) => service.BaseUrl + "properties/api/v2/" + id;

    public async Task InitializeAsync()
    {
        // Both properties are on disk before the host starts. Port 0 leaves the choice of a free
        // port to the system, so the address is known only from BaseUrl.
        ServiceFixtureContent.Write(Content);
        NetContent.Write(Content);
        service = await PropertyServiceHost.StartAsync(new PropertyServiceOptions { ContentRoot = Content, Port = 0, RecordsFolder = Path.Combine(folder, "records"), RequestLogger = log.Enqueue });
    }

    public async Task DisposeAsync()
    {
        // The service goes first because its content and records lie in the folder being deleted.
        // An IOException from the delete is swallowed so that a leftover temp folder does not fail
        // a test.
        await service.DisposeAsync();
        try
        { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string Cached(string name) => Path.Combine(Data, "Properties", NetContent.PropertyId, "Photospheres", name);

    [Fact]
    public void Fetch_then_list_and_verify_report_a_complete_property_and_a_damaged_one_is_named()
    {
        var fetched = KivoProcess.RunHeadless("fetch", Url(NetContent.PropertyId), "--data-dir", Data);
        // The child's output is the assertion message, since a bare exit code would not tell why
        // the command failed.
        Assert.True(fetched.ExitCode == 0, fetched.Output + fetched.Errors);
        Assert.Contains("complete and verified", fetched.Output);

        var listed = KivoProcess.RunHeadless("cache", "list", "--data-dir", Data);
        Assert.Equal(0, listed.ExitCode);
        // Seven is one cover, four photospheres, one thumbnail and one floor plan.
        Assert.Contains(NetContent.PropertyId + "  3 Network Road  images 7/7", listed.Output);
        Assert.Contains("complete", listed.Output);

        // One photosphere loses its last byte, another disappears.
        string damaged = Cached(NetContent.Scan(1));
        File.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..^1]);
        File.Delete(Cached(NetContent.Scan(2)));
        var verified = KivoProcess.RunHeadless("cache", "verify", "--data-dir", Data);
        Assert.Equal(1, verified.ExitCode);
        // With photospheres of 262144 bytes this expects "262143 bytes on disk, 262144 recorded".
        Assert.Contains(NetContent.Scan(1) + "\": " + (NetContent.PhotosphereBytes - 1) + " bytes on disk, " + NetContent.PhotosphereBytes + " recorded", verified.Output);
        Assert.Contains(NetContent.Scan(2) + "\": missing", verified.Output);
        // Verify only reports: the damaged file must still be one byte short afterwards, so the
        // repair below is the work of fetch.
        Assert.Equal(NetContent.PhotosphereBytes - 1, new FileInfo(damaged).Length);

        var again = KivoProcess.RunHeadless("fetch", Url(NetContent.PropertyId), "--data-dir", Data);
        Assert.True(again.ExitCode == 0, again.Output + again.Errors);
        // NetContent seeds its bytes from a string hash that .NET randomizes per process. The
        // comparison holds because the served file and the expected bytes are both made in the
        // test process.
        Assert.Equal(NetContent.Bytes(NetContent.Scan(1)), File.ReadAllBytes(damaged));

        var purged = KivoProcess.RunHeadless("cache", "purge", "--data-dir", Data);
        Assert.Equal(0, purged.ExitCode);
        Assert.False(Directory.Exists(Path.Combine(Data, "Properties")));
    }

    [Fact]
    public void Cache_list_shows_size_and_last_view_and_purge_with_an_id_removes_that_property_alone()
    {
        foreach (string? id in new[] { NetContent.PropertyId, ServiceFixtureContent.V2_PROPERTY_ID })
        {
            var fetched = KivoProcess.RunHeadless("fetch", Url(id), "--data-dir", Data);
            Assert.True(fetched.ExitCode == 0, fetched.Output + fetched.Errors);
        }
        // The other property gets no such file from this test, which gives the "never viewed" case
        // below.
        File.WriteAllText(Path.Combine(Data, "Properties", NetContent.PropertyId, "LastViewed.txt"), "2026-05-01T12:30:00.0000000+00:00");

        var listed = KivoProcess.RunHeadless("cache", "list", "--data-dir", Data);
        int images = NetContent.AllImages().Count();
        Assert.Contains($"{NetContent.PropertyId}  3 Network Road  images {images}/{images}", listed.Output);
        // A dot does not match a line break in .NET, so id, size, state and view time must all
        // stand on the same line of the listing.
        Assert.Matches(NetContent.PropertyId + @".*\d+\.\d (KB|MB).*complete  viewed 2026-05-01 12:30", listed.Output);
        Assert.Matches(ServiceFixtureContent.V2_PROPERTY_ID + ".*never viewed", listed.Output);

        var purged = KivoProcess.RunHeadless("cache", "purge", NetContent.PropertyId, "--data-dir", Data);
        Assert.True(purged.ExitCode == 0, purged.Output + purged.Errors);
        Assert.False(Directory.Exists(Path.Combine(Data, "Properties", NetContent.PropertyId)));
        Assert.True(Directory.Exists(Path.Combine(Data, "Properties", ServiceFixtureContent.V2_PROPERTY_ID)));
        // Joined to the Properties directory this id would name Data/Playlists, outside the
        // property cache. It must end with code 2, and the remaining property must survive.
        Assert.Equal(2, KivoProcess.RunHeadless("cache", "purge", "../Playlists", "--data-dir", Data).ExitCode);
        Assert.True(Directory.Exists(Path.Combine(Data, "Properties")));
    }

    /// <summary>
    /// The two exit codes are kept apart: 2 for an address whose scheme is refused, 1 for an
    /// acceptable address whose fetch failed. Both must explain themselves on the error stream.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", 2)]
    [InlineData("http://127.0.0.1:1/properties/api/v2/nothing-listens-here", 1)]
    public void Fetch_refuses_other_schemes_and_fails_cleanly_without_a_service(string url, int expected)
    {
        var result = KivoProcess.RunHeadless("fetch", url, "--data-dir", Data);
        Assert.Equal(expected, result.ExitCode);
        Assert.Contains("kivo fetch:", result.Errors);
    }

    [Fact]
    public void A_fetch_killed_mid_transfer_leaves_no_partial_image_or_record_and_a_second_run_completes()
    {
        // Slow enough that the kill lands while an image is on its way: one photosphere far slower
        // than the rest, so it is still coming when the others have arrived.
        service.Faults.Add(new FaultRule("files/" + NetContent.PropertyId + "/" + NetContent.Scan(NetContent.ScanCount), FaultSpec.Parse("trickle=20000")));
        // This pattern also covers the path of the last photosphere, so the slower rule for that
        // one image is added first.
        service.Faults.Add(new FaultRule("files/", FaultSpec.Parse("trickle=300000")));
        using (var first = KivoProcess.Start("fetch", Url(NetContent.PropertyId), "--data-dir", Data))
        {
            // Both conditions are needed: a partial file gives the kill something to interrupt,
            // and a finished photosphere keeps the loop over *.jpg files below from passing on an
            // empty set.
            first.Until(() => PartialFiles().Any() && CompletedPhotospheres() >= 1, TimeSpan.FromSeconds(60), "a photosphere on its way after another arrived");
            first.KillHard();
        }

        // Whatever carries an image's name holds the whole image; every written record and list reads.
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Data, "Properties", NetContent.PropertyId), "*.jpg", SearchOption.AllDirectories))
        {
            Assert.Equal(NetContent.Bytes(Path.GetFileName(file)), File.ReadAllBytes(file));
        }

        // Without a leftover part the second run would have nothing to resume, and the 206
        // expected below could not occur.
        Assert.NotEmpty(PartialFiles());
        foreach (string json in Directory.EnumerateFiles(Data, "*.json", SearchOption.AllDirectories))
        {
            JsonDocument.Parse(File.ReadAllText(json)).Dispose();
        }

        // The second run must go at full speed, and the emptied log makes sure that a 206 found in
        // it belongs to that run.
        service.Faults.Clear();
        log.Clear();
        var second = KivoProcess.RunHeadless("fetch", Url(NetContent.PropertyId), "--data-dir", Data);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);
        // The parts the kill left were taken up where they ended, not fetched again from the start.
        Assert.Contains(log, e => e.Method == "GET" && e.StatusCode == 206);
        foreach (string name in NetContent.AllImages())
        {
            // Single throws when the name is found nowhere or twice, so each image must be stored
            // exactly once.
            string path = Directory.EnumerateFiles(Path.Combine(Data, "Properties", NetContent.PropertyId), name, SearchOption.AllDirectories).Single();
            Assert.Equal(NetContent.Bytes(name), File.ReadAllBytes(path));
        }
        Assert.Empty(PartialFiles());
        var verified = KivoProcess.RunHeadless("cache", "verify", "--data-dir", Data);
        Assert.True(verified.ExitCode == 0, verified.Output);
    }

    /// <summary>
    /// The double comma near the end is the only break in the syntax; version, error, id and
    /// details before it are well formed.
    /// </summary>
    private const string BrokenLate = "{\"version\": \"v2\", \"error\": \"None\", \"id\": \"bad-listing\", \"details\": {}, \"floors\": {},, }";

    /// <summary>
    /// Each row pairs a served document with text the error must contain. In the second row the
    /// second comma is the 39th byte: the id value closes at 37 and the first comma is 38. The last
    /// row is valid JSON of 17825802 bytes, so only its size can be the reason.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { NetContent.Document(NetContent.PropertyId), "the document is for property \"net-house\", not for \"bad-listing\" that its address names" },
        { "{\"version\": \"v2\", \"id\": \"bad-listing\",, }", "is not usable: The document is not valid JSON (line 1, byte 39)" },
        // Broken after its first container, past where the answer is decided: refused for the same reason.
        { BrokenLate, "is not usable: " + NetContent.WhyUnreadable(BrokenLate) },
        { "{\"id\": \"" + new string('x', 17 * 1024 * 1024) + "\"}", "bytes, more than the 16777216 accepted" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Fetch_gives_the_real_reason_a_document_was_not_taken(string document, string reason)
    {
        // This local hides the field of the same name; Content still builds on the field. The
        // listing is added while the service is already running.
        string folder = Directory.CreateDirectory(Path.Combine(Content, "properties", "bad-listing")).FullName;
        File.WriteAllText(Path.Combine(folder, "v2.json"), document);

        var result = KivoProcess.RunHeadless("fetch", Url("bad-listing"), "--data-dir", Data);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(reason, result.Errors, StringComparison.Ordinal);
        // The service did answer with success, so a message built from the HTTP status would hide
        // why the document was refused.
        Assert.DoesNotContain("(200) - OK", result.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Data, "Properties", "bad-listing")));
    }

    [Fact]
    public void Verify_names_a_cached_image_of_the_right_size_that_is_not_a_whole_image()
    {
        var fetched = KivoProcess.RunHeadless("fetch", Url(NetContent.PropertyId), "--data-dir", Data);
        Assert.True(fetched.ExitCode == 0, fetched.Output + fetched.Errors);
        string damaged = Cached(NetContent.Scan(3));
        byte[] bytes = File.ReadAllBytes(damaged);
        // Same length, but its end-of-image marker is gone: what a file cut short and padded looks like.
        bytes[^2] = 0;
        // The last two bytes were FF D9, the JPEG end marker. The length stays 262144, so a
        // comparison of sizes alone would find nothing wrong.
        bytes[^1] = 0;
        File.WriteAllBytes(damaged, bytes);

        var verified = KivoProcess.RunHeadless("cache", "verify", "--data-dir", Data);

        Assert.Equal(1, verified.ExitCode);
        Assert.Contains(NetContent.Scan(3) + "\": the JPEG image ends inside its image data", verified.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks at the disk anew on each call, as the polling before the kill needs. Enumerating a
    /// missing directory throws, and the first polls may come before the child has created Data,
    /// hence the empty result.
    /// </summary>
    private IEnumerable<string> PartialFiles() =>
        Directory.Exists(Data) ? Directory.EnumerateFiles(Data, "*.part", SearchOption.AllDirectories) : [];

    /// <summary>
    /// Counts only names ending in .jpg, so a transfer still held in a .part file is not taken for
    /// a finished photosphere.
    /// </summary>
    private int CompletedPhotospheres()
    {
        string photospheres = Path.Combine(Data, "Properties", NetContent.PropertyId, "Photospheres");
        return Directory.Exists(photospheres) ? Directory.EnumerateFiles(photospheres, "*.jpg").Count() : 0;
    }
}
