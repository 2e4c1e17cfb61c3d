namespace Kivo.App.Net;

/// <summary>
/// The addresses of the property service and the analytics service. Both base URLs are deployment
/// settings (settings file, command line); the paths under them are fixed.
/// </summary>
public static class ServiceEndpoints
{
    private static string propertyServiceBaseUrl = "http://127.0.0.1:8080/";

    /// <summary>The property service's base URL, ending in "/".</summary>
    public static string PropertyServiceBaseUrl
    {
        get => propertyServiceBaseUrl;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            propertyServiceBaseUrl = value.EndsWith('/') ? value : value + "/";
            // The property model builds version-1 and version-2 addresses from these.
            Kivo.App.Model.ModelLinks.PropertyDataPrefixV1 = PropertyDataPrefixV1;
            Kivo.App.Model.ModelLinks.PropertyDataPrefixV2 = PropertyDataPrefixV2;
        }
    }

    /// <summary>The analytics API's base URL, ending in "/"; its root is the connectivity ping.</summary>
    public static string AnalyticsApiBaseUrl { get; set; } = "http://127.0.0.1:8080/";

    public static string ApplicationMetaData => PropertyServiceBaseUrl + "properties/api/meta";

    public static string PropertyPriceListPrefix => PropertyServiceBaseUrl + "properties/api/v2/summaries?";

    public static string PropertyDataPrefixV1 => PropertyServiceBaseUrl + "properties/api/v1/";

    public static string PropertyDataPrefixV2 => PropertyServiceBaseUrl + "properties/api/v2/";

    public static string PrefixFor360 => PropertyServiceBaseUrl + "properties/";
}
