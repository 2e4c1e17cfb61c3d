/*
 * Checks the list of property addresses: how an id is cut from an address, how moving, removing
 * and marking change the list, when two entries are equal, and how an address is rebuilt for
 * another version. ListOf builds entries p0, p1 and so on, each at the index its id names, so an
 * expected index can be read from the id. The list tests work on a list of their own, and only the
 * version test reads endpoints from TestApp.Current.
 */
using Kivo.App.Model;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Model;

public sealed class PropertyUrlsTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("https://svc/properties/api/v2/5f00aa", "5f00aa")]
    [InlineData("https://svc/properties/api/v2/5f00aa?lang=en", "5f00aa")]
    [InlineData("https://svc/a?b/5f00aa", "5f00aa")]
    [InlineData("5f00aa", "5f00aa")]
    [InlineData("https://svc/properties/", "")]
    [InlineData("a?b?c", "a?b")]
    public void The_id_is_the_last_segment_without_its_query(string? url, string expected)
    {
        Assert.Equal(expected, PropertyUrls.GetPropertyId(url));
    }

    private static PropertyUrls ListOf(int count) =>
        new() { List = Enumerable.Range(0, count).Select(i => new PropertyUrl("p" + i, "https://svc/p" + i)).ToList() };

    [Fact]
    public void Moving_a_listed_url_to_the_front_keeps_one_entry_and_answers_its_old_place()
    {
        PropertyUrls urls = ListOf(8);
        // The match goes by id, since the address passed in differs from the listed one. The
        // answer is the old index, and the new address replaces the old.
        Assert.Equal(5, urls.MoveToFrontOfList("https://svc/v2/p5"));
        Assert.Equal(new PropertyUrl("p5", "https://svc/v2/p5"), urls.List[0]);
        Assert.Single(urls.List, entry => entry.Id == "p5");
        Assert.Equal(8, urls.List.Count);
    }

    [Fact]
    public void Moving_a_new_url_onto_a_full_list_drops_the_last_entry()
    {
        PropertyUrls urls = ListOf(PropertyUrls.MAXIMUM_COUNT);
        Assert.Equal(-1, urls.MoveToFrontOfList("https://svc/new"));
        Assert.Equal(PropertyUrls.MAXIMUM_COUNT, urls.List.Count);
        Assert.Equal("new", urls.List[0].Id);
        // The ids run from p0, so p17 is the last entry when MAXIMUM_COUNT is 18. A change to that
        // constant needs another id here.
        Assert.DoesNotContain(urls.List, entry => entry.Id == "p17");
    }

    [Fact]
    public void Retrieval_marks_follow_the_url_and_are_cleared_before_a_new_pass()
    {
        PropertyUrls urls = ListOf(3);
        // A second p1 at index 3 shows that a mark reaches every entry with the address, not just
        // the first.
        urls.List.Add(new PropertyUrl("p1", "https://svc/p1"));
        urls.MarkUrlAsCurrentlyUnretrievable("https://svc/p1");
        Assert.Equal([false, true, false, true], urls.List.Select(entry => entry.Unretrieved));
        // An index just past the end counts as unretrieved.
        Assert.True(urls.CachedUrlAtIndexIsUnretrieved(urls.List.Count));
        Assert.True(urls.CachedUrlAtIndexIsUnretrieved(1));
        Assert.False(urls.CachedUrlAtIndexIsUnretrieved(0));
        urls.NotifyOfUrlsRetrievalsAttempt();
        Assert.DoesNotContain(urls.List, entry => entry.Unretrieved);
        // Removal takes the first p1, at index 1, so the duplicate moves from 3 to 2. An absent id
        // answers -1.
        Assert.Equal(1, urls.RemoveFromListAndShuffleUp("p1"));
        Assert.Equal(-1, urls.RemoveFromListAndShuffleUp("zz"));
        Assert.Equal(2, urls.GetIndex("p1"));
    }

    [Fact]
    public void Addresses_compare_by_id_and_url_only()
    {
        var a = new PropertyUrl("p", "https://svc/p") { Unretrieved = true };
        Assert.Equal(new PropertyUrl("p", "https://svc/p"), a);
        // The address comparison is case-sensitive, while the Unretrieved mark plays no part in
        // equality.
        Assert.NotEqual(new PropertyUrl("p", "https://svc/P"), a);
        Assert.Contains(new PropertyUrl("p", "https://svc/p"), new List<PropertyUrl> { a });
    }

    [Fact]
    public void An_address_in_another_version_uses_that_versions_prefix()
    {
        var url = new PropertyUrl("p", "https://svc/custom/p");
        Assert.Equal(TestApp.Current.Endpoints.PropertyDataPrefixV1 + "p", url.GetUrlAs(PropertyUrl.Version.V1, TestApp.Current.Endpoints.PropertyDataPrefixV1, TestApp.Current.Endpoints.PropertyDataPrefixV2));
        Assert.Equal(TestApp.Current.Endpoints.PropertyDataPrefixV2 + "p", url.GetUrlAs(PropertyUrl.Version.V2, TestApp.Current.Endpoints.PropertyDataPrefixV1, TestApp.Current.Endpoints.PropertyDataPrefixV2));
        // A version outside the enum gives back the stored address unchanged.
        Assert.Equal("https://svc/custom/p", url.GetUrlAs((PropertyUrl.Version)7, TestApp.Current.Endpoints.PropertyDataPrefixV1, TestApp.Current.Endpoints.PropertyDataPrefixV2));
        Assert.Equal(TestApp.Current.Endpoints.PropertyDataPrefixV1 + "q", PropertyUrls.GetAsV1Url(TestApp.Current.Endpoints.PropertyDataPrefixV1, "q"));
    }
}
