using Kivo.App.Tests.Core;
using Kivo.App.Errors;
using Kivo.App.Model;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Rendering;

namespace Kivo.App.Tests.Viewer;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class PhotosphereManagerTests : IDisposable
{
    private readonly ViewerTestHost host = new();

    public void Dispose() => host.Dispose();

    private (ViewerFixture Fixture, NavigationView View, PhotosphereManager Manager, Material Sphere) Start(int imageWidth = 64)
    {
        var fixture = new ViewerFixture(host, imageWidth);
        (NavigationView view, PhotosphereManager? manager, Material sphere) = ViewerFixture.BuildViewer(host);
        view.Setup();
        return (fixture, view, manager!, sphere);
    }

    private static (byte R, byte G, byte B) Colour(Texture texture)
    {
        (byte r, byte g, byte b, _) = texture.GetPixel(texture.Width / 2, texture.Height / 2);
        return (r, g, b);
    }

    /// <summary>Runs frames until the condition holds, giving the decode threads a moment between frames.</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600 && !condition(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "Timed out waiting for " + what);
    }

    [Fact]
    public void The_first_scan_is_shown_once_the_graph_and_the_markers_are_ready()
    {
        (ViewerFixture fixture, NavigationView view, PhotosphereManager manager, Material sphere) = Start();
        host.Step();
        Assert.Same(fixture.A1, manager.CurrentScan);
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        Assert.Equal(fixture.Colours[fixture.A1], Colour(sphere.MainTexture!));
        Assert.True(view.GetNavSprite(fixture.A2)!.IsShown);
    }

    [Fact]
    public void A_request_names_the_new_scan_at_once_and_the_swap_turns_the_sphere_and_re_roots_the_markers()
    {
        (ViewerFixture fixture, NavigationView view, PhotosphereManager manager, Material sphere) = Start();
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        manager.RequestChange(fixture.A2, false);
        Assert.Same(fixture.A2, manager.CurrentScan);
        StepUntil(() => manager.ShownScan == fixture.A2, "the second photosphere");
        Assert.Equal(fixture.Colours[fixture.A2], Colour(sphere.MainTexture!));
        Assert.Equal(90f, manager.Transform.EulerAngles.Y, 3);
        Assert.Equal(-fixture.A2.Position, view.Transform.Position);
        Assert.True(view.GetNavSprite(fixture.A1)!.IsShown);
        Assert.False(view.GetNavSprite(fixture.A2)!.IsShown);
    }

    [Fact]
    public void A_second_request_before_the_swap_shows_the_later_scan()
    {
        (ViewerFixture fixture, _, PhotosphereManager manager, Material sphere) = Start();
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        manager.RequestChange(fixture.A2, false);
        manager.RequestChange(fixture.B1, false);
        StepUntil(() => manager.ShownScan != fixture.A1, "a swap");
        Assert.Same(fixture.B1, manager.ShownScan);
        Assert.Equal(fixture.Colours[fixture.B1], Colour(sphere.MainTexture!));
    }

    [Fact]
    public void A_photosphere_file_that_cannot_be_loaded_never_goes_on_the_sphere_and_the_failure_is_raised()
    {
        (ViewerFixture fixture, _, PhotosphereManager manager, Material sphere) = Start();
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        File.Delete(fixture.B1.Photosphere!.PathAndFileName!);
        manager.RequestChange(fixture.B1, false);
        StepUntil(() => TestApp.Current.ErrorHandler.Errors.Any(e => e.ErrorType is ErrorType.ASSET_DISK_LOAD_FAILURE or ErrorType.ASSET_DOWNLOAD_FAILURE), "the failure");
        // The view stays on the photosphere it had, never on a placeholder.
        Assert.Same(fixture.A1, manager.ShownScan);
        Assert.Same(fixture.A1, manager.CurrentScan);
        Assert.Equal(fixture.Colours[fixture.A1], Colour(sphere.MainTexture!));
    }

    [Fact]
    public void A_scan_without_a_photosphere_leaves_the_view_and_asks_for_the_complete_screen()
    {
        (ViewerFixture fixture, _, PhotosphereManager manager, Material sphere) = Start();
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        int asked = 0;
        TestApp.Current.ViewerRegistry.RequestPropertyCompleteScreen = () => asked++;
        var bare = new Scan { Id = "bare", ParentScene = fixture.Hall };
        manager.RequestChange(bare, false);
        manager.RequestChange(null, false);
        Assert.Equal(2, asked);
        Assert.Same(fixture.A1, manager.CurrentScan);
        host.Step(5);
        Assert.Equal(fixture.Colours[fixture.A1], Colour(sphere.MainTexture!));
    }

    [Fact]
    public void Touring_keeps_the_decoded_photospheres_within_the_budget_and_releases_what_it_lets_go()
    {
        (ViewerFixture fixture, _, PhotosphereManager manager, _) = Start(imageWidth: 256);
        PhotosphereTextureCache cache = manager.TextureCache!;
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        long one = manager.ShownTexture!.ByteCount;
        cache.BudgetBytes = (one * 2) + (one / 2);
        var released = new List<Texture>();
        Scan[] tour = [fixture.A2, fixture.B1, fixture.A2, fixture.A1, fixture.C1, fixture.A1, fixture.B1, fixture.A2];
        foreach (Scan next in tour)
        {
            Texture before = manager.ShownTexture!;
            manager.RequestChange(next, false);
            StepUntil(() => manager.ShownScan == next, "the move to " + next.Id);
            if (!ReferenceEquals(before, manager.ShownTexture))
            {
                released.Add(before);
            }
            Assert.True(cache.TotalBytes <= cache.BudgetBytes, $"{cache.TotalBytes} bytes cached over a budget of {cache.BudgetBytes}");
        }
        Assert.Contains(released, t => t.IsDisposed);
        Assert.True(cache.Hits > 0, "a prefetched photosphere was found ready");
        Assert.True(cache.PrefetchesStarted > 0);
    }
}
