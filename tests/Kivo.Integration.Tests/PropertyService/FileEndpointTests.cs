/*
 * Checks how the property service serves stored images: whole, by range, conditionally and as
 * headers only, and that nothing else can be read through its paths. Each test starts a
 * ServiceTestBed and, where needed, adds files or links to its folders before asking for them.
 * Ordinary requests go through HttpClient. Requests whose exact target or raw answer matters go
 * through SendRawAsync, because HttpClient resolves dot segments in a path before sending and
 * hides what follows the headers of a HEAD answer.
 */
using System.Net;
using F = Kivo.Integration.Tests.PropertyService.ServiceFixtureContent;

namespace Kivo.Integration.Tests.PropertyService;

public sealed class FileEndpointTests
{
    [Theory]
    [InlineData(F.PHOTOSPHERE_FILE, "image/jpeg")]
    [InlineData(F.THUMBNAIL_FILE, "image/png")]
    public async Task Images_are_served_as_stored_with_type_and_length(string name, string type)
    {
        await using var bed = await ServiceTestBed.StartAsync();
        byte[] stored = File.ReadAllBytes(Path.Combine(bed.ContentRoot, "files", F.V2_PROPERTY_ID, name));
        using var request = new HttpRequestMessage(HttpMethod.Get, $"files/{F.V2_PROPERTY_ID}/{name}");
        // Offering compression gives the check for an empty Content-Encoding its meaning: the
        // stored bytes must come unchanged even though the client would accept gzip.
        request.Headers.AcceptEncoding.ParseAdd("gzip, br");

        using var response = await bed.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(stored.Length, response.Content.Headers.ContentLength);
        Assert.Empty(response.Content.Headers.ContentEncoding);
        Assert.Equal(stored, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_announces_the_file_size_without_a_body()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var request = new HttpRequestMessage(HttpMethod.Head, $"files/{F.V2_PROPERTY_ID}/{F.PHOTOSPHERE_FILE}");
        using var response = await bed.Client.SendAsync(request);
        // The same HEAD request is repeated on the raw connection, since only there would a body
        // sent by mistake be visible.
        string raw = await bed.SendRawAsync($"/files/{F.V2_PROPERTY_ID}/{F.PHOTOSPHERE_FILE}", "HEAD");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(F.JpegBytes.Length, response.Content.Headers.ContentLength);
        Assert.EndsWith("\r\n\r\n", raw, StringComparison.Ordinal); // headers only
        Assert.Contains($"Content-Length: {F.JpegBytes.Length}\r\n", raw, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Lets the caller set headers just before a GET for the photosphere is sent. The send is
    /// awaited inside the method, so the request is disposed only after it has been used.
    /// </summary>
    private static async Task<HttpResponseMessage> GetPhotosphereAsync(ServiceTestBed bed, Action<HttpRequestMessage> headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"files/{F.V2_PROPERTY_ID}/{F.PHOTOSPHERE_FILE}");
        headers(request);
        return await bed.Client.SendAsync(request);
    }

    /// <summary>
    /// Selects the If-Range value of a test case. The current values are copied from a live answer,
    /// the stale ones are made to differ from it, and None sends no such header.
    /// </summary>
    public enum RangeValidator { None, CurrentETag, StaleETag, CurrentDate, StaleDate }

    /// <summary>
    /// The last two columns give the expected bytes: a negative start counts from the end of the
    /// file and -1 as the end means the last byte. With a length of 100, "bytes=-5" would expect
    /// bytes 95 to 99. A stale validator or a list of several ranges gets the whole file with
    /// status 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-", RangeValidator.None, 206, 10, -1)]
    [InlineData("bytes=10-19", RangeValidator.None, 206, 10, 19)]
    [InlineData("bytes=-5", RangeValidator.None, 206, -5, -1)]
    [InlineData("bytes=10-", RangeValidator.CurrentETag, 206, 10, -1)]
    [InlineData("bytes=10-", RangeValidator.CurrentDate, 206, 10, -1)]
    [InlineData("bytes=10-", RangeValidator.StaleETag, 200, 0, -1)]
    [InlineData("bytes=10-", RangeValidator.StaleDate, 200, 0, -1)]
    [InlineData("bytes=0-1,5-6", RangeValidator.None, 200, 0, -1)]
    public async Task A_range_is_served_only_for_the_version_If_Range_names(string range, RangeValidator validator, int status, int from, int to)
    {
        await using var bed = await ServiceTestBed.StartAsync();
        // Despite the variable's name this is a plain GET without extra headers; it supplies the
        // current ETag and modification date for the cases below.
        using var head = await GetPhotosphereAsync(bed, _ => { });
        var etag = head.Headers.ETag!;
        var date = head.Content.Headers.LastModified!.Value;
        int length = F.JpegBytes.Length;

        using var response = await GetPhotosphereAsync(bed, request =>
        {
            // Headers are added without validation so that the text from the test case goes out
            // exactly as written.
            request.Headers.TryAddWithoutValidation("Range", range);
            string? ifRange = validator switch
            {
                RangeValidator.CurrentETag => etag.Tag,
                RangeValidator.StaleETag => "\"stale\"",
                RangeValidator.CurrentDate => date.ToString("r", System.Globalization.CultureInfo.InvariantCulture),
                RangeValidator.StaleDate => date.AddDays(-1).ToString("r", System.Globalization.CultureInfo.InvariantCulture),
                _ => null,
            };
            if (ifRange is not null)
            {
                request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            }
        });

        Assert.Equal(status, (int)response.StatusCode);
        int start = from < 0 ? length + from : from;
        int end = to < 0 ? length - 1 : to;
        // HTTP range ends are inclusive and C# range ends are not, hence the + 1: 10-19 becomes
        // [10..20], which is ten bytes.
        Assert.Equal(F.JpegBytes[start..(end + 1)], await response.Content.ReadAsByteArrayAsync());
        // The ETag must be the same for whole and partial answers, as a client uses it to decide
        // whether its pieces belong together.
        Assert.Equal(etag, response.Headers.ETag);
        if (status == 206)
        {
            Assert.Equal($"bytes {start}-{end}/{length}", response.Content.Headers.ContentRange!.ToString());
        }
    }

    [Fact]
    public async Task An_unsatisfiable_range_is_refused_and_a_known_version_is_not_sent_again()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        using var first = await GetPhotosphereAsync(bed, _ => { });

        using var beyond = await GetPhotosphereAsync(bed, r => r.Headers.TryAddWithoutValidation("Range", $"bytes={F.JpegBytes.Length}-"));
        using var known = await GetPhotosphereAsync(bed, r => r.Headers.IfNoneMatch.Add(first.Headers.ETag!));

        // If-Range calls for a strong comparison, so a weak ETag could not be used to resume a
        // download.
        Assert.True(first.Headers.ETag!.IsWeak is false);
        Assert.Equal(416, (int)beyond.StatusCode);
        Assert.Equal($"bytes */{F.JpegBytes.Length}", beyond.Content.Headers.ContentRange!.ToString());
        Assert.Equal(304, (int)known.StatusCode);
        Assert.Empty(await known.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases cover folders with and without a closing slash, a missing image, an existing file
    /// of another type, and a property's JSON file requested by its storage path.
    /// </summary>
    [Theory]
    [InlineData("files/" + F.V2_PROPERTY_ID)]
    [InlineData("files/" + F.V2_PROPERTY_ID + "/")]
    [InlineData("files/")]
    [InlineData("files/" + F.V2_PROPERTY_ID + "/missing.jpg")]
    [InlineData("files/" + F.V2_PROPERTY_ID + "/notes.txt")]
    [InlineData("properties/" + F.V2_PROPERTY_ID + "/v2.json")]
    public async Task Folders_and_other_files_are_not_served(string path)
    {
        await using var bed = await ServiceTestBed.StartAsync();
        // The text file really exists, so its 404 comes from the service declining to serve it and
        // not from a missing file.
        File.WriteAllText(Path.Combine(bed.ContentRoot, "files", F.V2_PROPERTY_ID, "notes.txt"), "private notes");

        using var response = await bed.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // A 404 page must not list the folder's content either.
        Assert.DoesNotContain(F.PHOTOSPHERE_FILE, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Collects request targets that try to leave the content folder: plain and percent-encoded
    /// dots, slashes and backslashes, absolute paths, null characters, links, the JSON endpoints,
    /// and a target written as a full URL. EscapeDataString also encodes the slashes, so the
    /// absolute path arrives as one segment. The entries with link-out.jpg and linked-out mean
    /// something only after the test has created those links.
    /// </summary>
    private static string[] HostileTargets(string secretPath) =>
    [
        "/files/../../secret.txt",
        "/files/" + F.V2_PROPERTY_ID + "/../../../secret.txt",
        "/files/" + F.V2_PROPERTY_ID + "/..%2F..%2F..%2Fsecret.txt",
        "/files/" + F.V2_PROPERTY_ID + "/..%2f..%2f..%2fsecret.txt",
        "/files/" + F.V2_PROPERTY_ID + "/..%5C..%5C..%5Csecret.txt",
        "/files/%2E%2E/%2E%2E/secret.txt",
        "/files/%2E%2E%2F%2E%2E/secret.txt",
        "/files/" + F.V2_PROPERTY_ID + "/%2E%2E%2F%2E%2E%2F%2E%2E%2Fsecret.txt",
        "/files/" + F.V2_PROPERTY_ID + "/" + Uri.EscapeDataString(secretPath),
        "/files/" + F.V2_PROPERTY_ID + "/%2F" + secretPath.TrimStart('/'),
        "/files/" + F.V2_PROPERTY_ID + "/secret.txt%00.jpg",
        "/files/" + F.V2_PROPERTY_ID + "/..%00/secret.txt",
        "//" + secretPath.TrimStart('/'),
        secretPath,
        "/files/" + F.V2_PROPERTY_ID + "/link-out.jpg",
        "/files/linked-out/secret.jpg",
        "/properties/api/v2/..%2F..%2F..%2Fsecret",
        "/properties/..%2F..%2Fsecret",
        "http://127.0.0.1/files/../../secret.txt",
    ];

    [Fact]
    public async Task No_request_target_reads_outside_the_content_folder()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        // Links inside the content folder that point out of it: one file, one folder.
        File.WriteAllText(Path.Combine(bed.Folder, "secret.jpg"), ServiceTestBed.SECRET_TEXT);
        // The link and the file behind it both end in .jpg, so a refusal cannot be explained by
        // the file type. The links must exist before the loop runs; creating them can need extra
        // rights on Windows.
        File.CreateSymbolicLink(Path.Combine(bed.ContentRoot, "files", F.V2_PROPERTY_ID, "link-out.jpg"), Path.Combine(bed.Folder, "secret.jpg"));
        Directory.CreateSymbolicLink(Path.Combine(bed.ContentRoot, "files", "linked-out"), bed.Folder);

        foreach (string target in HostileTargets(bed.SecretPath))
        {
            string answer = await bed.SendRawAsync(target);

            // Both checks are needed: the first catches the secret in an answer with any status,
            // the second a success status even when the text is missing.
            Assert.DoesNotContain(ServiceTestBed.SECRET_TEXT, answer, StringComparison.Ordinal);
            Assert.DoesNotMatch("^HTTP/1.1 2", answer);
        }

        // The same folder is served normally, so the checks above were not refused for another reason.
        Assert.StartsWith("HTTP/1.1 200", await bed.SendRawAsync($"/files/{F.V2_PROPERTY_ID}/{F.PHOTOSPHERE_FILE}"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_content_folder_is_served()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        // Together with the refused links in the test above, this fixes the rule: what counts is
        // where a link finally leads, not that it is a link.
        File.CreateSymbolicLink(Path.Combine(bed.ContentRoot, "files", F.V2_PROPERTY_ID, "alias.jpg"),
            Path.Combine(bed.ContentRoot, "files", F.V2_PROPERTY_ID, F.PHOTOSPHERE_FILE));

        Assert.Equal(F.JpegBytes, await bed.Client.GetByteArrayAsync($"files/{F.V2_PROPERTY_ID}/alias.jpg"));
    }

    [Fact]
    public async Task A_content_folder_reached_through_a_link_is_served()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        string linkedRoot = Path.Combine(bed.Folder, "content-link");
        Directory.CreateSymbolicLink(linkedRoot, bed.ContentRoot);
        // A second host serves the same content through the link, with its own records folder so
        // that the two do not write to the same logs. Disposal runs in reverse order of
        // declaration, so this host goes down before the bed whose folder it uses.
        await using var viaLink = await Kivo.PropertyService.PropertyServiceHost.StartAsync(new Kivo.PropertyService.PropertyServiceOptions
        {
            ContentRoot = linkedRoot,
            RecordsFolder = Path.Combine(bed.Folder, "records-link"),
        });
        using var client = new HttpClient { BaseAddress = new Uri(viaLink.BaseUrl) };

        // The root itself may be a link. A check that compared resolved file paths with the
        // unresolved root would refuse each file here.
        Assert.Equal(F.JpegBytes, await client.GetByteArrayAsync($"files/{F.V2_PROPERTY_ID}/{F.PHOTOSPHERE_FILE}"));
    }
}
