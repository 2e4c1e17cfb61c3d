using System.Globalization;
using Kivo.PropertyService.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kivo.PropertyService.Endpoints;

/// <summary>
/// The image files the documents name, "files/{id}/{name}": GET and HEAD with the file's exact
/// Content-Length, sent as stored (no compression), with a strong ETag and Last-Modified date and
/// single byte ranges (validated by If-Range); a request whose If-None-Match (or, without it,
/// If-Modified-Since) still holds is answered 304. Nothing else under the content folder is
/// reachable and no folder is ever listed.
/// </summary>
internal static class FileEndpoints
{
    private const int COPY_BUFFER_BYTES = 64 * 1024;

    /// <summary>How long a request for a file still being made waits for it: less than a client's wait for headers.</summary>
    private static readonly TimeSpan PENDING_FILE_WAIT = TimeSpan.FromSeconds(4);

    public static void Map(IEndpointRouteBuilder routes, ServiceContext service)
    {
        routes.MapMethods("files/{id}/{name}", [HttpMethods.Get, HttpMethods.Head], context => ImageAsync(context, service));
    }

    private static async Task ImageAsync(HttpContext context, ServiceContext service)
    {
        var id = context.Request.RouteValues["id"] as string;
        var name = context.Request.RouteValues["name"] as string;
        var contentType = ContentTypeOf(name);
        var safe = SafeName.IsPropertyId(id) && SafeName.IsFileName(name) && contentType is not null;
        var path = safe ? service.Content.FindFile("files", id!, name!) : null;
        if (path is null && safe && service.Options.PendingContent is { } pending && pending.IsPending(id!, name!))
        {
            // A size asked for ahead of the transfer does not wait, nor push the file ahead of those being fetched.
            if (HttpMethods.IsHead(context.Request.Method)
                || !await pending.WaitForFileAsync(id!, name!, PENDING_FILE_WAIT, context.RequestAborted).ConfigureAwait(false))
            {
                // Still on its way: asked again a little later, it will be there.
                context.Response.Headers.RetryAfter = "1";
                await Responses.StatusAsync(context, StatusCodes.Status503ServiceUnavailable, "Not ready yet.").ConfigureAwait(false);
                return;
            }
            path = service.Content.FindFile("files", id!, name!);
        }
        if (path is null)
        {
            await Responses.StatusAsync(context, StatusCodes.Status404NotFound, "Not found.").ConfigureAwait(false);
            return;
        }

        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, COPY_BUFFER_BYTES, useAsync: true);
        }
        catch (Exception openFailure) when (openFailure is IOException or UnauthorizedAccessException)
        {
            await Responses.StatusAsync(context, StatusCodes.Status404NotFound, "Not found.").ConfigureAwait(false);
            return;
        }

        await using (file.ConfigureAwait(false))
        {
            var info = new FileInfo(path);
            var version = FileVersion.Of(info.Length, info.LastWriteTimeUtc);
            var request = context.Request;
            var response = context.Response;
            response.ContentType = contentType;
            response.Headers.ETag = version.ETag;
            response.Headers.LastModified = version.LastModified;
            response.Headers.AcceptRanges = "bytes";
            if (StillHolds(request, version, info.LastWriteTimeUtc))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }

            var (start, count) = (0L, file.Length);
            var range = request.Headers.Range.ToString();
            // Several ranges at once are answered with the whole file, as a server without multipart answers may.
            if (range.Length > 0 && !range.Contains(',', StringComparison.Ordinal) && version.Validates(request.Headers.IfRange.ToString()))
            {
                if (!ByteRange.TryParse(range, file.Length, out start, out count))
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + file.Length.ToString(CultureInfo.InvariantCulture);
                    response.ContentLength = 0;
                    return;
                }
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-"
                    + (start + count - 1).ToString(CultureInfo.InvariantCulture) + "/" + file.Length.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                response.StatusCode = StatusCodes.Status200OK;
            }
            response.ContentLength = count;
            if (!HttpMethods.IsHead(request.Method))
            {
                file.Seek(start, SeekOrigin.Begin);
                await CopyAsync(file, response.Body, count, context.RequestAborted).ConfigureAwait(false);
            }
        }
    }

    private static async Task CopyAsync(FileStream file, Stream body, long count, CancellationToken cancellation)
    {
        var buffer = new byte[COPY_BUFFER_BYTES];
        while (count > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancellation).ConfigureAwait(false);
            if (read == 0) break;
            await body.WriteAsync(buffer.AsMemory(0, read), cancellation).ConfigureAwait(false);
            count -= read;
        }
    }

    /// <summary>Whether the client's copy is this version: by If-None-Match when it names any tag, else by If-Modified-Since.</summary>
    private static bool StillHolds(HttpRequest request, FileVersion version, DateTime written)
    {
        var match = request.Headers.IfNoneMatch.ToString();
        if (match.Length > 0)
        {
            return version.MatchesAny(match);
        }
        return DateTime.TryParse(request.Headers.IfModifiedSince.ToString(), CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var since)
            && written.AddTicks(-(written.Ticks % TimeSpan.TicksPerSecond)) <= since;
    }

    /// <summary>The images the documents may name; anything else is not served.</summary>
    private static string? ContentTypeOf(string? name) => Path.GetExtension(name)?.ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        _ => null,
    };
}
