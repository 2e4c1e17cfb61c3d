/*
 * Checks that the property service can be made to misbehave on request and that each fault reaches
 * a real HTTP client in the expected form. Faults arrive with a single request, in a header or the
 * query, or are set on the host as rules or a switch. The body tests store a file of known
 * content, fetch it with a fault and compare what arrived with the same pattern. ReadBodyAsync and
 * DrainAsync return a failure next to the partial data instead of throwing, so a test can assert
 * both. Tests that measure elapsed time check lower bounds, because a slow machine can only
 * lengthen the wait.
 */
using System.Diagnostics;
using System.Net;
using Kivo.PropertyService.Faults;
using F = Kivo.Integration.Tests.PropertyService.ServiceFixtureContent;

namespace Kivo.Integration.Tests.PropertyService;

public sealed class FaultInjectionTests
{
    /// <summary>
    /// Serves both as the request path and as the file path below the content root, so the two
    /// cannot drift apart. The content is a number pattern and not a real image; the service has to
    /// serve it by its name.
    /// </summary>
    private const string BIG_FILE = "files/" + F.V2_PROPERTY_ID + "/big.jpg";
    private const int BIG_SIZE = 20_000;

    [Fact]
    public async Task Drop_aborts_the_connection_after_the_given_bytes()
    {
        await using var bed = await StartWithBigFileAsync();

        var (received, failure) = await ReadBodyAsync(bed, BIG_FILE, "drop=1000");

        // The failure matters as much as the bytes: without it a client would take the first 1,000
        // bytes for a complete file.
        Assert.NotNull(failure);
        Assert.Equal(1000, received.Length);
        Assert.Equal(Big()[..1000], received);
    }

    [Fact]
    public async Task Reset_drops_the_connection_abruptly()
    {
        await using var bed = await StartWithBigFileAsync();

        var (received, failure) = await ReadBodyAsync(bed, BIG_FILE, "drop=1000,reset");

        Assert.NotNull(failure);
        Assert.True(received.Length <= 1000); // a reset may also discard what was in flight
    }

    /// <summary>
    /// The 200 case shows that an error body can come with a success status, so a client that looks
    /// at the status alone would miss it.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(200)]
    public async Task Error_answers_a_server_error_field_with_the_given_status(int status)
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var response = await bed.Client.SendAsync(Request(HttpMethod.Get, $"properties/api/v2/{F.V2_PROPERTY_ID}", $"error=ServerError,status={status}"));

        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        Assert.Equal("{\"error\":\"ServerError\"}", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(+500)]
    [InlineData(-500)]
    public async Task Wrong_length_announces_a_different_size_than_is_sent(int delta)
    {
        await using var bed = await StartWithBigFileAsync();
        // The format prints the sign in both directions, giving length=+500 and length=-500; the
        // value is an offset from the real size, not a size.
        using var request = Request(HttpMethod.Get, BIG_FILE, $"length={delta:+0;-0}");
        // Returning as soon as the headers are in keeps the announced length readable. With the
        // default option the client would buffer the body first, and the +500 case would throw
        // here.
        using var response = await bed.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(BIG_SIZE + delta, response.Content.Headers.ContentLength);
        var (received, failure) = await DrainAsync(response);

        if (delta > 0)
        {
            Assert.NotNull(failure); // the connection ends before the announced length
            Assert.Equal(Big(), received);
        }
        else
        {
            // With -500 the client stops at the announced 19,500 bytes and sees a normal end, so
            // only the content reveals that the file is cut.
            Assert.Null(failure);
            Assert.Equal(Big()[..(BIG_SIZE + delta)], received);
        }
    }

