/*
 * Checks the text, room rows and progress bar of property cards, and the crop of a best-fit image.
 * The formatters are called directly with strings or a bare property; the other tests load the
 * lobby through the bed, and the card tests take the card factory from that scene and read the
 * widgets of the cards it makes. xUnit creates a new instance for each case, so each one starts
 * its own application run and Dispose ends it. The run is also reached through the static
 * TestApp.Current, which is why the class belongs to a collection: tests in one collection do not
 * run in parallel.
 */
using Kivo.App.Lobby;
using Kivo.App.Model;
using Kivo.App.Tests.Core;

namespace Kivo.App.Tests.Lobby;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class CardTextTests : IDisposable
{
    private readonly LobbyBed bed = LobbyBed.Start();

    public void Dispose() => bed.Dispose();

    [Theory]
    [InlineData(false, "https://share.example/p/abc", "Property with 1 bedrooms and 2 bathrooms. Explore it in 360° and immersive VR experiences. https://share.example/p/abc")]
    [InlineData(true, "https://share.example/p/abc", "Commerical space. Explore it in 360° and immersive VR experiences. https://share.example/p/abc")]
    [InlineData(false, "", "Property with 1 bedrooms and 2 bathrooms. Explore it in 360° and immersive VR experiences. {prefix}shop-1")]
    public void The_share_text_names_the_rooms_or_the_commercial_space_and_ends_in_the_share_link(bool commercial, string shareUrl, string expected)
    {
        var property = new Property();
        property.Setup(TestApp.Current.Paths, "shop-1", commercial, "u");
        // The room counts are set for the commercial row too, so that row shows they are left out
        // of the text, not merely absent.
        property.Details.Bedrooms = "1";
        property.Details.Bathrooms = "2";
        property.ShareUrl = shareUrl;

        // Attribute arguments must be constants, so the prefix from the settings can only replace
        // its mark here. The third row needs it: with an empty share URL the link becomes the
        // prefix followed by the property id, shop-1.
        Assert.Equal(expected.Replace("{prefix}", TestApp.Current.Settings.Urls.PrefixFor360), CachedPropertyListItem.BuildShareString(property, TestApp.Current.Settings.Urls.PrefixFor360));
    }

    /// <summary>
    /// The singular goes by the exact text "1", so "1.0" takes the plural. An empty count still
    /// keeps the space that follows it, hence four spaces before "bathrooms" in the last row
    /// instead of three.
    /// </summary>
    [Theory]
    [InlineData("1", "2", "1 bedroom   <color=#d3d3e2>·</color>   2 bathrooms")]
    [InlineData("2", "1", "2 bedrooms   <color=#d3d3e2>·</color>   1 bathroom")]
    [InlineData("1.0", "", "1.0 bedrooms   <color=#d3d3e2>·</color>    bathrooms")]
    public void The_in_property_card_uses_the_singular_only_for_exactly_one(string bedrooms, string bathrooms, string expected) =>
        Assert.Equal(expected, PropertyCard.FormatDetails(bedrooms, bathrooms));

    [Fact]
    public void A_lobby_card_shows_plural_rooms_hides_rooms_of_commercial_space_and_empties_alternative_data()
    {
        bed.LoadLobby();
        ListableFactory factory = bed.View.SceneObject.Parent!.GetComponentInChildren<ListableFactory>()!;
        var url = new PropertyUrl("flat-1", "u");

        CachedPropertyListItem home = factory.CreatePropertyCard(bed.MakeProperty(url, p => p.Details.Bedrooms = "1"));
        // MakeProperty has already called Setup with false for commercial. The adjustment runs
        // last, so this second Setup decides.
        CachedPropertyListItem shop = factory.CreatePropertyCard(bed.MakeProperty(new PropertyUrl("shop-2", "u"), p => p.Setup(TestApp.Current.Paths, "shop-2", true, "u")));
        CachedPropertyListItem alternative = factory.CreatePropertyCard(bed.MakeProperty(new PropertyUrl("alt-1", "u"), p => p.HasAlternativeData = true));

        // A lobby card keeps the plural even for one, unlike PropertyCard.FormatDetails.
        Assert.Equal("1 bedrooms", home.Bedrooms!.Text);
        Assert.Equal("1,250 sq. ft.", home.Sqft!.Text);
        Assert.Equal("$450,000", home.Price!.Text);
        Assert.True(home.BedroomBathroomParent!.ActiveSelf);
        Assert.False(shop.BedroomBathroomParent!.ActiveSelf);
        Assert.Equal("", alternative.Price!.Text);
        Assert.Equal("", alternative.Bathrooms!.Text);
        Assert.False(home.DemoTag!.ActiveSelf);
    }

