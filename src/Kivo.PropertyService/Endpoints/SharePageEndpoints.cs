/*
 * Builds the HTML page for a shared property from its stored JSON document. PageAsync finds and
 * reads the document, ReadDetails picks out the values to show, and the page is put together from
 * those present, ending with the link into the app. Missing or malformed details shorten the page
 * instead of failing it; an unavailable property and an unreadable file get pages of their own.
 * Page encodes its title but inserts its body as it stands, so each value must pass through Html
 * before it is appended.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kivo.PropertyService.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kivo.PropertyService.Endpoints;

/// <summary>
/// "properties/{id}": the small page a shared link opens, with the property's address, price and
/// cover photo and a link that opens it in Kivo. Every value from the document is HTML-encoded.
/// </summary>
internal static class SharePageEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ServiceContext service)
    {
        routes.MapMethods("properties/{id}", [HttpMethods.Get, HttpMethods.Head], context => PageAsync(context, service));
    }

    private static async Task PageAsync(HttpContext context, ServiceContext service)
    {
        string? id = context.Request.RouteValues["id"] as string;
        ContentFolder content = service.Content;
        // Prefers v2.json and falls back to v1.json. A malformed id, an unpublished property and a
        // missing document all give null, and so the same 404 page.
        string? document = SafeName.IsPropertyId(id) && !content.HasPropertyFile(id!, "unpublished")
            ? content.FindFile("properties", id!, "v2.json") ?? content.FindFile("properties", id!, "v1.json")
            : null;
        if (document is null)
        {
            await Responses.TextAsync(context, StatusCodes.Status404NotFound, Responses.HTML,
                Page("Property not found", "<p>This property is not available.</p>")).ConfigureAwait(false);
            return;
        }

        string text;
        try
        {
            // Read in full before any output, so a failure can still be answered with the 500
            // page.
            text = await service.ReadWithBaseAsync(document, context.Request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception readFailure) when (readFailure is IOException or UnauthorizedAccessException)
        {
            await Responses.TextAsync(context, StatusCodes.Status500InternalServerError, Responses.HTML,
                Page("Property unavailable", "<p>This property cannot be shown right now.</p>")).ConfigureAwait(false);
            return;
        }

        string baseUrl = service.BaseUrlFor(context.Request);
        // Taken from the file that was found, so the link names an API version that has a
        // document. For a property with just v1.json, a v2 link would get the deprecated-data
        // error.
        string version = Path.GetFileName(document) == "v2.json" ? "v2" : "v1";
        ShareDetails details = ReadDetails(text);
        var body = new StringBuilder();
        // Takes absolute http and https addresses; a relative path or another scheme leaves the
        // picture out and the rest of the page unchanged.
        if (details.CoverPhoto is { Length: > 0 } cover && Uri.TryCreate(cover, UriKind.Absolute, out Uri? coverUri)
            && (coverUri.Scheme == Uri.UriSchemeHttp || coverUri.Scheme == Uri.UriSchemeHttps))
        {
            body.Append("<img src=\"").Append(Html(cover)).Append("\" alt=\"Cover photo\" style=\"max-width:100%\">\n");
        }

        // Without an address the id serves as the heading, and as the page title below.
        body.Append("<h1>").Append(Html(details.Address ?? id!)).Append("</h1>\n");
        if (details.Price is { Length: > 0 } price)
        {
            body.Append("<p class=\"price\">").Append(Html(price)).Append("</p>\n");
        }

        // One known count is enough for the line: 3 bedrooms and no bathroom value give "3
        // bedrooms, ? bathrooms".
        if (details.Bedrooms is not null || details.Bathrooms is not null)
        {
            body.Append("<p>").Append(Html(details.Bedrooms ?? "?")).Append(" bedrooms, ")
                .Append(Html(details.Bathrooms ?? "?")).Append(" bathrooms</p>\n");
        }

        if (details.Description is { Length: > 0 } description)
        {
            body.Append("<p>").Append(Html(description)).Append("</p>\n");
        }

        // Joined without a separator, so the base address has to bring its own trailing slash. The
        // path must match the document routes of PropertyEndpoints.
        string endpoint = baseUrl + "properties/api/" + version + "/" + id;
        // Escaping turns the ":" and "/" of the endpoint into %3A and %2F, which keeps it a single
        // query value. The finished link is then HTML-encoded as well, for the href attribute.
        string deepLink = "kivo://open?endpoint=" + Uri.EscapeDataString(endpoint) + "&minimum_version=" + Uri.EscapeDataString(service.Options.MinimumVersion);
        body.Append("<p><a href=\"").Append(Html(deepLink)).Append("\">Explore it in 360° in Kivo</a></p>\n");
        await Responses.TextAsync(context, StatusCodes.Status200OK, Responses.HTML, Page(details.Address ?? id!, body.ToString())).ConfigureAwait(false);
    }

    /// <summary>
    /// The body is expected to be finished markup; encoding it here would show its tags as text.
    /// </summary>
    private static string Page(string title, string body) =>
        "<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n<title>" + Html(title)
        + " - Kivo</title>\n</head>\n<body>\n" + body + "</body>\n</html>\n";

    /// <summary>
    /// Quotes are encoded too, so the result also fits inside a double-quoted attribute.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Text that is not JSON, or whose root is not an object, gives a record with every value null;
    /// the page then shows the id and the link.
    /// </summary>
    private static ShareDetails ReadDetails(string documentText)
    {
        try
        {
            using var parsed = JsonDocument.Parse(documentText);
            JsonElement root = parsed.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new ShareDetails();
            }

            // A missing "details" object becomes a default element of kind Undefined, for which
            // Text returns null.
            JsonElement details = root.TryGetProperty("details", out JsonElement d) && d.ValueKind == JsonValueKind.Object ? d : default;
            return new ShareDetails
            {
                CoverPhoto = Text(root, "coverPhoto"),
                Address = Text(details, "address"),
                Price = Text(details, "price"),
                Bedrooms = Text(details, "bedrooms"),
                Bathrooms = Text(details, "bathrooms"),
                Description = Text(details, "description"),
            };
        }
        catch (JsonException)
        {
            return new ShareDetails();
        }
    }

    // Details are text or numbers in the documents; either is shown as text.
    private static string? Text(JsonElement parent, string key)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out JsonElement value))
        {
            return null;
        }

        // Numbers keep their written form, so 2.50 stays "2.50". Booleans, nulls, arrays and
        // objects count as absent.
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
    }

    /// <summary>
    /// Null means the document has no usable value, and PageAsync then omits the item or puts a
    /// substitute in its place.
    /// </summary>
    private sealed record ShareDetails
    {
        public string? CoverPhoto { get; init; }

        public string? Address { get; init; }

        public string? Price { get; init; }

        public string? Bedrooms { get; init; }

        public string? Bathrooms { get; init; }

        public string? Description { get; init; }
    }
}
