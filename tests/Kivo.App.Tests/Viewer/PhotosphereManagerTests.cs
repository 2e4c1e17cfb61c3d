/*
 * Drives the photosphere manager, its texture cache and the navigation view together, from a
 * requested scan to the texture on the sphere. RequestChange names the new CurrentScan at once,
 * while ShownScan, the sphere's texture and the markers follow at the swap, after images are
 * decoded on other threads and uploaded during host frames. Tests therefore step frames until a
 * condition holds and only then compare. The cache tests change its limits after the first
 * photosphere is up, and read the entries' states to see what was prefetched, dropped or kept.
 */
using Kivo.App.Errors;
using Kivo.App.Interaction;
using Kivo.App.Model;
using Kivo.App.Tests.Core;
using Kivo.App.Viewer;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Rendering;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.App.Tests.Viewer;

[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class PhotosphereManagerTests : IDisposable
{
    private readonly ViewerTestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The order matters: the fixture comes before the viewer, and the markers are set up before
    /// any frame runs, since the first scan waits for them. The images are twice as wide as high,
    /// so a width of 256 means 256x128.
    /// </summary>
    private (ViewerFixture Fixture, NavigationView View, PhotosphereManager Manager, Material Sphere) Start(int imageWidth = 64)
    {
        var fixture = new ViewerFixture(host, imageWidth);
        (NavigationView view, PhotosphereManager? manager, Material sphere) = ViewerFixture.BuildViewer(host);
        view.Setup();
        return (fixture, view, manager!, sphere);
    }

    /// <summary>
    /// The centre pixel is compared with the colour the fixture keeps for a scan, which works at
    /// any size and so also for scaled textures. Alpha is left out.
    /// </summary>
    private static (byte R, byte G, byte B) Colour(Texture texture)
    {
        (byte r, byte g, byte b, _) = texture.GetPixel(texture.Width / 2, texture.Height / 2);
        return (r, g, b);
    }

    /// <summary>Runs frames until the condition holds, giving the decode threads a moment between frames.</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        // Stops after 600 frames so that a lost decode fails the test instead of hanging it. The
        // condition is evaluated again in the assertion, so it must have no side effects and must
        // stay true once reached.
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
        // One frame is enough for the scan to be named; its texture needs more, because it is
        // still to be decoded and uploaded.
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
        // No frame has run since the request, so the name changes within the call itself.
        Assert.Same(fixture.A2, manager.CurrentScan);
        StepUntil(() => manager.ShownScan == fixture.A2, "the second photosphere");
        Assert.Equal(fixture.Colours[fixture.A2], Colour(sphere.MainTexture!));
        Assert.Equal(90f, manager.Transform.EulerAngles.Y, 3);
        // The marker root moves by the negative of the scan's position, which places the new scan
        // at the viewer's origin.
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
        // Waits for any swap and not for B1, so that A2 appearing in between would be caught by
        // the next assertion.
        StepUntil(() => manager.ShownScan != fixture.A1, "a swap");
        Assert.Same(fixture.B1, manager.ShownScan);
        Assert.Equal(fixture.Colours[fixture.B1], Colour(sphere.MainTexture!));
    }

    [Fact]
    public void A_photosphere_file_that_cannot_be_loaded_never_goes_on_the_sphere_and_the_failure_is_raised()
    {
        (ViewerFixture fixture, _, PhotosphereManager manager, Material sphere) = Start();
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        // B1 is not among the neighbours prefetched from a1, so its image has to be read after the
        // file is gone.
        File.Delete(fixture.B1.Photosphere!.PathAndFileName!);
        manager.RequestChange(fixture.B1, false);
        StepUntil(() => TestApp.Current.ErrorHandler.Errors.Any(e => e.ErrorType is ErrorType.ASSET_DISK_LOAD_FAILURE or ErrorType.ASSET_DOWNLOAD_FAILURE), "the failure");
        // The view stays on the photosphere it had, never on a placeholder.
        Assert.Same(fixture.A1, manager.ShownScan);
        // The request had already named B1, so the failure has to put CurrentScan back as well as
        // leave the sphere alone.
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
        // A scan without a photosphere and a null scan are treated alike, and both ask within the
        // call, before any frame runs.
        Assert.Equal(2, asked);
        Assert.Same(fixture.A1, manager.CurrentScan);
        // A few frames give a wrongly started change the chance to show itself.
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
        // Room for two and a half photospheres, so a third cannot be kept and the tour forces the
        // cache to let some go.
        cache.MemoryLimitBytes = (one * 2) + (one / 2);
        var released = new List<Texture>();
        Scan[] tour = [fixture.A2, fixture.B1, fixture.A2, fixture.A1, fixture.C1, fixture.A1, fixture.B1, fixture.A2];
        foreach (Scan next in tour)
        {
            // Taken before the request, because the manager's texture is replaced during the wait.
            Texture before = manager.ShownTexture!;
            manager.RequestChange(next, false);
            StepUntil(() => manager.ShownScan == next, "the move to " + next.Id);
            if (!ReferenceEquals(before, manager.ShownTexture))
            {
                released.Add(before);
            }
            Assert.True(cache.TotalBytes <= cache.CapacityBytes, $"{cache.TotalBytes} bytes cached over a capacity of {cache.CapacityBytes}");
        }
        // Dropping an entry from the cache is not enough; the texture itself must be disposed. One
        // is sufficient here, since some of those left behind may still be cached.
        Assert.Contains(released, t => t.IsDisposed);
        Assert.True(cache.Hits > 0, "a prefetched photosphere was found ready");
        Assert.True(cache.PrefetchesStarted > 0);
    }

    [Theory]
    [InlineData(100, 3)] // room for the shown one and its neighbours: a2 and c1 up the stairs (the connection's scan table has no entry for a1)
    [InlineData(2.5, 2.5)] // the memory limit caps it
    public void The_budget_is_the_shown_photosphere_and_its_neighbours_within_the_memory_limit(double limitInTextures, double budgetInTextures)
    {
        (ViewerFixture fixture, _, PhotosphereManager manager, _) = Start(imageWidth: 128);
        PhotosphereTextureCache cache = manager.TextureCache!;
        StepUntil(() => manager.ShownScan == fixture.A1, "the first photosphere");
        long one = manager.ShownTexture!.ByteCount;
        cache.MemoryLimitBytes = (long)(limitInTextures * one);
        // The new limit was set after a1 was already shown. Going away and coming back has the
        // budget worked out again for a1's neighbours.
        manager.RequestChange(fixture.A2, false);
        StepUntil(() => manager.ShownScan == fixture.A2, "the move to a2");
        manager.RequestChange(fixture.A1, false);
        StepUntil(() => manager.ShownScan == fixture.A1, "the move back");

        // With room for 100 textures the budget is 3, the shown one and two neighbours; with a
        // limit of 2.5 it is cut to 2.5.
        Assert.Equal((long)(budgetInTextures * one), cache.BudgetBytes);
        StepUntil(() => cache.Entries.All(e => e.IsReady), "the prefetches");
        Assert.True(cache.TotalBytes <= cache.CapacityBytes);
        // The capacity does not depend on the neighbours: it is the memory limit or MAX_TEXTURES,
        // whichever is lower.
        Assert.Equal((long)(Math.Min(limitInTextures, PhotosphereStorageReservation.MAX_TEXTURES) * one), cache.CapacityBytes);
    }

    [Fact]
    public void Prefetches_for_a_place_the_viewer_left_are_cancelled_and_the_new_ones_come_in_the_order_given()
    {
        (ViewerFixture fixture, _, PhotosphereManager manager, _) = Start();
        PhotosphereTextureCache cache = manager.TextureCache!;
        StepUntil(() => manager.ShownScan == fixture.A1 && cache.Entries.All(e => e.IsReady), "the first photosphere and its prefetches");
        // With one decode at a time, the first photosphere asked for is decoding and the second is
        // surely still queued.
        cache.MaxConcurrentPrefetches = 1;
        // Forget the prefetched ones, then ask for two and, before their decodes are back, for another place.
        cache.MemoryLimitBytes = 0;
        // With a limit of zero and nothing wanted, the prefetched entries are let go. The limit is
        // then raised so that the next requests are not refused for lack of room.
        cache.Prefetch([]);
        cache.MemoryLimitBytes = long.MaxValue;
        cache.Prefetch([fixture.B1.Photosphere!, fixture.C1.Photosphere!]);
        Assert.Equal(PhotosphereTextureState.Decoding, cache.Find(fixture.B1.Photosphere!)!.State);
        Assert.Equal(PhotosphereTextureState.Queued, cache.Find(fixture.C1.Photosphere!)!.State);
        cache.Prefetch([fixture.A2.Photosphere!]);

        // Both entries are gone as soon as the new list is given, without a frame in between.
        Assert.Null(cache.Find(fixture.B1.Photosphere!));
        Assert.Null(cache.Find(fixture.C1.Photosphere!));
        // Two entries were dropped but the counter reads 1, so it must not be read as the number
        // of entries removed.
        Assert.Equal(1, cache.PrefetchesCancelled);
        StepUntil(() => cache.Find(fixture.A2.Photosphere!) is { IsReady: true }, "the prefetch that is still wanted");
    }

    [Fact]
    public void A_photosphere_larger_than_the_GPU_takes_is_shown_scaled_to_the_largest_size_it_takes()
    {
        // A GPU whose largest texture is 100 pixels a side; the photospheres are 256x128.
        ((Kivo.Engine.Rendering.Null.NullGpuBackend)TextureUploader.Of(host.Runtime).Backend).MaxTextureSize = 100;
        (ViewerFixture fixture, _, PhotosphereManager manager, Material sphere) = Start(imageWidth: 256);

        // ShownScan is already a1 while only the small version is up, so the preview flag is
        // needed to wait for the full texture.
        StepUntil(() => manager.ShownScan == fixture.A1 && !manager.IsShowingPreview, "the first photosphere in full");

        Texture shown = sphere.MainTexture!;
        // The width is brought down from 256 to 100 and the height by the same factor, from 128 to
        // 50, so the image keeps its proportions.
        Assert.Equal((100, 50), (shown.Width, shown.Height));
        Assert.True(shown.IsResident);
        Assert.Equal(fixture.Colours[fixture.A1], Colour(shown));
    }

    [Fact]
    public void A_photosphere_not_ready_at_the_swap_shows_its_small_version_at_once_and_the_full_one_takes_its_place()
    {
        (ViewerFixture fixture, NavigationView view, PhotosphereManager manager, Material sphere) = Start(imageWidth: 256);
        PhotosphereTextureCache cache = manager.TextureCache!;
        StepUntil(() => manager.ShownScan == fixture.A1 && !manager.IsShowingPreview, "the first photosphere in full");
        cache.MemoryLimitBytes = 0; // nothing prefetched
        cache.Prefetch([]);
        cache.PreviewWidth = 32;
        // The full photosphere (256x128 with its levels) takes hundreds of frames to upload, its small version a few.
        TextureUploader.Of(host.Runtime).BytesPerFrame = 512;
        // The two events are counted apart, since the small version arrives by a swap and the full
        // one by a replacement.
        int swaps = 0;
        int replaced = 0;
        manager.PhotosphereSwapped += _ => swaps++;
        manager.FullPhotosphereShown += _ => replaced++;

        manager.RequestChange(fixture.B1, false);
        var seen = new List<Texture>();
        // At four bytes a pixel the full image has 131072 bytes, which is 256 frames at 512 bytes
        // each before its smaller levels, so 2000 frames leave ample room. StepUntil would give up
        // too early and could not look at the sphere after each frame.
        for (int i = 0; i < 2000 && (manager.ShownScan != fixture.B1 || manager.IsShowingPreview); i++)
        {
            host.Step();
            // The first frames wait a millisecond to let the decodes finish; later ones only
            // yield, as the upload depends on frames and not on time.
            Thread.Sleep(i < 50 ? 1 : 0);
            if (sphere.MainTexture is { } onSphere)
            {
                Assert.True(onSphere.IsResident, $"Frame {i} put {onSphere} on the sphere before it was resident.");
                // Keeps the textures in the order they first appeared, which the checks on seen[1]
                // and seen[2] rely on.
                if (!seen.Contains(onSphere))
                {
                    seen.Add(onSphere);
                }
            }
        }

        // The loop may also end by running out of frames, so its goal is checked here.
        Assert.Same(fixture.B1, manager.ShownScan);
        Assert.False(manager.IsShowingPreview);
        Assert.Equal(3, seen.Count); // a1's photosphere, b1's small version, b1's full one
        Assert.Equal((32, 16), (seen[1].Width, seen[1].Height));
        Assert.Equal((256, 128), (seen[2].Width, seen[2].Height));
        Assert.True(seen[1].IsDisposed, "the small version is let go once the full one is shown");
        Assert.Equal(fixture.Colours[fixture.B1], Colour(sphere.MainTexture!));
        // Replacing the small version does not count as a second swap, so listeners to the swap
        // are told once per move.
        Assert.Equal((1, 1), (swaps, replaced));
        Assert.False(view.GetNavSprite(fixture.B1)!.IsShown);
    }

    [Fact]
    public void The_photosphere_of_the_marker_under_the_reticle_is_prefetched_first()
    {
        SceneObject rig = host.Scene.CreateObject("CameraRig");
        // The rig stays inactive until its camera, head tracker and CameraParent are in place, so
        // it becomes active as a complete whole.
        rig.SetActive(false);
        SceneObject head = rig.CreateChild("Main Camera");
        head.AddComponent<Camera>();
        head.AddComponent<HeadTracker>();
        rig.AddComponent<CameraManager>().CameraParent = rig;
        rig.SetActive(true);
        (ViewerFixture fixture, NavigationView view, PhotosphereManager manager, _) = Start();
        PhotosphereTextureCache cache = manager.TextureCache!;
        HeadPose.Of(host.Runtime).Set(180f, 60f); // at no marker
        StepUntil(() => manager.ShownScan == fixture.A1 && cache.Entries.All(e => e.IsReady), "the first photosphere and its prefetches");
        // Empties the cache of the first prefetches as in the cancelling test, and then allows one
        // decode at a time so that the order of starting can be seen.
        cache.MemoryLimitBytes = 0;
        cache.Prefetch([]);
        cache.MemoryLimitBytes = long.MaxValue;
        cache.MaxConcurrentPrefetches = 1;

        // The stairs lead to c1; a2's marker is nearer the gaze's start, but the reticle is on the stairs.
        System.Numerics.Vector3 stairs = view.GetNavSprite(fixture.Stairs)!.Transform.Position;
        // Turns the marker's position into yaw and pitch in degrees, with yaw 0 along positive Z.
        // A marker at (3, -0.1, 3) would give a yaw of 45 and a pitch of about -1.35. This works
        // because the viewer is at the origin.
        HeadPose.Of(host.Runtime).Set(MathF.Atan2(stairs.X, stairs.Z) * 180f / MathF.PI, MathF.Asin(stairs.Y / stairs.Length()) * 180f / MathF.PI);
        // Any state past Queued will do, since a quick decode may already be finished when the
        // condition is checked.
        StepUntil(() => cache.Find(fixture.C1.Photosphere!) is { State: not PhotosphereTextureState.Queued }, "the stairs' photosphere to start");

        Assert.Same(view.GetNavSprite(fixture.Stairs), TestApp.Current.ViewerRegistry.CameraManager!.LastInteractable);
        // With a single decode allowed, a2 still waiting while c1 has started shows that the gaze
        // put c1 first.
        Assert.Equal(PhotosphereTextureState.Queued, cache.Find(fixture.A2.Photosphere!)!.State);
    }
}