    /// <summary>
    /// The result is the part of the texture shown, in 0 to 1 units, for a square target. At 2:1
    /// half the width fits, so w = 0.5 and the other half is split into x = 0.25 on each side. A
    /// zoom of 0.2 scales both sides by 0.8: w = 0.4 and h = 0.8, centred at x = 0.3 and y = 0.1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0f, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(1f, 2f, 0f, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0.2f, 0.3f, 0.1f, 0.4f, 0.8f)]
    public void Best_fit_covers_the_rectangle_cutting_the_overflow_equally(float textureW, float textureH, float zoom, float x, float y, float w, float h)
    {
        bed.LoadLobby();
        BestFitImage image = bed.View.SceneObject.AddComponent<BestFitImage>();
        image.UniformZoom = zoom;

        System.Drawing.RectangleF uv = image.FitUv(textureW / textureH, 1f);

        Assert.Equal(x, uv.X, 4);
        Assert.Equal(y, uv.Y, 4);
        Assert.Equal(w, uv.Width, 4);
        Assert.Equal(h, uv.Height, 4);
    }

    [Fact]
    public void A_lobby_card_shows_its_propertys_photospheres_being_made_as_a_bar_and_percentage_and_hides_it_when_done()
    {
        bed.LoadLobby();
        ListableFactory factory = bed.View.SceneObject.Parent!.GetComponentInChildren<ListableFactory>()!;
        var rendering = new SettableRendering();
        // With this source in the model, the test sets each share by hand and the cards read it as
        // frames are stepped.
        TestApp.Current.Model.PhotosphereRendering = rendering;
        CachedPropertyListItem house = factory.CreatePropertyCard(bed.MakeProperty(new PropertyUrl("house-1", "u")));
        CachedPropertyListItem flat = factory.CreatePropertyCard(bed.MakeProperty(new PropertyUrl("flat-1", "u")));

        rendering.Shares["house-1"] = 0.4f;
        bed.Step(2);
        Assert.True(house.RenderingProgress!.ActiveInHierarchy);
        Assert.Equal(0.4f, house.RenderingProgressFill!.FillAmount, 3);
        Assert.Equal("40%", house.RenderingPercentage!.Text);
        // Flat-1 has no entry, so its share is null and its bar stays hidden while the other card
        // shows one.
        Assert.False(flat.RenderingProgress!.ActiveSelf);

        // 92.6 percent must read 93, which tells rounding from cutting off the decimals.
        rendering.Shares["house-1"] = 0.926f;
        bed.Step();
        Assert.Equal("93%", house.RenderingPercentage.Text);

        // Being done is signalled by the share going away, not by its reaching 1.
        rendering.Shares.Remove("house-1");
        bed.Step();
        Assert.False(house.RenderingProgress.ActiveSelf);
    }

    private sealed class SettableRendering : IPhotosphereRendering
    {
        public Dictionary<string, float> Shares { get; } = [];

        /// <summary>
        /// Null means that nothing is being made for the property. A missing key would otherwise
        /// come back as 0, which reads as a rendering at 0%.
        /// </summary>
        public float? RenderedShare(string propertyId) => Shares.TryGetValue(propertyId, out float share) ? share : null;
    }
}
