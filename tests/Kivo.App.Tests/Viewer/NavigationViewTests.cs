/*
 * Checks which navigation markers the view creates and which of them it shows as the viewer moves
 * from scan to scan. A ViewerFixture is built on the host first, then BuildViewer makes the view
 * without a photosphere manager, so the tests call Setup and MoveToScene themselves. Setup creates
 * the markers hidden, and MoveToScene then shows those that belong to the new scan. The remaining
 * tests cover the filter for markers that overlap in direction and a template that yields no
 * marker.
 */
using System.Numerics;
using Kivo.App.Model;
using Kivo.App.Viewer.Navigation;

namespace Kivo.App.Tests.Viewer;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class NavigationViewTests : IDisposable
{
    private readonly ViewerTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The node must have a marker. For one without, such as the redundant portal, the lookup gives
    /// null and this throws.
    /// </summary>
    private static bool Shown(NavigationView view, NavNodeBase node) => view.GetNavSprite(node)!.IsShown;

    [Fact]
    public void Setup_makes_one_hidden_marker_per_node_except_portals_a_connection_already_represents()
    {
        var fixture = new ViewerFixture(host);
        (NavigationView view, _, _) = ViewerFixture.BuildViewer(host, withManager: false);
        view.Setup();

        Assert.True(view.HasBeenSetup);
        // The six are the scans A1, A2, B1 and C1, the stairs and the connection; the redundant
        // portal is the node left out.
        Assert.Equal(6, view.NavSprites.Count);
        Assert.Null(view.GetNavSprite(fixture.RedundantPortal));
        Assert.All(view.NavSprites.Values, sprite => Assert.False(sprite.IsShown));
        // Hidden markers are parked 10000 units up, so both the flag and the position must say
        // hidden.
        Assert.All(view.NavSprites.Values, sprite => Assert.Equal(10000f, sprite.Transform.LocalPosition.Y));
        Assert.Equal("NavPointhall", view.GetNavSprite(fixture.A1)!.SceneObject.Name);
        Assert.Equal("Stairs", view.GetNavSprite(fixture.Stairs)!.Title!.Text);
        // The title has room on its world canvas, so the renderer lays it out and draws it.
        System.Drawing.RectangleF title = view.GetNavSprite(fixture.Stairs)!.Title!.SceneObject.GetComponent<Kivo.Engine.UI.RectTransform>()!.CanvasRect;
        Assert.True(title.Width > 0 && title.Height > 0, $"The title's rectangle is {title}.");
    }

    [Fact]
    public void Setup_before_the_graph_exists_still_judges_portals_on_their_own_floors()
    {
        // The stairs lead up from the hall; before the graph gives the portal its floor it looked
        // like a floor-0 link into a connected room and lost its marker.
        var fixture = new ViewerFixture(host, buildGraph: false);
        // This portal starts in the bedroom and leads to a2 in the hall, so it needs a marker of
        // its own, while the portal that repeats the connection still gets none.
        var upstairs = new Kivo.App.Model.Navigation.Portal { Name = "Down", Position = new Vector3(0f, 1.1f, 4f), Destination = "a2", OriginSceneId = "bedroom" };
        fixture.Property.Structure.Portals.Add(upstairs);
        (NavigationView view, _, _) = ViewerFixture.BuildViewer(host, withManager: false);
        view.Setup();
        Assert.NotNull(view.GetNavSprite(upstairs));
        Assert.Null(view.GetNavSprite(fixture.RedundantPortal));
    }

    [Fact]
    public void Moving_shows_the_siblings_portals_and_connections_of_the_new_scan_and_hides_those_left()
    {
        var fixture = new ViewerFixture(host);
        (NavigationView view, _, _) = ViewerFixture.BuildViewer(host, withManager: false);
        view.Setup();

        view.MoveToScene(fixture.A1);
        // The scan the viewer stands on has no visible marker, because there is nowhere to go from
        // it to itself.
        Assert.False(Shown(view, fixture.A1));
        Assert.True(Shown(view, fixture.A2));
        Assert.True(Shown(view, fixture.Stairs));
        Assert.True(Shown(view, fixture.Connection));
        Assert.False(Shown(view, fixture.B1));
        Assert.False(Shown(view, fixture.C1));
        // The title names the room at the far end, so the same marker reads "kitchen" from the
        // hall and "hall" from the kitchen further down.
        Assert.Equal("kitchen", view.GetNavSprite(fixture.Connection)!.Title!.Text);
        Assert.Same(view.GetNavSprite(fixture.Connection), view.OnboardingPoint);
        Assert.Equal(fixture.A1.Position, view.CurrentNavSpriteLocalPosition);

        // Within the room: the scan left is a sibling again and ends up shown.
        view.MoveToScene(fixture.A2);
        Assert.True(Shown(view, fixture.A1));
        Assert.False(Shown(view, fixture.A2));

        view.MoveToScene(fixture.B1);
        Assert.False(Shown(view, fixture.A1));
        Assert.False(Shown(view, fixture.A2));
        Assert.False(Shown(view, fixture.Stairs));
        // The connection belongs to both rooms, so its marker stays shown while the others of the
        // hall disappear.
        Assert.True(Shown(view, fixture.Connection));
        Assert.Equal("hall", view.GetNavSprite(fixture.Connection)!.Title!.Text);

        // Nothing leads anywhere from the bedroom: the onboarding point is cleared.
        view.MoveToScene(fixture.C1);
        Assert.Null(view.OnboardingPoint);
        Assert.All(view.NavSprites.Values, sprite => Assert.False(sprite.IsShown));
        Assert.Equal(1, view.CurrentFloor);
    }

    [Fact]
    public void Markers_in_nearly_the_same_direction_keep_only_the_nearest()
    {
        // Only what the fixture's constructor sets up on the host is needed, so the object itself
        // is not kept.
        _ = new ViewerFixture(host);
        (NavigationView view, _, _) = ViewerFixture.BuildViewer(host, withManager: false);
        view.Setup();
        var sprites = view.NavSprites.Values.Take(3).ToList();
        // Bearings in degrees. The markers stand about 5, 6.3 and 8.2 units away, so the second is
        // both close in direction to the first and farther off, while the third is 8 degrees from
        // the first and stays.
        float[] bearings = [0f, 3f, 8f];
        for (int i = 0; i < 3; i++)
        {
            float yaw = bearings[i] * MathF.PI / 180f;
            sprites[i].Transform.Position = new Vector3(MathF.Sin(yaw), 0.3f * i, MathF.Cos(yaw)) * (5f + i);
        }
        var visibility = new NavSpriteVisibility();
        List<NavSprite> kept = visibility.Filter(sprites);
        Assert.Equal([sprites[0], sprites[2]], kept);
        // The filter also records what it dropped, so the second marker must be found here and not
        // just be missing from the kept list.
        Assert.Equal([sprites[1]], visibility.CurrentDisconnected);
    }

    [Fact]
    public void A_template_without_the_chosen_fill_gives_no_marker()
    {
        _ = new ViewerFixture(host);
        (NavigationView view, _, _) = ViewerFixture.BuildViewer(host, withManager: false, style: (NavSpriteType)7);
        view.Setup();
        // An unusable template must leave neither an entry in the dictionary nor a half-built
        // object in the scene. The children are looked at after a frame, so that an object removed
        // only during that frame is not counted.
        Assert.Empty(view.NavSprites);
        host.Step();
        Assert.Empty(host.Scene.RootObjects.Single(o => o.Name == "NavigationView").Children);
    }
}
