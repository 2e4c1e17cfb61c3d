using Kivo.App.Model;
using Kivo.App.Viewer.Navigation;
using Kivo.App.Viewer.Photosphere;
using Kivo.Engine.Rendering;
using Kivo.Integration.Tests.Rendering;

namespace Kivo.Integration.Tests.Viewer;

/// <summary>
/// Under a virtual display, through the real renderer: a move whose photosphere is not resident
/// at the swap shows its small version at once, then the full one, without a second fade; and no
/// frame draws a texture before all of it is on the GPU.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class PhotosphereUploadPixelTests(ViewerContentFixture content, ViewerDisplay display)
{
    [Fact]
    public async Task A_move_shows_the_small_version_first_then_the_full_one_and_never_a_half_uploaded_texture()
    {
        await using ViewerWindow window = await ViewerWindow.OpenAsync(content, display);
        window.Thread.Run(() =>
        {
            ViewerTourBed bed = window.Bed;
            bed.FetchHouse();
            bed.OpenViewer();
            PhotosphereManager manager = bed.Manager;
            PhotosphereTextureCache cache = manager.TextureCache!;
            cache.MemoryLimitBytes = 0; // nothing prefetched: the move decodes and uploads its photosphere
            cache.Prefetch([]);
            cache.PreviewWidth = 128;
            // The full 1024x512 photosphere with its levels then takes well over a hundred frames to upload.
            TextureUploader.Of(bed.Runtime).BytesPerFrame = 16 * 1024;
            Scan target = bed.View.NavSprites.First(p => p.Value.IsShown && p.Key is Scan).Key as Scan ?? throw new InvalidOperationException("No scan marker is shown.");
            int swaps = 0;
            manager.PhotosphereSwapped += _ => swaps++;

            manager.RequestChange(target, false);
            ViewerWindow.Frame? small = null;
            var uncovered = new List<ViewerWindow.Frame>();
            for (int i = 0; i < 1200 && (manager.ShownScan != target || manager.IsShowingPreview || bed.IsTransitioning); i++)
            {
                ViewerWindow.Frame frame = window.Draw();
                Texture? onSphere = manager.ShownTexture;
                Assert.True(onSphere is null || onSphere.IsResident, $"Frame {i} drew {onSphere} before it was resident.");
                if (manager.ShownScan == target && !bed.IsTransitioning)
                {
                    uncovered.Add(frame);
                    if (manager.IsShowingPreview)
                    {
                        Assert.Equal(128, onSphere!.Width);
                        small ??= frame;
                    }
                }
            }
            Assert.Same(target, manager.ShownScan);
            Assert.False(manager.IsShowingPreview, "The full photosphere never replaced its small version.");
            Assert.NotNull(small);
            ViewerWindow.Frame full = window.Draw();
            Assert.Equal(1024, manager.ShownTexture!.Width);
            Assert.Equal(1, swaps);

            // The same view, first soft, then sharp; every uncovered frame shows the whole picture (no empty rows).
            (double r, double g, double b) fullMean = Mean(full.Screenshot);
            foreach (ViewerWindow.Frame frame in uncovered)
            {
                (double r, double g, double b) mean = Mean(frame.Screenshot);
                Assert.True(Math.Abs(mean.r - fullMean.r) < 20 && Math.Abs(mean.g - fullMean.g) < 20 && Math.Abs(mean.b - fullMean.b) < 20,
                    $"An uncovered frame's mean colour {mean} is far from the full photosphere's {fullMean}.");
            }
            double softness = Sharpness(small!.Screenshot);
            double sharpness = Sharpness(full.Screenshot);
            Assert.True(softness < 0.8 * sharpness, $"The small version ({softness:0.0}) is not softer than the full one ({sharpness:0.0}).");
        });
    }

    private static (double R, double G, double B) Mean(Screenshot shot)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = shot.Height / 4; y < 3 * shot.Height / 4; y += 2)
        {
            for (int x = shot.Width / 4; x < 3 * shot.Width / 4; x += 2)
            {
                (int pr, int pg, int pb) = shot.At(x, y);
                r += pr;
                g += pg;
                b += pb;
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>Mean difference between neighbouring pixels in the middle of the view.</summary>
    private static double Sharpness(Screenshot shot)
    {
        double sum = 0;
        int n = 0;
        for (int y = shot.Height / 4; y < 3 * shot.Height / 4; y++)
        {
            for (int x = shot.Width / 4; x < 3 * shot.Width / 4; x++)
            {
                (int r, int g, int b) = shot.At(x, y);
                (int rx, int gx, int bx) = shot.At(x + 1, y);
                (int ry, int gy, int by) = shot.At(x, y + 1);
                sum += Math.Abs(r - rx) + Math.Abs(g - gx) + Math.Abs(b - bx) + Math.Abs(r - ry) + Math.Abs(g - gy) + Math.Abs(b - by);
                n++;
            }
        }
        return sum / n;
    }
}
