/*
 * Wraps the response body of a request in a FaultResponseStream, runs the endpoint behind it and
 * applies the chosen fault. InvokeAsync picks the fault and handles the cancellations that end a
 * response early; RunAsync decides whether the endpoint runs or an injected answer replaces it.
 * Stalls, drops, pacing and length changes happen inside the stream, so the stream must be in
 * place before anything downstream writes. What was done is noted in the RequestLogState of the
 * request.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kivo.PropertyService.Faults;

/// <summary>
/// First stage of the pipeline: decides which fault, if any, a request gets (its own
/// "X-Kivo-Fault" header or "kivo-fault" query parameter, else the first matching rule) and
/// carries it out around the endpoint.
/// </summary>
internal sealed class FaultMiddleware
{
    public const string FAULT_HEADER = "X-Kivo-Fault";
    public const string FAULT_QUERY = "kivo-fault";

    private readonly FaultControls controls;
    /// <summary>
    /// Handed to the stream so that its waits end when the service stops, and checked below to
    /// recognise such a cancellation.
    /// </summary>
    private readonly CancellationToken stopping;

    public FaultMiddleware(FaultControls controls, CancellationToken stopping)
    {
        this.controls = controls;
        this.stopping = stopping;
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var log = RequestLogState.Of(context);
        // Tested before any rule is claimed, so requests refused while the service is down do not
        // use up counted rules.
        if (controls.ServiceDown)
        {
            log.Fault = "down";
            log.Aborted = true;
            context.Abort();
            return;
        }

        FaultSpec? spec;
        try
        {
            // Claim runs when the request names no fault of its own, so a counted rule is not
            // spent on one that does. The leading slash is trimmed because rule prefixes are
            // written without it: "/files/a" is matched as "files/a".
            spec = RequestedFault(context) ?? controls.Claim(context.Request.Path.Value?.TrimStart('/') ?? "")?.Spec;
        }
        catch (FormatException badFault)
        {
            // A fault text that cannot be parsed is answered here, and the endpoint is not run.
            await WriteTextAsync(context, StatusCodes.Status400BadRequest, "Bad " + FAULT_HEADER + ": " + badFault.Message).ConfigureAwait(false);
            return;
        }

        log.Fault = spec?.ToString();
        // Wrapped even when there is no fault, because the stream also counts the bytes sent.
        var body = new FaultResponseStream(context.Response.Body, context, spec, stopping);
        context.Response.Body = body;
        log.Body = body;
        try
        {
            await RunAsync(context, next, spec, body, log).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (body.Dropped)
        {
            // The drop ended the body; returning normally lets the server close the connection
            // after the bytes already sent.
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested)
        {
            // The client gave up, or the service is stopping, while the response was held back.
            log.Aborted = true;
            // When the service is stopping the client may still be connected and waiting; the
            // abort ends that wait.
            context.Abort();
        }
        finally
        {
            // Releases the stream's linked token source; the server's own body stream is left
            // open.
            await body.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The faults are tried in a fixed order: down, delay, error, status, gzip. Down ends the
    /// request at once, a delay combines with whatever follows, and of the last three the first
    /// that applies is used.
    /// </summary>
    private static async Task RunAsync(HttpContext context, RequestDelegate next, FaultSpec? spec, FaultResponseStream body, RequestLogState log)
    {
        if (spec is null)
        {
            // Without a fault there is no stall left to finish, so CompleteAsync is not needed.
            await next(context).ConfigureAwait(false);
            return;
        }

        if (spec.Down)
        {
            log.Aborted = true;
            context.Abort();
            return;
        }

        if (spec.Delay > TimeSpan.Zero)
        {
            await Task.Delay(spec.Delay, context.RequestAborted).ConfigureAwait(false);
        }

        if (spec.Error is { } error)
        {
            // The endpoint is skipped. An error name alone goes out with status 200; together with
            // status 503 the same JSON is sent under 503.
            await WriteErrorAsync(context, spec.StatusCode ?? StatusCodes.Status200OK, error).ConfigureAwait(false);
        }
        else if (spec.StatusCode is { } status)
        {
            await WriteTextAsync(context, status, $"Injected fault: status {status}.").ConfigureAwait(false);
        }
        else if (spec.Gzip && !HttpMethods.IsHead(context.Request.Method))
        {
            // HEAD takes the plain branch: it has no body to compress, and the length announced
            // would be that of an empty gzip stream.
            await NextCompressedAsync(context, next).ConfigureAwait(false);
        }
        else
        {
            await next(context).ConfigureAwait(false);
        }

        // Covers what the writes did not trigger: a response without a body still gets its length
        // change, and a stall set at 500 bytes happens here when the body had 200. A drop throws
        // and so does not get this far.
        await body.CompleteAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The endpoint's body, gathered, then sent gzip-compressed under its compressed length.</summary>
    private static async Task NextCompressedAsync(HttpContext context, RequestDelegate next)
    {
        var body = context.Response.Body;
        using var gathered = new MemoryStream();
        // The endpoint now writes to memory, so the compressed length can be known before the
        // first byte is sent.
        context.Response.Body = gathered;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // Put back even when the endpoint throws, so that later writes go through the fault
            // stream again.
            context.Response.Body = body;
        }

        using var compressed = new MemoryStream();
        // Disposing the gzip stream writes its final block, so this scope must close before the
        // length is read; leaveOpen keeps the memory stream usable afterwards.
        await using (var gzip = new System.IO.Compression.GZipStream(compressed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            gathered.Position = 0;
            await gathered.CopyToAsync(gzip, context.RequestAborted).ConfigureAwait(false);
        }

        context.Response.Headers.ContentEncoding = "gzip";
        // Replaces the length set by the endpoint, and must come before the copy: the fault stream
        // reads it on the first write. Drop and stall positions then count compressed bytes.
        context.Response.ContentLength = compressed.Length;
        compressed.Position = 0;
        await compressed.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private FaultSpec? RequestedFault(HttpContext context)
    {
        // With request faults switched off, the header and the query are ignored, but the rules
        // still apply.
        if (!controls.AllowRequestFaults)
        {
            return null;
        }

        // The header wins; the query parameter is read when the header is absent or empty.
        var text = context.Request.Headers[FAULT_HEADER].ToString();
        if (text.Length == 0)
        {
            text = context.Request.Query[FAULT_QUERY].ToString();
        }

        // A FormatException from Parse becomes the 400 answer in InvokeAsync.
        return text.Length == 0 ? null : FaultSpec.Parse(text);
    }

    // The error name is letters and digits only (checked when parsed), so it needs no escaping.
    private static Task WriteErrorAsync(HttpContext context, int status, string error) =>
        WriteAsync(context, status, "application/json; charset=utf-8", "{\"error\":\"" + error + "\"}");

    private static Task WriteTextAsync(HttpContext context, int status, string text) =>
        WriteAsync(context, status, "text/plain; charset=utf-8", text);

    private static async Task WriteAsync(HttpContext context, int status, string contentType, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // Set for HEAD as well, and before the write, because the fault stream takes it as the
        // real length when it starts.
        context.Response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }
    }
}
