/*
 * Checks how a downloaded price list is parsed, compared with the held properties and requested
 * again. The tests drive a real PropertyPriceList whose four delegates are backed by in-memory
 * fields, so no request leaves the process: one looks up a held property by id, one supplies the
 * cached ids, one records the requested URL and one gives the URL prefix. A test fills those
 * fields, calls ParsePrices or Retrieve, then reads the state, the stored prices and the property
 * details. xUnit builds a new instance for each case, so nothing carries over.
 */
using Kivo.App.Model;
using Kivo.App.Model.Parsing;
using Kivo.App.Model.Pricing;

namespace Kivo.App.Tests.Model.Pricing;

public sealed class PropertyPriceListTests
{
    private readonly Dictionary<string, Property> held = [];
    private readonly PropertyUrls cached = new();
    private readonly List<string> requested = [];
    private const string Prefix = "http://svc.test/properties/api/v2/summaries?";

    private readonly PropertyPriceList list;

    public PropertyPriceListTests()
    {
        // GetValueOrDefault yields null for an id that is not held, which is the path the "zz" row
        // takes.
        list = new PropertyPriceList(id => held.GetValueOrDefault(id), () => cached, requested.Add, () => Prefix);
    }

    private Property Hold(string id, string? price)
    {
        var property = new Property();
        property.Details.Price = price;
        held[id] = property;
        return property;
    }

    /// <summary>
    /// Works only for JSON whose root is an array, because the parsed root is cast to a list.
    /// </summary>
    private static IReadOnlyList<object?> Answer(string json) => (IReadOnlyList<object?>)JsonTree.Parse(json)!;

    /// <summary>
    /// The held price is 400, so "500" counts as a discrepancy and is written back. A JSON number
    /// is compared as text, giving "500" too, and an id nobody holds is skipped without affecting
    /// the state.
    /// </summary>
    [Theory]
    [InlineData("""[ { "id": "a", "price": "500" } ]""", "500", PriceListState.DiscrepanciesFound)]
    [InlineData("""[ { "id": "a", "price": "400" } ]""", "400", PriceListState.UpToDate)]
    [InlineData("""[ { "id": "a", "price": 500 } ]""", "500", PriceListState.DiscrepanciesFound)]
    [InlineData("""[ { "id": "zz", "price": "1" } ]""", "400", PriceListState.UpToDate)]
    [InlineData("""[ ]""", "400", PriceListState.UpToDate)]
    public void A_changed_price_corrects_the_held_property(string answer, string priceAfter, PriceListState state)
    {
        Property a = Hold("a", "400");
        list.ParsePrices(Answer(answer));
        Assert.Equal((priceAfter, state), (a.Details.Price, list.PriceListState));
    }

    /// <summary>
    /// The last two rows put the good element before the bad one, so details may be changed only
    /// after the whole answer has been checked. Here b is held at 8 and answered with 9: GetPrice
    /// gives 9 while its details stay at 8.
    /// </summary>
    [Theory]
    [InlineData("""[ { "id": "a", "price": "" }, { "id": "b", "price": "9" } ]""")]
    [InlineData("""[ { "price": "500" }, { "id": "b", "price": "9" } ]""")]
    [InlineData("""[ { "id": "b", "price": "9" }, 7 ]""")]
    [InlineData("""[ { "id": "b", "price": "9" }, { "id": "a", "price": { "v": 1 } } ]""")]
    public void A_bad_element_makes_the_list_unreliable_yet_keeps_the_good_prices_out_of_the_details(string answer)
    {
        Property a = Hold("a", "400");
        Property b = Hold("b", "8");
        list.ParsePrices(Answer(answer));
        Assert.Equal(PriceListState.Unreliable, list.PriceListState);
        Assert.Equal(("400", "8"), (a.Details.Price, b.Details.Price));
        Assert.Equal("9", list.GetPrice("b"));
        Assert.Equal("", list.GetPrice("a"));
    }

    [Fact]
    public void A_missing_answer_or_a_failed_request_is_unreliable_and_a_refreshed_lobby_flags_it_dirty()
    {
        list.ParsePrices(null);
        Assert.Equal(PriceListState.Unreliable, list.PriceListState);
        list.FlagDirty();
        Assert.Equal(PriceListState.NeedsRefreshing, list.PriceListState);
        list.NotifyRetrievalFailed();
        Assert.Equal(PriceListState.Unreliable, list.PriceListState);
    }

    [Fact]
    public void Retrieving_clears_the_prices_and_asks_for_every_cached_id_in_order()
    {
        list.ParsePrices(Answer("""[ { "id": "a", "price": "1" } ]"""));
        // The second id contains & and =, which must be escaped as %26 and %3D or they would be
        // read as a further query parameter.
        cached.List.AddRange([new PropertyUrl("a", "u/a"), new PropertyUrl("b&x=1", "u/b")]);
        list.Retrieve();
        Assert.Equal(PriceListState.NeedsRefreshing, list.PriceListState);
        Assert.Equal("", list.GetPrice("a"));
        Assert.Equal([Prefix + "id=a&id=b%26x%3D1"], requested);
        // With no cached ids the prefix comes back unchanged, with no trailing id parameter.
        Assert.Equal("https://svc/summaries?", PropertyPriceList.BuildPriceListUrl("https://svc/summaries?", new PropertyUrls()));
    }
}
