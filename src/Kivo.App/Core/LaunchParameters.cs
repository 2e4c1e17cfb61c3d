using System.Collections.Specialized;
using Kivo.App.Cache;
using Kivo.App.Net;
using Kivo.Engine.Logging;
using Kivo.Engine.Runtime;

namespace Kivo.App.Core;

/// <summary>
/// What the last deep link asked for: the address of the property to open and the version the
/// link was written for. A link is outside input: only an http or https address under a length
/// cap is taken, and the address is only ever used as a URL.
/// </summary>
public sealed class LaunchParameters
{
    public const string PROPERTY_URL_KEY = "endpoint";
    public const string MINIMUM_VERSION_KEY = "minimum_version";

    /// <summary>Links longer than this are refused whole.</summary>
    public const int MAXIMUM_LINK_LENGTH = 2048;

    private readonly Func<PropertyFeed?> feed;
    private readonly EngineLog log;

    /// <param name="log">Where refused and cleaned links are noted.</param>
    /// <param name="feed">The property feed a found link's property moves to the front of; none for parameters on their own.</param>
    public LaunchParameters(EngineLog log, Func<PropertyFeed?>? feed = null)
    {
        this.log = log;
        this.feed = feed ?? (() => null);
    }

    /// <summary>The parameters have not been renewed since the last pause.</summary>
    public bool Stale { get; set; } = true;

    /// <summary>The property address of the last link, with "/v1/" replaced by "/v2/".</summary>
    public string PropertyUrl { get; private set; } = "";

    /// <summary>The version the last link carried; kept, not used further.</summary>
    public Version? MinimumVersion { get; private set; }

    /// <summary>A link (possibly empty) has been processed.</summary>
    public bool HasBeenSetup { get; private set; }

    /// <summary>The last link carried a usable property address and a parseable version.</summary>
    public bool ParametersFound { get; private set; }

    public bool HasValidParameters => HasBeenSetup && ParametersFound;

    /// <summary>
    /// Takes the parameters from <paramref name="deepLink"/>. False when the link could not be
    /// used at all (too long, or a malformed version); the caller then stops handling the link.
    /// A link without an address or a version is not a failure: it leaves <see cref="ParametersFound"/> false.
    /// </summary>
    public bool SetupAndUpdatePropertyFeed(string? deepLink)
    {
        HasBeenSetup = true;
        deepLink ??= "";
        if (deepLink.Length > MAXIMUM_LINK_LENGTH)
        {
            ParametersFound = false;
            log.Error("Deep link refused: it is " + deepLink.Length + " characters long, more than " + MAXIMUM_LINK_LENGTH + ".");
            return false;
        }

        NameValueCollection pairs = WebUtils.GetNameValueCollection(deepLink);
        string? endpoint = FirstValue(pairs, PROPERTY_URL_KEY);
        if (string.IsNullOrEmpty(endpoint))
        {
            ParametersFound = false;
            return true;
        }
        string? address = PropertyAddress(endpoint);
        if (address is null)
        {
            ParametersFound = false;
            log.Error("Deep link ignored: its endpoint is not an http or https address.");
            return true;
        }
        PropertyUrl = address.Replace("/v1/", "/v2/", StringComparison.Ordinal);

        string? versionText = FirstValue(pairs, MINIMUM_VERSION_KEY);
        if (string.IsNullOrEmpty(versionText))
        {
            ParametersFound = false;
            return true;
        }
        if (!Version.TryParse(versionText.Trim(':'), out Version? version))
        {
            // A malformed version makes the link unusable; earlier parameters are not kept as found.
            ParametersFound = false;
            log.Error("Deep link refused: its minimum_version is not a version.");
            return false;
        }
        MinimumVersion = version;
        ParametersFound = true;

        Stale = false;
        MovePropertyToFrontOfFeed();
        return true;
    }

    public void ClearParameters()
    {
        HasBeenSetup = false;
        ParametersFound = false;
        Stale = true;
        PropertyUrl = "";
    }

    private void MovePropertyToFrontOfFeed() => feed()?.ShufflePropertyToFrontOfLists(PropertyUrl);

    // A repeated name counts by its first value, never by the values joined.
    private static string? FirstValue(NameValueCollection pairs, string key) => pairs.GetValues(key)?[0];

    /// <summary>
    /// The endpoint as an absolute http(s) address, or null. A percent-encoded address (as a link
    /// built by a browser carries it) is decoded once.
    /// </summary>
    private string? PropertyAddress(string endpoint)
    {
        if (IsWebAddress(endpoint))
        {
            return WithoutUserInfo(endpoint);
        }
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(endpoint);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return IsWebAddress(decoded) ? WithoutUserInfo(decoded) : null;
    }

    /// <summary>
    /// The address without any "user:password@" part: a link from a web page must not make the
    /// application send (or log) credentials it was handed.
    /// </summary>
    private string WithoutUserInfo(string address)
    {
        var uri = new Uri(address);
        if (uri.UserInfo.Length == 0)
        {
            return address;
        }
        log.Warning("Deep link endpoint: its user name and password were removed.");
        return new UriBuilder(uri) { UserName = "", Password = "" }.Uri.AbsoluteUri;
    }

    private static readonly System.Text.RegularExpressions.Regex UserInfoInText = new(
        "(://|%3A%2F%2F)[^/?#&\\s]*?(@|%40)", System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>A link as it may be logged: any "user:password@" in it, plain or percent-encoded, left out.</summary>
    public static string Redacted(string link) => UserInfoInText.Replace(link, "$1");

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && !text.Any(char.IsControl);
}
