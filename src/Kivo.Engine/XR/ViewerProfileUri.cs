/*
 * Converts between viewer-profile URIs and device parameters. TryParse finds the "p" query value,
 * limits its length, decodes it from base64url and hands the bytes to CardboardDeviceParams.Parse;
 * Build goes the other way. TryParse turns bad input into a false result with a message, while
 * DecodeBase64Url called directly throws FormatException.
 */
namespace Kivo.Engine.XR;

/// <summary>
/// Viewer-profile URIs: a URL whose query parameter "p" is the device parameters' protocol
/// buffer in unpadded base64url. Short links that only a web redirect resolves are refused.
/// </summary>
public static class ViewerProfileUri
{
    private const int MaxProfileBytes = 4096;

    public static bool TryParse(string? uri, out CardboardDeviceParams? deviceParams, out string error)
    {
        // Stays null on each false return, so callers may use it only after true.
        deviceParams = null;
        if (string.IsNullOrWhiteSpace(uri) || !Uri.TryCreate(uri.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            error = "The viewer profile is not an absolute URI.";
            return false;
        }
        string? encoded = null;
        foreach (string pair in parsed.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = eq < 0 ? pair : pair[..eq];
            if (key == "p")
            {
                // Overwritten on each match, so the last "p" wins; a "p" without "=" counts as
                // empty and is refused below.
                encoded = Uri.UnescapeDataString(eq < 0 ? "" : pair[(eq + 1)..]);
            }
        }
        if (string.IsNullOrEmpty(encoded))
        {
            error = "The viewer profile URI carries no device parameters (no \"p\" in its query). Short links are not followed: give the full profile URI with its \"p\" parameter.";
            return false;
        }
        // Checked before decoding, so an overlong text is turned away without allocating its
        // bytes.
        if (encoded.Length > MaxProfileBytes * 2)
        {
            error = "The viewer profile's device parameters are too long.";
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = DecodeBase64Url(encoded);
        }
        catch (FormatException)
        {
            error = "The viewer profile's device parameters are not base64url.";
            return false;
        }
        try
        {
            deviceParams = CardboardDeviceParams.Parse(bytes);
        }
        catch (FormatException e)
        {
            error = "The viewer profile's device parameters are malformed: " + e.Message;
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>A profile URI for <paramref name="deviceParams"/> under <paramref name="baseUrl"/> (a URL without a query).</summary>
    public static string Build(string baseUrl, CardboardDeviceParams deviceParams) =>
        baseUrl + "?p=" + EncodeBase64Url(deviceParams.ToProto());

    public static string EncodeBase64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] DecodeBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Convert.FromBase64String requires. One byte encodes to two
        // characters and gets "==", two bytes encode to three and get "=". A single leftover
        // character holds only six bits, less than a byte, so it is an error.
        switch (s.Length % 4)
        {
            case 2:
                s += "==";
                break;
            case 3:
                s += "=";
                break;
            case 1:
                throw new FormatException("A base64url text cannot have a length of 4n+1.");
        }
        return Convert.FromBase64String(s);
    }
}
