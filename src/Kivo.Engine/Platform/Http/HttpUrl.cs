namespace Kivo.Engine.Platform.Http;

/// <summary>
/// The one gate every fetched address passes: only absolute http and https URLs are fetched.
/// </summary>
public static class HttpUrl
{
    public static bool IsFetchable(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Parses <paramref name="text"/> as a fetchable URL, or says why it is not one.</summary>
    public static bool TryCreate(string? text, out Uri uri, out string error)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "The address is empty.";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed))
        {
            error = "The address \"" + text + "\" is not an absolute URL.";
            return false;
        }
        if (!IsFetchable(parsed))
        {
            error = "The address \"" + text + "\" uses the scheme \"" + parsed.Scheme + "\"; only http and https are fetched.";
            return false;
        }
        uri = parsed;
        error = "";
        return true;
    }
}
