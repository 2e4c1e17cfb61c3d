using Kivo.App.Model.Parsing;

namespace Kivo.App.Model.Pricing;

/// <summary>
/// The current prices of all known properties, fetched in one request, and the correction of the
/// prices shown when they changed since the documents were cached. The request itself is made by
/// the retrieval command the feed hands in (<c>startRetrieval</c>), which calls
/// <see cref="ParsePrices"/> with the answer or <see cref="NotifyRetrievalFailed"/>.
/// </summary>
public sealed class PropertyPriceList
{
    private readonly Dictionary<string, string> propertyPrices = new(StringComparer.Ordinal);
    private readonly Func<string, Property?> tryGetProperty;
    private readonly Func<PropertyUrls> cachedUrls;
    private readonly Action<string>? startRetrieval;
    private readonly Func<string> prefix;

    /// <param name="tryGetProperty">The feed's look-up of a parsed property by id.</param>
    /// <param name="cachedUrls">The feed's cached address list.</param>
    /// <param name="startRetrieval">Starts the summaries request for a URL.</param>
    /// <param name="prefix">The property service's summaries address, followed by the ids.</param>
    public PropertyPriceList(Func<string, Property?> tryGetProperty, Func<PropertyUrls> cachedUrls, Action<string>? startRetrieval, Func<string> prefix)
    {
        this.prefix = prefix;
        this.tryGetProperty = tryGetProperty;
        this.cachedUrls = cachedUrls;
        this.startRetrieval = startRetrieval;
    }

    public PriceListState PriceListState { get; set; } = PriceListState.NeedsRefreshing;

    /// <summary>Forgets the prices and asks for them again.</summary>
    public void Retrieve()
    {
        PriceListState = PriceListState.NeedsRefreshing;
        propertyPrices.Clear();
        startRetrieval?.Invoke(BuildPriceListUrl(prefix(), cachedUrls()));
    }

    /// <summary>
    /// The summaries prefix followed by "id=" + id for every cached address, joined by "&amp;". Ids
    /// are escaped so that none can add parameters of its own.
    /// </summary>
    public static string BuildPriceListUrl(string prefix, PropertyUrls urls) =>
        prefix + string.Join("&", urls.List.Select(entry => "id=" + Uri.EscapeDataString(entry.Id ?? string.Empty)));

    /// <summary>
    /// Records the prices of the answer (an array of objects with "id" and "price"); an element
    /// without either makes the list unreliable. A reliable list then corrects every held
    /// property whose price text differs.
    /// </summary>
    public void ParsePrices(IReadOnlyList<object?>? JsonPriceList)
    {
        if (JsonPriceList is null)
        {
            PriceListState = PriceListState.Unreliable;
            return;
        }
        foreach (object? element in JsonPriceList)
        {
            var entry = element as IReadOnlyDictionary<string, object?>;
            string? id = ReadText(entry, "id");
            string? price = ReadText(entry, "price");
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(price))
            {
                PriceListState = PriceListState.Unreliable;
                continue;
            }
            propertyPrices[id] = price;
        }
        if (PriceListState == PriceListState.Unreliable)
        {
            return;
        }
        foreach ((string id, string price) in propertyPrices)
        {
            Property? property = tryGetProperty(id);
            if (property is not null && !string.Equals(property.Details.Price, price, StringComparison.Ordinal))
            {
                property.Details.Price = price;
                PriceListState = PriceListState.DiscrepanciesFound;
            }
        }
        if (PriceListState != PriceListState.DiscrepanciesFound)
        {
            PriceListState = PriceListState.UpToDate;
        }
    }

    public void NotifyRetrievalFailed() => PriceListState = PriceListState.Unreliable;

    public void FlagDirty() => PriceListState = PriceListState.NeedsRefreshing;

    /// <summary>The fetched price text, or empty text when there is none.</summary>
    public string GetPrice(string propertyId) => propertyPrices.GetValueOrDefault(propertyId, string.Empty);

    private static string? ReadText(IReadOnlyDictionary<string, object?>? entry, string key)
    {
        string? value = null;
        try
        {
            JsonUtils.TryToGetString(entry, key, ref value, missingKeysLog: null);
        }
        catch (JsonConversionException)
        {
            return null;
        }
        return value;
    }
}
