/*
 * Checks what the property service answers over HTTP for metadata, property documents, summaries
 * and the share page. Each test starts its own ServiceTestBed, so options set or content files
 * changed by one test cannot reach another. Expected values come from the ServiceFixtureContent
 * constants (F), from which the files on disk are also built. Tests of refusals use GetAsync and
 * read the status themselves, while GetStringAsync doubles as a check for success, since it throws
 * on any other status.
 */
using System.Net;
using System.Text.Json;
using F = Kivo.Integration.Tests.PropertyService.ServiceFixtureContent;

namespace Kivo.Integration.Tests.PropertyService;

public sealed class PropertyEndpointTests
{
    [Fact]
    public async Task Metadata_carries_the_configured_minimum_version_and_session()
    {
        // The callback runs after the bed has filled in its folders and logger but before the host
        // starts, so it can add to or override those options.
        await using var bed = await ServiceTestBed.StartAsync(o =>
        {
            o.MinimumVersion = "2.3.1";
            o.SessionId = "session-42";
        });

        using var response = await bed.Client.GetAsync("properties/api/meta");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("2.3.1", json.RootElement.GetProperty("APP_MIN_VERSION").GetString());
        Assert.Equal("session-42", json.RootElement.GetProperty("sessionID").GetString());
    }

    [Theory]
    [InlineData("v2", F.V2_PROPERTY_ID, F.PHOTOSPHERE_FILE)]
    [InlineData("v1", F.V1_PROPERTY_ID, F.V1_PHOTOSPHERE_FILE)]
    public async Task Documents_are_served_with_image_urls_under_the_service_base(string version, string id, string photosphere)
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var response = await bed.Client.GetAsync($"properties/api/{version}/{id}");
        string text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The file on disk holds the literal placeholder, which the service has to replace in
        // every place it occurs.
        Assert.DoesNotContain("$BASE$", text, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(text);
        Assert.Equal("None", json.RootElement.GetProperty("error").GetString());
        // BaseUrl already ends in a slash and the placeholder is followed directly by "files/", so
        // the v2 case gives the base URL plus "files/fixture-house/scan-01.jpg".
        Assert.Equal(bed.Host.BaseUrl + $"files/{id}/{photosphere}", json.RootElement.GetProperty("coverPhoto").GetString());
        Assert.Equal(response.Content.Headers.ContentLength, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task A_configured_public_base_url_replaces_the_request_address()
    {
        // Given without a trailing slash, yet the expected URL has exactly one slash before
        // "files". The quotes in the assertion pin the whole JSON string, so nothing may precede
        // or follow the URL.
        await using var bed = await ServiceTestBed.StartAsync(o => o.PublicBaseUrl = "https://props.example.test");

        string text = await bed.Client.GetStringAsync($"properties/api/v2/{F.V2_PROPERTY_ID}");

        Assert.Contains($"\"https://props.example.test/files/{F.V2_PROPERTY_ID}/{F.PHOTOSPHERE_FILE}\"", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A property that exists only as v1 answers 200 with DeprecatedPropertyData when asked for as
    /// v2, but the reverse is a plain 404. The unpublished property has no v1.json, yet v1 still
    /// answers 403, so being unpublished outranks a missing document. An id with a dot or of 129
    /// characters is answered like an unknown one, not as a bad request.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> ErrorCases => new()
    {
        { $"properties/api/v2/{F.V1_PROPERTY_ID}", HttpStatusCode.OK, "DeprecatedPropertyData" },
        { "properties/api/v2/no-such-property", HttpStatusCode.NotFound, "DoesNotExist" },
        { "properties/api/v1/no-such-property", HttpStatusCode.NotFound, "DoesNotExist" },
        { $"properties/api/v1/{F.V2_PROPERTY_ID}", HttpStatusCode.NotFound, "DoesNotExist" },
        { $"properties/api/v2/{F.UNPUBLISHED_PROPERTY_ID}", HttpStatusCode.Forbidden, "IsNotPublished" },
        { $"properties/api/v1/{F.UNPUBLISHED_PROPERTY_ID}", HttpStatusCode.Forbidden, "IsNotPublished" },
        { "properties/api/v2/bad.id", HttpStatusCode.NotFound, "DoesNotExist" },
        { "properties/api/v2/" + new string('a', 129), HttpStatusCode.NotFound, "DoesNotExist" },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public async Task Documents_that_cannot_be_served_answer_the_error_field(string path, HttpStatusCode status, string error)
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var response = await bed.Client.GetAsync(path);

        Assert.Equal(status, response.StatusCode);
        // The body must be JSON with an error field even when the status is 403 or 404.
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(error, json.RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Summaries_list_known_published_ids_in_request_order_once_each()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // Of the six ids, the unknown, unpublished and "../x" ones are dropped without failing the
        // request, and the repeated flat counts once at its first place. That leaves fixture-flat
        // with 1200, then fixture-house with 350000.
        string text = await bed.Client.GetStringAsync(
            $"properties/api/v2/summaries?id={F.V1_PROPERTY_ID}&id=unknown&id={F.UNPUBLISHED_PROPERTY_ID}&id={F.V2_PROPERTY_ID}&id={F.V1_PROPERTY_ID}&id=../x");

        using var json = JsonDocument.Parse(text);
        var elements = json.RootElement.EnumerateArray().Select(e => (e.GetProperty("id").GetString(), e.GetProperty("price").GetString())).ToList();
        Assert.Equal([(F.V1_PROPERTY_ID, F.V1_PRICE), (F.V2_PROPERTY_ID, F.V2_PRICE)], elements);
    }

    [Fact]
    public async Task Summaries_without_ids_is_an_empty_array_and_a_broken_summary_is_left_out()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        // Cut off in the middle of a string, so it cannot parse. It is overwritten after the host
        // has started, so the test relies on the service reading summaries from disk after
        // start-up.
        File.WriteAllText(Path.Combine(bed.ContentRoot, "properties", F.V1_PROPERTY_ID, "summary.json"), "{\"id\": \"fixture-fl");

        Assert.Equal("[]", await bed.Client.GetStringAsync("properties/api/v2/summaries?"));
        using var json = JsonDocument.Parse(await bed.Client.GetStringAsync($"properties/api/v2/summaries?id={F.V1_PROPERTY_ID}&id={F.V2_PROPERTY_ID}"));
        Assert.Equal(F.V2_PROPERTY_ID, Assert.Single(json.RootElement.EnumerateArray()).GetProperty("id").GetString());
    }

    [Fact]
    public async Task Share_page_shows_the_property_with_document_text_html_encoded()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        string documentPath = Path.Combine(bed.ContentRoot, "properties", F.V2_PROPERTY_ID, "v2.json");
        // The replacement has no quotes or backslashes, so v2.json stays valid JSON and only the
        // HTML output is put to the test.
        File.WriteAllText(documentPath, File.ReadAllText(documentPath).Replace(F.V2_ADDRESS, "<script>alert(1)</script> Lane", StringComparison.Ordinal));

        using var response = await bed.Client.GetAsync($"properties/{F.V2_PROPERTY_ID}");
        string html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; Lane", html, StringComparison.Ordinal);
        // This covers the whole page, so adding a bare script tag to the page itself would fail
        // here too.
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        Assert.Contains(F.V2_PRICE, html, StringComparison.Ordinal);
        // The document URL is nested as one query value, so its own ":" and "/" must appear as
        // "%3A" and "%2F".
        Assert.Contains("kivo://open?endpoint=" + Uri.EscapeDataString(bed.Host.BaseUrl + "properties/api/v2/" + F.V2_PROPERTY_ID), html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both cases give 404 here, whereas the document API tells them apart with 403 for the
    /// unpublished one.
    /// </summary>
    [Theory]
    [InlineData("properties/no-such-property")]
    [InlineData("properties/" + F.UNPUBLISHED_PROPERTY_ID)]
    public async Task Share_page_of_a_missing_or_unpublished_property_is_not_found(string path)
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var response = await bed.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
