/*
 * Answers the metadata, summary and document routes in JSON, for GET and HEAD alike. A document
 * request passes from the id check through the "unpublished" marker to the file lookup; the text
 * found is read by the service context and sent by Responses, while refusals go through
 * ErrorAsync. The summaries route applies the same id and marker checks to each id it takes, and
 * joins the stored objects into one array by hand. Nothing is kept here between requests: content
 * and options come from the ServiceContext given to Map.
 */
using System.Text;
using System.Text.Json;
using Kivo.PropertyService.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kivo.PropertyService.Endpoints;

/// <summary>
/// The property service proper: metadata, the two document versions and the price summaries.
/// A document that cannot be served answers a JSON object whose "error" names the reason, the way
/// the client classifies it.
/// </summary>
internal static class PropertyEndpoints
{
    public const string DOES_NOT_EXIST = "DoesNotExist";
    public const string IS_NOT_PUBLISHED = "IsNotPublished";
    /// <summary>
    /// Sent with status 200, so a client has to look at the "error" member, not at the status, to
    /// notice it.
    /// </summary>
    public const string DEPRECATED_PROPERTY_DATA = "DeprecatedPropertyData";
    public const string SERVER_ERROR = "ServerError";

    /// <summary>Most ids one summaries request may ask for; the rest are ignored.</summary>
    public const int MAX_SUMMARY_IDS = 1000;

    public static void Map(IEndpointRouteBuilder routes, ServiceContext service)
    {
        // The options are read inside the handler, so each request reports the values they hold at
        // that moment.
        routes.MapMethods("properties/api/meta", [HttpMethods.Get, HttpMethods.Head], context =>
            Responses.JsonObjectAsync(context, StatusCodes.Status200OK,
                ("APP_MIN_VERSION", service.Options.MinimumVersion),
                ("sessionID", service.Options.SessionId)));

        // The literal "summaries" segment outranks the {id} parameter in routing, so this path
        // does not reach DocumentAsync with "summaries" as its id.
        routes.MapMethods("properties/api/v2/summaries", [HttpMethods.Get, HttpMethods.Head], context => SummariesAsync(context, service));
        routes.MapMethods("properties/api/v2/{id}", [HttpMethods.Get, HttpMethods.Head], context => DocumentAsync(context, service, 2));
        routes.MapMethods("properties/api/v1/{id}", [HttpMethods.Get, HttpMethods.Head], context => DocumentAsync(context, service, 1));
    }

    /// <summary>
    /// The status depends on what is stored. With just v1.json present, a v1 request gets the
    /// document, while a v2 request gets status 200 with DeprecatedPropertyData; with neither file
    /// both get 404.
    /// </summary>
    private static async Task DocumentAsync(HttpContext context, ServiceContext service, int version)
    {
        var id = context.Request.RouteValues["id"] as string;
        if (!SafeName.IsPropertyId(id))
        {
            // The id is passed as null so that text which failed the check is not echoed in the
            // answer.
            await ErrorAsync(context, StatusCodes.Status404NotFound, DOES_NOT_EXIST, null).ConfigureAwait(false);
            return;
        }

        try
        {
            var content = service.Content;
            // Checked ahead of the lookup, so a property that still has its documents answers 403
            // while the marker is there, and pending content is not told of the request.
            if (content.HasPropertyFile(id!, "unpublished"))
            {
                await ErrorAsync(context, StatusCodes.Status403Forbidden, IS_NOT_PUBLISHED, id).ConfigureAwait(false);
                return;
            }

            // Told before the lookup, so the request is reported even when the document turns out
            // to be missing; without pending content the step is skipped.
            service.Options.PendingContent?.PropertyRequested(id!);
            var document = content.FindFile("properties", id!, version == 2 ? "v2.json" : "v1.json");
            if (document is not null)
            {
                // The whole text is in memory before anything is written, so a failed read can
                // still become the 500 answer below.
                var text = await service.ReadWithBaseAsync(document, context.Request, context.RequestAborted).ConfigureAwait(false);
                await Responses.TextAsync(context, StatusCodes.Status200OK, Responses.JSON, text).ConfigureAwait(false);
            }
            else if (version == 2 && content.HasPropertyFile(id!, "v1.json"))
            {
                await ErrorAsync(context, StatusCodes.Status200OK, DEPRECATED_PROPERTY_DATA, id).ConfigureAwait(false);
            }
            else
            {
                await ErrorAsync(context, StatusCodes.Status404NotFound, DOES_NOT_EXIST, id).ConfigureAwait(false);
            }
        }
        catch (Exception readFailure) when (readFailure is IOException or UnauthorizedAccessException)
        {
            // A cancelled request is not caught here: its exception goes on to the caller.
            await ErrorAsync(context, StatusCodes.Status500InternalServerError, SERVER_ERROR, id).ConfigureAwait(false);
        }
    }

    // The array of the stored summaries of the known, published ids, in request order, each id once.
    private static async Task SummariesAsync(HttpContext context, ServiceContext service)
    {
        // The opening bracket makes the length 1 while the array is empty, which the comma test
        // below relies on.
        var body = new StringBuilder("[");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in context.Request.Query["id"])
        {
            // The count covers distinct well-formed ids, including unpublished ones and those
            // without a summary; malformed and repeated ids do not use up the allowance.
            if (seen.Count >= MAX_SUMMARY_IDS)
            {
                break;
            }

            // The order matters: the id check keeps null and malformed values out of the set and
            // away from the file lookup, and Add returns false for a repeat, which saves reading
            // its file again.
            if (!SafeName.IsPropertyId(id) || !seen.Add(id!) || service.Content.HasPropertyFile(id!, "unpublished"))
            {
                continue;
            }

            var summary = await ReadSummaryAsync(context, service, id!).ConfigureAwait(false);
            if (summary is not null)
            {
                // The first summary follows "[" directly; once one is in, the length is above 1
                // and a comma goes first. Skipped ids therefore leave no stray commas.
                body.Append(body.Length > 1 ? "," : "").Append(summary);
            }
        }

        // A request with no usable ids ends up as "[]" with status 200.
        body.Append(']');
        await Responses.TextAsync(context, StatusCodes.Status200OK, Responses.JSON, body.ToString()).ConfigureAwait(false);
    }

    // A summary file that is missing, unreadable or not a JSON object is left out rather than
    // breaking the whole array.
    private static async Task<string?> ReadSummaryAsync(HttpContext context, ServiceContext service, string id)
    {
        var path = service.Content.FindFile("properties", id, "summary.json");
        if (path is null)
        {
            return null;
        }

        try
        {
            var text = await service.ReadWithBaseAsync(path, context.Request, context.RequestAborted).ConfigureAwait(false);
            using var parsed = JsonDocument.Parse(text);
            // GetRawText returns a string of its own, which stays valid after the parsed document
            // is disposed, and keeps the object as it was written.
            return parsed.RootElement.ValueKind == JsonValueKind.Object ? parsed.RootElement.GetRawText() : null;
        }
        catch (Exception bad) when (bad is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives {"error":"IsNotPublished","id":"..."} when the id is known, and the "error" member
    /// alone when it is null.
    /// </summary>
    private static Task ErrorAsync(HttpContext context, int status, string error, string? id) =>
        id is null
            ? Responses.JsonObjectAsync(context, status, ("error", error))
            : Responses.JsonObjectAsync(context, status, ("error", error), ("id", id));
}
