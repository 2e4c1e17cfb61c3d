/*
 * Maps the root ping, two record sinks and the address lookup onto the router. Both sinks share
 * RecordAsync, which checks the key, reads a bounded body, normalises it to one line of JSON and
 * appends that to the sink's own log. Each step that fails answers with its own status and ends
 * the request, so the log receives only JSON objects that passed every check.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kivo.PropertyService.Records;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kivo.PropertyService.Endpoints;

/// <summary>
/// The analytics side: the root the client pings for connectivity, the telemetry and event
/// sinks (each record appended as one JSON line), and the plain-text public-address lookup.
/// </summary>
internal static class AnalyticsEndpoints
{
    public const string TELEMETRY_PATH = "insights-solo-api/v1/telemetry";
    public const string EVENTS_PATH = "events-api/v1/event";
    public const string ADDRESS_PATH = "ip";

    /// <summary>Largest record accepted; a telemetry record is about 200 bytes.</summary>
    public const int MAX_RECORD_BYTES = 64 * 1024;

    public static void Map(IEndpointRouteBuilder routes, ServiceContext service)
    {
        routes.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], context =>
            Responses.StatusAsync(context, StatusCodes.Status200OK, "Kivo property service"));

        // The sinks differ only in log and key; the options are read on each request.
        routes.MapPost(TELEMETRY_PATH, context => RecordAsync(context, service.TelemetryLog, service.Options.TelemetryApiKey));
        routes.MapPost(EVENTS_PATH, context => RecordAsync(context, service.EventLog, service.Options.EventsApiKey));

        // A configured address takes precedence over the one seen on the connection.
        routes.MapMethods(ADDRESS_PATH, [HttpMethods.Get, HttpMethods.Head], context =>
            Responses.TextAsync(context, StatusCodes.Status200OK, Responses.TEXT,
                service.Options.ReportedPublicAddress ?? CallerAddress(context)));
    }

    private static async Task RecordAsync(HttpContext context, JsonLinesLog log, string? expectedKey)
    {
        // A null expected key turns the check off for that sink. The check comes before the body
        // is read, so a refused caller costs no buffering.
        if (expectedKey is not null && !ApiKey.Matches(context.Request.Headers[ApiKey.HEADER].ToString(), expectedKey))
        {
            await Responses.StatusAsync(context, StatusCodes.Status401Unauthorized, "Missing or wrong " + ApiKey.HEADER + ".").ConfigureAwait(false);
            return;
        }

        byte[]? body = await ReadLimitedAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            await Responses.StatusAsync(context, StatusCodes.Status413PayloadTooLarge, "Record too large.").ConfigureAwait(false);
            return;
        }

        string? line = OneLineJsonObject(body);
        if (line is null)
        {
            await Responses.StatusAsync(context, StatusCodes.Status400BadRequest, "The record is not a JSON object.").ConfigureAwait(false);
            return;
        }

        // Success is reported only after the append completes; an exception from it skips the 200.
        await log.AppendAsync(line, context.RequestAborted).ConfigureAwait(false);
        await Responses.StatusAsync(context, StatusCodes.Status200OK, "").ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null for a body over the limit; an empty body gives an empty array, which later
    /// fails as JSON.
    /// </summary>
    private static async Task<byte[]?> ReadLimitedAsync(HttpContext context)
    {
        // A missing Content-Length is null and compares false here, so such bodies are caught by
        // the running count below.
        if (context.Request.ContentLength > MAX_RECORD_BYTES)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Tested after each chunk, so the buffer exceeds the limit by at most one 8192-byte
            // chunk before reading stops.
            if (buffer.Length > MAX_RECORD_BYTES)
            {
                return null;
            }
        }

        return buffer.ToArray();
    }

    // Re-written compactly, so a record can never span lines or smuggle a second record in.
    private static string? OneLineJsonObject(byte[] body)
    {
        try
        {
            using var parsed = JsonDocument.Parse(body);
            if (parsed.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            using var output = new MemoryStream();
            // The inner scope disposes the writer, which flushes it, before the output is read;
            // otherwise the text could be incomplete. Line breaks inside strings are written as
            // escapes, so the result stays on one line.
            using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = false }))
            {
                parsed.RootElement.WriteTo(writer);
            }

            return Encoding.UTF8.GetString(output.ToArray());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string CallerAddress(HttpContext context)
    {
        // An IPv4 caller on a dual-stack socket appears as a mapped IPv6 address and is turned
        // back to its IPv4 form. IPAddress.None stands in when the connection has no remote
        // address.
        IPAddress address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
