/*
 * Exercises the analytics endpoints of the property service over HTTP and checks both the answers
 * and what ends up in the log files on disk. Each test starts its own ServiceTestBed, optionally
 * changing the options, and sends requests through the bed's client, with PostAsync building the
 * ones that carry a record. Recording tests then read the paths that the host exposes for
 * telemetry and events, so a correct status code alone does not pass them. Two beds in one test do
 * not share state, which lets a test compare a default service with a configured one.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kivo.PropertyService;

namespace Kivo.Integration.Tests.PropertyService;

public sealed class AnalyticsEndpointTests
{
    /// <summary>
    /// The trailing zeros in -0.25000 matter: a service that read the number as a double and wrote
    /// it again would shorten it, and the exact comparison with the stored line would fail.
    /// </summary>
    private const string RECORD = "{\"t\":\"2026-12-23T05:00:00.5Z\",\"id\":\"session\",\"p\":\"fixture-house\",\"s\":\"1\",\"m\":\"ps-1\",\"cam\":{\"p\":-0.25000,\"y\":12}}";

    [Fact]
    public async Task Root_answers_the_connectivity_ping()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var get = await bed.Client.GetAsync("");
        using var head = await bed.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, ""));

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
    }

    /// <summary>
    /// The cases cover a header that is not sent at all (null), an empty value, and near misses
    /// that differ in the last letter, in length or only in letter case, so a prefix match or a
    /// comparison that ignores case would be noticed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("kivo-demo-telemetry-kez")]
    [InlineData("kivo-demo-telemetry-key-and-more")]
    [InlineData("KIVO-DEMO-TELEMETRY-KEY")]
    public async Task Telemetry_without_the_configured_key_is_refused_and_not_recorded(string? key)
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var response = await PostAsync(bed, "insights-solo-api/v1/telemetry", RECORD, key);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // A missing log and an empty one both count as nothing recorded. The existence check has
        // to come first, because ReadAllText throws when the file is absent.
        Assert.False(File.Exists(bed.Host.TelemetryLogPath) && File.ReadAllText(bed.Host.TelemetryLogPath).Length > 0);
    }

    [Fact]
    public async Task Telemetry_with_the_key_is_appended_one_record_per_line()
    {
        await using var bed = await ServiceTestBed.StartAsync(o => o.TelemetryApiKey = "configured-key-0123456789");
        // This valid record spans four lines. Stored as it came, it would make the log five lines
        // long instead of two.
        string indented = "{\n  \"t\": \"x\",\n  \"cam\": {\"p\": 1.50000, \"y\": -2}\n}";

        using var first = await PostAsync(bed, "insights-solo-api/v1/telemetry", RECORD, "configured-key-0123456789");
        using var second = await PostAsync(bed, "insights-solo-api/v1/telemetry", indented, "configured-key-0123456789");
        // Configuring a key replaces the default one rather than adding to it, so the default must
        // now be refused and must not add a third line.
        using var demoKey = await PostAsync(bed, "insights-solo-api/v1/telemetry", RECORD, PropertyServiceOptions.DEFAULT_TELEMETRY_API_KEY);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, demoKey.StatusCode);
        string[] lines = File.ReadAllLines(bed.Host.TelemetryLogPath);
        Assert.Equal(2, lines.Length);
        Assert.Equal(RECORD, lines[0]);
        // The second line is parsed instead of compared as text, since the test does not prescribe
        // the spacing of a record that was folded to one line; 1.50000 must still read as 1.5.
        using var secondRecord = JsonDocument.Parse(lines[1]);
        Assert.Equal(1.5, secondRecord.RootElement.GetProperty("cam").GetProperty("p").GetDouble());
        Assert.Equal(Path.Combine(bed.Folder, "records", "telemetry.jsonl"), bed.Host.TelemetryLogPath);
    }

    /// <summary>
    /// The last case holds two valid objects separated by a line break. Accepted as one body, it
    /// would put two records into a log that keeps one per line.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1}\n{\"b\":2}")]
    public async Task Records_that_are_not_one_json_object_are_refused(string body)
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // Telemetry is sent with the accepted key, so the refusal can only come from the body.
        // Events need no key under the default options.
        using var telemetry = await PostAsync(bed, "insights-solo-api/v1/telemetry", body, PropertyServiceOptions.DEFAULT_TELEMETRY_API_KEY);
        using var ev = await PostAsync(bed, "events-api/v1/event", body, null);

        Assert.Equal(HttpStatusCode.BadRequest, telemetry.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, ev.StatusCode);
        Assert.False(File.Exists(bed.Host.TelemetryLogPath));
        Assert.False(File.Exists(bed.Host.EventLogPath));
    }

    [Fact]
    public async Task An_oversized_record_is_refused()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // The body is valid JSON and carries the accepted key, which leaves its size, 70,010
        // bytes, as the only reason for a refusal.
        using var response = await PostAsync(bed, "insights-solo-api/v1/telemetry",
            "{\"pad\":\"" + new string('x', 70_000) + "\"}", PropertyServiceOptions.DEFAULT_TELEMETRY_API_KEY);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.False(File.Exists(bed.Host.TelemetryLogPath));
    }

    [Fact]
    public async Task Events_are_recorded_and_checked_against_a_key_only_when_one_is_configured()
    {
        await using var open = await ServiceTestBed.StartAsync();
        await using var keyed = await ServiceTestBed.StartAsync(o => o.EventsApiKey = "events-key");

        using var accepted = await PostAsync(open, "events-api/v1/event", "{\"eventName\":\"APPLICATION_LAUNCH\"}", null);
        // The refused event has a different name from the accepted one that follows, so the log of
        // this bed also shows which of the two was written.
        using var refused = await PostAsync(keyed, "events-api/v1/event", "{\"eventName\":\"APPLICATION_LAUNCH\"}", "wrong");
        using var keyedAccepted = await PostAsync(keyed, "events-api/v1/event", "{\"eventName\":\"VIEWED_PROPERTY\"}", "events-key");

        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal(HttpStatusCode.OK, keyedAccepted.StatusCode);
        Assert.Equal(["{\"eventName\":\"APPLICATION_LAUNCH\"}"], File.ReadAllLines(open.Host.EventLogPath));
        Assert.Equal(["{\"eventName\":\"VIEWED_PROPERTY\"}"], File.ReadAllLines(keyed.Host.EventLogPath));
    }

    [Fact]
    public async Task Address_lookup_answers_the_caller_address_as_plain_text()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        // A configured address takes the place of the one seen on the connection; the first bed
        // has none and answers with the loopback address of the client.
        await using var office = await ServiceTestBed.StartAsync(o => o.ReportedPublicAddress = "203.0.113.7");

        using var response = await bed.Client.GetAsync("ip");

        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("127.0.0.1", await response.Content.ReadAsStringAsync());
        Assert.Equal("203.0.113.7", await office.Client.GetStringAsync("ip"));
    }

    [Fact]
    public async Task The_api_key_never_reaches_the_request_log()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var response = await PostAsync(bed, "insights-solo-api/v1/telemetry", RECORD, PropertyServiceOptions.DEFAULT_TELEMETRY_API_KEY);

        // Having the response does not prove that the request was logged already, so the entry is
        // waited for.
        var entry = await bed.WaitForLogAsync(e => e.Target.Contains("telemetry", StringComparison.Ordinal));
        Assert.Equal("POST", entry.Method);
        Assert.Equal(200, entry.StatusCode);
        // The printed form of the entry is searched, so the key would be found in whichever part
        // of that text it appeared.
        Assert.DoesNotContain(PropertyServiceOptions.DEFAULT_TELEMETRY_API_KEY, entry.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends the body with the key in a header, or without that header when the key is null.
    /// StringContent labels the body text/plain, so these tests also rely on the service not
    /// insisting on a JSON content type. The send is returned without being awaited; a using on the
    /// request here would dispose it while it is still being sent.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(ServiceTestBed bed, string path, string body, string? key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8) };
        if (key is not null)
        {
            request.Headers.TryAddWithoutValidation("x-api-key", key);
        }

        return bed.Client.SendAsync(request);
    }
}
