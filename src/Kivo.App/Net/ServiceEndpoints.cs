namespace Kivo.App.Net;

/// <summary>
/// The addresses of the property service and the analytics service. Both base URLs are deployment
/// settings (settings file, command line); the paths under them are fixed. One per application.
/// </summary>
public sealed class ServiceEndpoints
{
    private string propertyServiceBaseUrl = "http://127.0.0.1:8080/";

    /// <summary>The property service's base URL, ending in "/".</summary>
    public string PropertyServiceBaseUrl
    {
        get => propertyServiceBaseUrl;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            propertyServiceBaseUrl = value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>The analytics API's base URL, ending in "/"; its root is the connectivity ping.</summary>
    public string AnalyticsApiBaseUrl { get; set; } = "http://127.0.0.1:8080/";

    public string ApplicationMetaData => PropertyServiceBaseUrl + "properties/api/meta";

    public string PropertyPriceListPrefix => PropertyServiceBaseUrl + "properties/api/v2/summaries?";

    public string PropertyDataPrefixV1 => PropertyServiceBaseUrl + "properties/api/v1/";

    public string PropertyDataPrefixV2 => PropertyServiceBaseUrl + "properties/api/v2/";

    public string PrefixFor360 => PropertyServiceBaseUrl + "properties/";
}