    [Fact]
    public async Task Wrong_length_also_applies_to_head()
    {
        // A HEAD answer has no body that could contradict the header, so the announced 20,007 is
        // all there is to check.
        await using var bed = await StartWithBigFileAsync();

        using var response = await bed.Client.SendAsync(Request(HttpMethod.Head, BIG_FILE, "length=+7"));

        Assert.Equal(BIG_SIZE + 7, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Stall_without_a_duration_holds_the_rest_until_the_client_gives_up()
    {
        await using var bed = await StartWithBigFileAsync();
        using var request = Request(HttpMethod.Get, BIG_FILE, "stall=1000");
        using var response = await bed.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();

        byte[] first = await ReadExactlyAsync(body, 1000);
        // The 300 ms limit turns an endless wait into a result. Cancellation proves that the
        // connection is open but silent; had the service closed it, the read would fail with a
        // different exception and the test with it.
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        byte[] more = new byte[1];

        Assert.Equal(Big()[..1000], first);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadExactlyAsync(more, wait.Token));
    }

    [Fact]
    public async Task Stall_with_a_duration_sends_the_rest_afterwards()
    {
        await using var bed = await StartWithBigFileAsync();
        var clock = Stopwatch.StartNew();

        var (received, failure) = await ReadBodyAsync(bed, BIG_FILE, "stall=1000,stall-ms=300");

        Assert.Null(failure);
        Assert.Equal(Big(), received);
        // The bound is 10 ms below the requested pause to allow for timer rounding. The clock
        // starts before the request, so the time for connecting counts as well.
        Assert.True(clock.ElapsedMilliseconds >= 290, $"finished after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Trickle_limits_the_send_rate()
    {
        await using var bed = await StartWithBigFileAsync();
        var clock = Stopwatch.StartNew();

        var (received, failure) = await ReadBodyAsync(bed, BIG_FILE, "trickle=40000"); // 20 000 bytes: half a second

        Assert.Null(failure);
        Assert.Equal(Big(), received);
        // The bound lies 100 ms below the calculated time, which leaves room for a sender that
        // lets its first portion go without waiting.
        Assert.True(clock.ElapsedMilliseconds >= 400, $"finished after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Delay_holds_the_answer_back()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        var clock = Stopwatch.StartNew();

        using var response = await bed.Client.SendAsync(Request(HttpMethod.Get, "properties/api/meta", "delay=300"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(clock.ElapsedMilliseconds >= 290, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    public async Task Status_replaces_the_answer(int status)
    {
        await using var bed = await ServiceTestBed.StartAsync();

        using var response = await bed.Client.SendAsync(Request(HttpMethod.Get, $"properties/api/v2/{F.V2_PROPERTY_ID}", $"status={status}"));

        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        // A status fault replaces the body too: the address of the property must not appear in an
        // answer that claims to have failed.
        Assert.DoesNotContain(F.V2_ADDRESS, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Down_closes_the_connection_without_an_answer()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => bed.Client.SendAsync(Request(HttpMethod.Get, "properties/api/meta", "down")));
        // No status line was sent, and the log records that as status 0.
        Assert.Equal(0, (await bed.WaitForLogAsync(e => e.Fault == "down")).StatusCode);
    }

    [Fact]
    public async Task Service_down_switch_refuses_everything_until_cleared()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // The switch covers the root ping as well as the API. Clearing it must be enough for the
        // same client to get answers again, without restarting the host.
        bed.Host.Faults.ServiceDown = true;
        await Assert.ThrowsAsync<HttpRequestException>(() => bed.Client.GetAsync(""));
        await Assert.ThrowsAsync<HttpRequestException>(() => bed.Client.GetAsync("properties/api/meta"));
        bed.Host.Faults.ServiceDown = false;

        using var response = await bed.Client.GetAsync("properties/api/meta");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_counted_rule_applies_to_matching_paths_only_as_often_as_asked()
    {
        await using var bed = await ServiceTestBed.StartAsync();
        // The prefix is written without a leading slash. The count is used up by matching requests
        // alone: the meta request comes first, and if it were counted, the second image request
        // would already succeed.
        var rule = bed.Host.Faults.Add("files/", new FaultSpec { StatusCode = 503 }, count: 2);
        string image = $"files/{F.V2_PROPERTY_ID}/{F.PHOTOSPHERE_FILE}";

        using var meta = await bed.Client.GetAsync("properties/api/meta");
        using var first = await bed.Client.GetAsync(image);
        using var second = await bed.Client.GetAsync(image);
        using var third = await bed.Client.GetAsync(image);

        Assert.Equal(HttpStatusCode.OK, meta.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, second.StatusCode);
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        // After two hits the rule has nothing left and is gone from the list, so a spent rule
        // needs no clean-up by the caller.
        Assert.Equal(0, rule.Remaining);
        Assert.Empty(bed.Host.Faults.Rules);
    }

    [Fact]
    public async Task Rules_can_be_configured_up_front_in_text_form_and_cleared_at_run_time()
    {
        // The parts of a rule may be separated by semicolons. Clear also has to remove rules that
        // came in through the options, not just those added later.
        await using var bed = await ServiceTestBed.StartAsync(o => o.Faults.Add(FaultRule.Parse("path=properties/api/meta;status=502")));

        using var faulted = await bed.Client.GetAsync("properties/api/meta");
        bed.Host.Faults.Clear();
        using var cleared = await bed.Client.GetAsync("properties/api/meta");

        Assert.Equal(HttpStatusCode.BadGateway, faulted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
    }

    [Fact]
    public async Task A_request_can_ask_for_a_fault_in_its_query()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // The equals sign inside the value is escaped as %3D, so the service must decode the query
        // value before parsing it as a fault.
        using var response = await bed.Client.GetAsync("properties/api/meta?kivo-fault=status%3D504");

        Assert.Equal(HttpStatusCode.GatewayTimeout, response.StatusCode);
    }

    [Fact]
    public async Task A_malformed_fault_header_is_a_bad_request()
    {
        await using var bed = await ServiceTestBed.StartAsync();

        // An unknown fault name is refused and quoted in the answer. If it were ignored, a test
        // with a typing error would pass without any fault having happened.
        using var response = await bed.Client.SendAsync(Request(HttpMethod.Get, "properties/api/meta", "explode=1"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("explode", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Request_faults_can_be_switched_off()
    {
        await using var bed = await ServiceTestBed.StartAsync(o => o.AllowRequestFaults = false);

        // When request faults are off the header is ignored, not refused, so the request gets its
        // normal answer.
        using var response = await bed.Client.SendAsync(Request(HttpMethod.Get, "properties/api/meta", "status=500"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Stopping_the_service_ends_a_stalled_response()
    {
        var bed = await StartWithBigFileAsync();
        try
        {
            using var response = await bed.Client.SendAsync(Request(HttpMethod.Get, BIG_FILE, "stall=10"), HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            await ReadExactlyAsync(body, 10);

            // The stall has no duration, so a StopAsync that waited for open responses to finish
            // would never return.
            await bed.Host.StopAsync();

            // The exception type is left open because it depends on how the connection ends; what
            // counts is that the remaining 19,990 bytes do not arrive.
            await Assert.ThrowsAnyAsync<Exception>(async () => await ReadExactlyAsync(body, BIG_SIZE - 10));
        }
        finally
        {
            // The host was already stopped in the test body, so disposing the bed has to cope with
            // that.
            await bed.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_request_log_names_the_fault_and_the_bytes_really_sent()
    {
        await using var bed = await StartWithBigFileAsync();

        await ReadBodyAsync(bed, BIG_FILE, "drop=1234");

        var entry = await bed.WaitForLogAsync(e => e.Target.EndsWith("big.jpg", StringComparison.Ordinal));
        // The log must count the bytes sent before the cut and not the 20,000 of the file. The
        // status in the printed line stays 200, because the headers had gone out before the
        // connection was dropped.
        Assert.Equal(1234, entry.BytesSent);
        Assert.Equal("drop=1234", entry.Fault);
        // The folder name is spelled out here, so this pattern must change together with
        // F.V2_PROPERTY_ID. The duration varies from run to run and is matched as any number.
        Assert.Matches(@"^GET /files/fixture-house/big\.jpg 200 1234 B \d+ ms \[fault: drop=1234\]$", entry.ToString());
    }

    /// <summary>
    /// Fills the array with a pattern that repeats every 251 bytes: index 1 gives 31, and index 9
    /// gives 279 % 251 = 28. Values stay within 0 to 250 and fit a byte. As 251 divides neither
    /// 1,000 nor 4,096, data that is shifted or repeated by such a block does not match.
    /// </summary>
    private static byte[] Big()
    {
        byte[] bytes = new byte[BIG_SIZE];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(i * 31 % 251);
        }

        return bytes;
    }

    /// <summary>
    /// The file is written after the service has started, so the service must find files that
    /// appear while it runs. WriteAllBytes does not create folders, so the property's folder must
    /// already exist. The caller owns the bed and has to dispose it.
    /// </summary>
    private static async Task<ServiceTestBed> StartWithBigFileAsync()
    {
        var bed = await ServiceTestBed.StartAsync();
        File.WriteAllBytes(Path.Combine(bed.ContentRoot, BIG_FILE), Big());
        return bed;
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, string fault)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-Kivo-Fault", fault);
        return request;
    }

    /// <summary>
    /// Asks for the headers first so that a broken body fails inside DrainAsync, where the bytes
    /// received so far are kept; a buffered send would throw and lose them. If the connection
    /// breaks before the headers arrive, the result is an empty array with that exception.
    /// </summary>
    private static async Task<(byte[] Received, Exception? Failure)> ReadBodyAsync(ServiceTestBed bed, string path, string fault)
    {
        HttpResponseMessage response;
        try
        {
            response = await bed.Client.SendAsync(Request(HttpMethod.Get, path, fault), HttpCompletionOption.ResponseHeadersRead);
        }
        catch (HttpRequestException beforeHeaders)
        {
            return ([], beforeHeaders);
        }

        using (response)
        {
            return await DrainAsync(response);
        }
    }

    // Reads until the end or a failure, keeping what arrived before the failure.
    private static async Task<(byte[] Received, Exception? Failure)> DrainAsync(HttpResponseMessage response)
    {
        using var received = new MemoryStream();
        await using var body = await response.Content.ReadAsStreamAsync();
        byte[] buffer = new byte[4096];
        // Only transport failures become part of the result. Anything else, such as a
        // cancellation, still reaches the test as an exception.
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                // A read may fill just part of the buffer, so only the bytes it reported are
                // copied.
                received.Write(buffer, 0, read);
            }

            return (received.ToArray(), null);
        }
        catch (Exception failure) when (failure is IOException or HttpRequestException)
        {
            return (received.ToArray(), failure);
        }
    }

    /// <summary>
    /// Returns exactly the requested number of bytes or throws; a stream that ends early gives an
    /// EndOfStreamException and not a shorter array.
    /// </summary>
    private static async Task<byte[]> ReadExactlyAsync(Stream body, int count)
    {
        byte[] bytes = new byte[count];
        await body.ReadExactlyAsync(bytes);
        return bytes;
    }
}
