using Kivo.PropertyService.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kivo.PropertyService.Endpoints;

/// <summary>
/// The image files the documents name, "files/{id}/{name}": GET and HEAD with the file's exact
/// Content-Length, sent as stored (no compression), with an ETag and Last-Modified; a request whose
/// If-None-Match (or, without it, If-Modified-Since) still holds is answered 304. Nothing else
/// under the content folder is reachable and no folder is ever listed.
/// </summary>
internal static class FileEndpoints
{
    private const int COPY_BUFFER_BYTES = 64 * 1024;

    public static void Map(IEndpointRouteBuilder routes, ServiceContext service)
    {
        routes.MapMethods("files/{id}/{name}", [HttpMethods.Get, HttpMethods.Head], context => ImageAsync(context, service));
    }

    private static async Task ImageAsync(HttpContext context, ServiceContext service)
    {
        var id = context.Request.RouteValues["id"] as string;
        var name = context.Request.RouteValues["name"] as string;
        var contentType = ContentTypeOf(name);
        var path = SafeName.IsPropertyId(id) && SafeName.IsFileName(name) && contentType is not null
            ? service.Content.FindFile("files", id!, name!)
            : null;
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
            var response = context.Response;
            var written = File.GetLastWriteTimeUtc(path);
            var etag = "\"" + file.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "-"
                + written.Ticks.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\"";
            response.Headers.ETag = etag;
            response.Headers.LastModified = written.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            if (StillHolds(context.Request, etag, written))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = contentType;
            response.ContentLength = file.Length;
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await file.CopyToAsync(response.Body, COPY_BUFFER_BYTES, context.RequestAborted).ConfigureAwait(false);
            }
        }
    }

    private static bool StillHolds(HttpRequest request, string etag, DateTime written)
    {
        var match = request.Headers.IfNoneMatch.ToString();
        if (match.Length > 0)
        {
            return match.Split(',').Any(tag => tag.Trim() == etag || tag.Trim() == "*");
        }
        return DateTime.TryParse(request.Headers.IfModifiedSince.ToString(), System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var since)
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
