/*
 * Draws a panorama scene from chosen head directions and checks the colours of single pixels in
 * the resulting screenshots. Nearly all tests take the same path: they change the scene through
 * scene.Thread.Run, call LookAndDraw for a frame, then probe it at fixed points or at points the
 * camera projects. Projected points count y from the bottom and screenshots count rows from the
 * top, so y is flipped between them. The tests share one scene: the constructor resets the XR
 * device, eye scale and cover before each, while tests that change textures or storage settings
 * deal with those themselves.
 */
using System.Numerics;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which the shared scene
/// needs because they change its state between frames.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class PhotospherePixelTests
{
    /// <summary>
    /// The limit is an angle because the degrees one pixel covers vary across a perspective view.
    /// </summary>
    private const float MaxErrorDegrees = 2f;
    private readonly PhotosphereScene scene;

    /// <summary>
    /// xunit makes a new instance for each test, so this runs before each one and undoes the
    /// device, scale and cover changes of the test before. The head pose is not reset here;
    /// LookAndDraw sets it for each frame.
    /// </summary>
    public PhotospherePixelTests(PhotosphereScene scene)
    {
        this.scene = scene;
        scene.Thread.Run(() =>
        {
            XRDevice.Of(scene.Host.Runtime).LoadDeviceByName("");
            XRDevice.Of(scene.Host.Runtime).EyeTextureResolutionScale = 1f;
            // A transparent cover leaves the world's colours as drawn; tests of the cover raise
            // its alpha themselves.
            scene.Cover.Alpha = 0f;
            scene.CoverRenderer.SortingOrder = 1000;
        });
    }

    /// <summary>
    /// The limits leave room for filtering at the disc's edge but refuse the scene's other colours:
    /// yellow fails on G, magenta on B, and an even mix of red and blue, about (128, 0, 128), on
    /// both R and B.
    /// </summary>
    private static bool Red((int R, int G, int B) c) => c.R > 180 && c.G < 80 && c.B < 80;

    /// <summary>
    /// Sets the pose and draws within one call on the scene's thread, so the frame is drawn with
    /// this pose. Passing stereo does not set up a viewer: the caller must load and enable the
    /// device first.
    /// </summary>
    private Screenshot LookAndDraw(float yaw, float pitch, bool stereo = false) => scene.Thread.Run(() =>
    {
        HeadPose.Of(scene.Host.Runtime).Set(yaw, pitch);
        return scene.Frame(stereo);
    });

    /// <summary>The angle between the directions through two window pixels (top-left origin).</summary>
    private float AngleBetweenPixels((double X, double Y) a, (double X, double Y) b) => scene.Thread.Run(() =>
    {
        // ScreenPointToRay counts y from the bottom, so the top-left y is subtracted from the
        // height: a point on the top edge, y = 0, becomes y = Height.
        Vector3 da = scene.Camera.ScreenPointToRay(new Vector2((float)a.X, PhotosphereScene.Height - (float)a.Y)).Direction;
        Vector3 db = scene.Camera.ScreenPointToRay(new Vector2((float)b.X, PhotosphereScene.Height - (float)b.Y)).Direction;
        return MathUtil.Angle(da, db);
    });

    [Fact]
    public void LookingAtTheDiscPutsItAtTheCentreOfTheView()
    {
        Screenshot shot = LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch);
        Assert.True(Red(shot.At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)), $"Centre pixel is {shot.At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)}.");
        (double X, double Y) c = shot.Centroid(Red) ?? throw new Xunit.Sdk.XunitException("No red pixel drawn.");
        // A red centre pixel alone would also pass with the disc well off centre but still
        // covering it; the centroid of the red pixels shows how far off it is.
        Assert.True(AngleBetweenPixels(c, (PhotosphereScene.Width / 2.0, PhotosphereScene.Height / 2.0)) < MaxErrorDegrees);
    }

    /// <summary>
    /// Turns the head so that the disc lands away from the centre, then compares two independent
    /// answers: where the camera projects the disc's direction and where red pixels really are.
    /// </summary>
    [Theory]
    [InlineData(45f, 10f)]
    [InlineData(75f, 30f)]
    [InlineData(62f, 2f)]
    public void TheDiscIsDrawnWhereWorldToScreenPutsItsDirection(float yaw, float pitch)
    {
        Screenshot shot = LookAndDraw(yaw, pitch);
        // The projection takes a point, so the direction is scaled to one 100 units out.
        Vector3 expected = scene.Thread.Run(() => scene.Camera.WorldToScreenPoint(PhotosphereScene.Direction(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch) * 100f));
        // A point behind the camera can also get x and y values, which would mean nothing here, so
        // depth is checked before they are used.
        Assert.True(expected.Z > 0);
        (double X, double Y) at = (expected.X, PhotosphereScene.Height - expected.Y);
        Assert.True(Red(shot.At((int)at.X, (int)at.Y)), $"Pixel at {at} is {shot.At((int)at.X, (int)at.Y)}.");
        (double X, double Y) c = shot.Centroid(Red) ?? throw new Xunit.Sdk.XunitException("No red pixel drawn.");
        float error = AngleBetweenPixels(c, at);
        Assert.True(error < MaxErrorDegrees, $"The disc is drawn {error:F2} degrees from where the camera projects it.");
    }

    /// <summary>
    /// Where the image's edges meet, the horizontal texture coordinate jumps from one end to the
    /// other. A mip level taken from that jump would be far too coarse and blend the green and blue
    /// stripes, so the test looks for columns with more blending than an ordinary one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    // Eye images finer than the screen, looking level: the eyes take the panorama's level from the sampler.
    [InlineData(true)]
    public void TheSeamBehindShowsTheStripesLikeAnyOtherColumn(bool stereo)
    {
        int centre = PhotosphereScene.Width / 2;
        if (stereo)
        {
            // In stereo the middle of the window is the divider, so the left lens centre becomes
            // the column to search around.
            centre = (int)scene.Thread.Run(() =>
            {
                var xr = XRDevice.Of(scene.Host.Runtime);
                xr.LoadDeviceByName("cardboard");
                xr.Enabled = true;
                xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());
                xr.EyeTextureResolutionScale = 1.4f;
                return xr.Layout(PhotosphereScene.Width, PhotosphereScene.Height).Eye(StereoEye.Left).LensCentrePx.X;
            });
        }
        // Near yaw 180 the image's left and right edges meet; a seam falls inside a 2x2 pixel
        // block at one of these yaws whatever the rasteriser's block alignment (in the eye
        // images a block spans about 0.2 degrees).
        float[] yaws = stereo ? Enumerable.Range(1, 10).Select(i => 180f + i / 10f).ToArray() : new[] { 180.4f, 180.9f };
        // Stereo steps from 180.1 to 181.0 by 0.1 degrees, half the width of a block there, so the
        // seam is tried at different places within a block.
        foreach (float yaw in yaws)
        {
            Screenshot shot = LookAndDraw(yaw, 0f, stereo);
            if (stereo)
            {
                // Both eyes must have used the sampler's level; otherwise the stereo case would
                // pass without testing that path.
                Assert.Equal(2, scene.Thread.Run(() => scene.Renderer.SamplerLevelViews));
            }
            // Gives the share of a column's pixels that have both green and blue. A clean stripe
            // has only one of them, so a count of 72 in 720 rows gives 0.1.
            double Mixed(int x)
            {
                int n = 0;
                for (int y = 0; y < shot.Height; y++)
                {
                    var c = shot.At(x, y);
                    if (c.G > 70 && c.B > 70)
                    {
                        n++;
                    }
                }
                return (double)n / shot.Height;
            }
            // This column lies 80 pixels right of the centre, outside the searched range, and
            // serves as the measure of normal blending at stripe edges.
            int far = centre + 80;
            // Both stripes must be visible first: an empty frame has no mixed pixels and would
            // pass the comparison below.
            Assert.True(Enumerable.Range(0, shot.Height).Any(y => shot.At(far, y).B > 200), "No blue stripe drawn.");
            Assert.True(Enumerable.Range(0, shot.Height).Any(y => shot.At(far, y).G > 200), "No green stripe drawn.");
            // Covers columns centre - 20 to centre + 19 and takes the worst, so a seam one column
            // wide is not averaged away.
            double seam = Enumerable.Range(centre - 20, 40).Max(Mixed);
            double elsewhere = Mixed(far);
            // The allowance is ten percentage points: with 5% mixed elsewhere, up to 15% is
            // accepted at the seam.
            Assert.True(seam <= elsewhere + 0.1, $"At yaw {yaw} {seam:P0} of a seam column is blurred against {elsewhere:P0} elsewhere.");
        }
    }

    /// <summary>
    /// Draws the same stereo view twice, with and without the sampler's level, and takes the second
    /// as the reference for the disc's position in each eye and for the whole window.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(75f, -4f)]
    public void EyeImagesAtTheSamplersLevelShowThePictureEachPixelsOwnCoordinatesShow(float yaw, float pitch)
    {
        StereoLayout layout = scene.Thread.Run(() =>
        {
            var xr = XRDevice.Of(scene.Host.Runtime);
            xr.LoadDeviceByName("cardboard");
            xr.Enabled = true;
            xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());
            xr.EyeTextureResolutionScale = 1.4f;
            return xr.Layout(PhotosphereScene.Width, PhotosphereScene.Height);
        });
        // Switches the path for one frame and sets it back to true, as the renderer is shared with
        // the other tests.
        Screenshot Draw(bool samplerLevel) => scene.Thread.Run(() =>
        {
            scene.Renderer.SamplerLevelPanoramas = samplerLevel;
            HeadPose.Of(scene.Host.Runtime).Set(yaw, pitch);
            Screenshot shot = scene.Frame(true);
            // The count shows which path drew the frame: 2 when both eyes used the sampler's
            // level, 0 when neither did. Without it the two screenshots could come from the same
            // path.
            Assert.Equal(samplerLevel ? 2 : 0, scene.Renderer.SamplerLevelViews);
            scene.Renderer.SamplerLevelPanoramas = true;
            return shot;
        });
        Screenshot grid = Draw(true);
        Screenshot exact = Draw(false);
        foreach (StereoEye eye in new[] { StereoEye.Left, StereoEye.Right })
        {
            System.Drawing.Rectangle half = layout.Eye(eye).Rect;
            (double X, double Y) a = RedCentre(grid, half);
            (double X, double Y) b = RedCentre(exact, half);
            // Straight-line distance between the two centres. They are averages over many pixels,
            // so shifts smaller than a pixel can be measured.
            double apart = Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
            Assert.True(apart < 1.0, $"In the {eye} eye the disc is drawn {apart:F2} pixels from where each pixel's own coordinates put it.");
        }
        // The stripes too: at most their edges, shifted by less than a pixel, differ.
        int differing = 0;
        for (int y = 0; y < PhotosphereScene.Height; y++)
        {
            for (int x = 0; x < PhotosphereScene.Width; x++)
            {
                var p = grid.At(x, y);
                var q = exact.At(x, y);
                // A pixel counts once, however many channels differ. The wide limit of 96 ignores
                // small filtering differences and catches a change of stripe.
                if (Math.Abs(p.R - q.R) > 96 || Math.Abs(p.G - q.G) > 96 || Math.Abs(p.B - q.B) > 96)
                {
                    differing++;
                }
            }
        }
        // Fewer than one pixel in a hundred may differ; a window of 1000 x 500 would allow 4999.
        Assert.True(differing < PhotosphereScene.Width * PhotosphereScene.Height / 100, $"{differing} pixels differ.");

        // Averages the positions of red pixels inside one eye's rectangle, so the other eye's disc
        // has no influence.
        static (double X, double Y) RedCentre(Screenshot shot, System.Drawing.Rectangle half)
        {
            double sx = 0, sy = 0;
            int n = 0;
            for (int y = half.Top; y < half.Bottom; y++)
            {
                for (int x = half.Left; x < half.Right; x++)
                {
                    if (Red(shot.At(x, y)))
                    {
                        sx += x;
                        sy += y;
                        n++;
                    }
                }
            }
            // Refuses a disc too small to measure, and also keeps n from being zero in the
            // division below.
            Assert.True(n > 50, "The disc is not drawn in the eye's half.");
            return (sx / n, sy / n);
        }
    }

    /// <summary>
    /// Works out how large the cap should appear, counts the blue pixels around the projected pole,
    /// and compares their area, proportions and centre with those of a circle.
    /// </summary>
    [Fact]
    public void ThePoleIsARoundCapNotAPinchedStar()
    {
        // The image's top 8 rows (blue) are the cap within 180 * 8 / 1024 degrees of straight up,
        // inside a green ring as wide again: round and sharp, neither pinched nor blurred.
        Screenshot shot = LookAndDraw(0f, 89.5f);
        Vector3 pole = scene.Thread.Run(() => scene.Camera.WorldToScreenPoint(Vector3.UnitY * 100f));
        float capDegrees = 180f * 8f / 1024f;
        // Pixels per unit of tangent: half the window's height spans the tangent of 30 degrees, so
        // this holds for a vertical field of view of 60 degrees.
        float pixelsPerTan = PhotosphereScene.Height / 2f / MathF.Tan(30f * MathF.PI / 180f);
        // The cap is about 1.41 degrees, which makes the radius about 0.021 of the height: some 15
        // pixels in a window 720 high.
        float radius = MathF.Tan(capDegrees * MathF.PI / 180f) * pixelsPerTan;
        int px = (int)pole.X;
        // Turns a y counted from the bottom into a row counted from the top. With a height of 100,
        // y = 30.5 truncates to 30 and gives row 69.
        int py = PhotosphereScene.Height - 1 - (int)pole.Y;
        // Searching to one and a half radii lets a cap drawn too large be noticed while staying
        // inside the green ring, which ends at about two radii.
        int reach = (int)(radius * 1.5f);
        int count = 0;
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = py - reach; y <= py + reach; y++)
        {
            for (int x = px - reach; x <= px + reach; x++)
            {
                var c = shot.At(x, y);
                // The round limit matters: the corners of the searched square lie about 2.1 radii
                // out, beyond the ring, where other blue could be counted.
                if ((x - px) * (x - px) + (y - py) * (y - py) <= reach * reach && c.B > 200 && c.G < 60)
                {
                    count++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        // Must come before the checks on the extremes, which still hold their int.MaxValue and
        // int.MinValue starting values if no blue pixel was found.
        Assert.InRange(count, MathF.PI * radius * radius * 0.75f, MathF.PI * radius * radius * 1.25f);
        // Both ends are included, hence the + 1: columns 10 to 19 are 10 wide.
        double aspect = (double)(maxX - minX + 1) / (maxY - minY + 1);
        Assert.InRange(aspect, 0.85, 1.18);
        Assert.InRange((minX + maxX) / 2.0, px - 2, px + 2);
        Assert.InRange((minY + maxY) / 2.0, py - 2, py + 2);
        // One and a half radii below the pole is the middle of the ring.
        var ring = shot.At(px, (int)(py + radius * 1.5f));
        Assert.True(ring.G > 200 && ring.B < 60, $"The ring around the cap shows {ring}.");
    }

    [Fact]
    public void TheMarkerSpriteIsDrawnAtItsProjectedPoint()
    {
        Screenshot shot = LookAndDraw(95f, 0f);
        Vector3 p = scene.Thread.Run(() => scene.Camera.WorldToScreenPoint(PhotosphereScene.MarkerDirection * 5f));
        var c = shot.At((int)p.X, PhotosphereScene.Height - 1 - (int)p.Y);
        Assert.True(c.R > 200 && c.G > 200 && c.B < 60, $"Marker pixel is {c}.");
    }

    /// <summary>
    /// Swaps the panorama and swaps it back, checking after each swap that the disc is at its new
    /// place and gone from the old one, then that the textures have not grown in number.
    /// </summary>
    [Fact]
    public void ChangingPanoramaShowsTheNewImageAndReusesTheOldStorage()
    {
        // Counted before the first swap, to compare with the count after both.
        int live = scene.Thread.Run(() =>
        {
            // Lowers the size from which storage is kept as a spare, so that the replaced
            // panorama's storage qualifies.
            scene.Backend.SpareMinimumBytes = 1024 * 1024; // the test's panoramas are small
            return scene.Backend.LiveTextureCount;
        });
        scene.Thread.Run(() => scene.ShowPanoramaWithDiscAt(200f, -10f));
        Assert.True(Red(LookAndDraw(200f, -10f).At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)));
        Assert.False(Red(LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch).At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)));

        // Back again: the storage the first swap left spare is filled anew, not shown stale.
        scene.Thread.Run(() => scene.ShowPanoramaWithDiscAt(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch));
        Assert.True(Red(LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch).At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)));
        Assert.False(Red(LookAndDraw(200f, -10f).At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)));
        Assert.Equal(live, scene.Thread.Run(() => scene.Backend.LiveTextureCount));
        Assert.Equal(1, scene.Thread.Run(() => scene.Backend.SpareCount));
    }

    /// <summary>
    /// Follows small storage through its life: a disposed texture leaves a spare, the next one of
    /// the same shape takes it without allocating, and of three disposed together only two are
    /// kept.
    /// </summary>
    [Fact]
    public void MiddlingStorageLetGoServesTheNextTextureOfItsShapeAndIsKeptOnlyUpToItsLimit()
    {
        scene.Thread.Run(() =>
        {
            var backend = scene.Backend;
            var uploader = Kivo.Engine.Rendering.TextureUploader.Of(scene.Host.Runtime);
            (long spareMinimum, long smallLimit) = (backend.SpareMinimumBytes, backend.SmallSparesMaxBytes);
            Kivo.Engine.Rendering.Texture Made()
            {
                // The shape of a photosphere's small stand-in version, 2.7 MiB with its levels.
                var t = Kivo.Engine.Rendering.Texture.Solid(1024, 512, 200, 0, 0, mipMaps: true);
                uploader.UploadNow(t);
                return t;
            }
            try
            {
                // Raised well above the texture's 2.7 MiB, so that its storage is counted among
                // the small spares and not the large ones.
                backend.SpareMinimumBytes = 16L * 1024 * 1024;
                var first = Made();
                // Room for exactly two of these textures, which the last assertion relies on.
                backend.SmallSparesMaxBytes = 2 * first.ByteCount;
                int levels = backend.LevelsAllocated;
                first.Dispose();
                Assert.Equal(1, backend.SmallSpareCount);
                var second = Made();
                // An unchanged level count shows that the second texture reused the first one's
                // storage; the spare count falling to zero shows that it was taken and not copied.
                Assert.Equal(levels, backend.LevelsAllocated);
                Assert.Equal(0, backend.SmallSpareCount);

                // Three textures are alive at once here, one more than the limit has room for.
                var others = new[] { second, Made(), Made() };
                foreach (var t in others)
                {
                    t.Dispose();
                }
                Assert.Equal(2, backend.SmallSpareCount);
            }
            finally
            {
                // Clears this test's spares from the shared backend before its limits are put
                // back.
                backend.TrimSpares();
                (backend.SpareMinimumBytes, backend.SmallSparesMaxBytes) = (spareMinimum, smallLimit);
            }
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // level by level, settled by a draw once whole, as on a GL without immutable storage
    public void StorageReservedAheadServesEveryPanoramaOfItsSizeAndGoesWhenAnotherSizeIsReserved(bool immutable)
    {
        int levels = Kivo.Engine.Imaging.MipChain.LevelCountFor(2048, 1024);
        int made = scene.Thread.Run(() =>
        {
            scene.Backend.UsesImmutableStorage = immutable;
            var uploader = Kivo.Engine.Rendering.TextureUploader.Of(scene.Host.Runtime);
            uploader.Reserve(2048, 1024, levels, 2);
            // Reserved levels are completed over a number of frames. The bound of 100 makes a
            // reservation that stops progressing fail the assertion below instead of looping
            // forever.
            for (int i = 0; i < 100 && uploader.PendingReservedLevels > 0; i++)
            {
                scene.Frame(stereo: false);
            }
            Assert.Equal(0, uploader.PendingReservedLevels);
            // Taken once the reservation is complete, so any later growth comes from the panoramas
            // themselves.
            return scene.Backend.LevelsAllocated;
        });
        try
        {
            scene.Thread.Run(() => scene.ShowPanoramaWithDiscAt(200f, -10f));
            Assert.True(Red(LookAndDraw(200f, -10f).At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)));
            scene.Thread.Run(() => scene.ShowPanoramaWithDiscAt(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch));
            Assert.True(Red(LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch).At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2)));
            // Two panoramas have been shown since the reservation and no level was added, so both
            // used storage that already existed.
            Assert.Equal(made, scene.Thread.Run(() => scene.Backend.LevelsAllocated));

            // Halving both sides takes one level off the mip chain, hence levels - 1. Asking for
            // this other size must release the spares of the old one.
            scene.Thread.Run(() => Kivo.Engine.Rendering.TextureUploader.Of(scene.Host.Runtime).Reserve(1024, 512, levels - 1, 1));
            Assert.Equal(0, scene.Thread.Run(() => scene.Backend.SpareCount));
        }
        finally
        {
            scene.Thread.Run(() =>
            {
                scene.Backend.TrimSpares();
                scene.Backend.UsesImmutableStorage = true;
            });
        }
    }

    /// <summary>
    /// Draws once facing the canvases, then projects each half's centre with the same pose and
    /// reads the colour there.
    /// </summary>
    [Fact]
    public void WorldSpaceCanvasesAreDrawnInTheirPlaneWhereTheirCornersProject()
    {
        Screenshot shot = LookAndDraw(180f, 0f);
        (int R, int G, int B) At(Kivo.Engine.UI.RectTransform rect)
        {
            Vector3 centre = scene.Thread.Run(() =>
            {
                // Corners 0 and 2 are diagonally opposite, so their average is the centre of the
                // rectangle.
                Vector3[] c = rect.GetWorldCorners();
                return scene.Camera.WorldToScreenPoint((c[0] + c[2]) / 2f);
            });
            return shot.At((int)centre.X, PhotosphereScene.Height - 1 - (int)centre.Y);
        }
        var left = At(scene.CanvasLeft);
        var right = At(scene.CanvasRight);
        Assert.True(left is { R: > 200, G: < 60, B: > 200 }, $"The canvas's left half shows {left}.");
        Assert.True(right is { R: < 60, G: > 200, B: > 200 }, $"The canvas's right half shows {right}.");
        // Magenta lies to the viewer's left: the canvas is not mirrored.
        Vector3 l = scene.Thread.Run(() => scene.Camera.WorldToScreenPoint(scene.CanvasLeft.GetWorldCorners()[0]));
        Vector3 r = scene.Thread.Run(() => scene.Camera.WorldToScreenPoint(scene.CanvasRight.GetWorldCorners()[2]));
        // The colour checks follow each half to wherever it projects, so they would still pass if
        // drawing and projection were mirrored alike; the order of the x values would not.
        Assert.True(l.X < r.X);
    }

    [Fact]
    public void AFullCoverHidesTheWorld()
    {
        scene.Thread.Run(() => scene.Cover.Alpha = 1f);
        Screenshot shot = LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch);
        Assert.Equal((0, 0, 0), shot.At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2));
        scene.Thread.Run(() => scene.Cover.Alpha = 0.5f);
        shot = LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch);
        // At half alpha the black cover halves the red: 255 becomes about 128, the middle of the
        // accepted range.
        Assert.InRange(shot.At(PhotosphereScene.Width / 2, PhotosphereScene.Height / 2).R, 100, 150);
    }

    /// <summary>
    /// The cover is fully opaque here, so the world must turn black while the canvas, sorted above
    /// order 100, keeps its colours.
    /// </summary>
    [Fact]
    public void ACoverBelowTheCanvasOrderDimsTheWorldButNotTheCanvases()
    {
        scene.Thread.Run(() =>
        {
            scene.Cover.Alpha = 1f;
            scene.CoverRenderer.SortingOrder = 100;
        });
        Screenshot shot = LookAndDraw(180f, 0f);
        Vector3 canvas = scene.Thread.Run(() =>
        {
            Vector3[] c = scene.CanvasLeft.GetWorldCorners();
            return scene.Camera.WorldToScreenPoint((c[0] + c[2]) / 2f);
        });
        var onCanvas = shot.At((int)canvas.X, PhotosphereScene.Height - 1 - (int)canvas.Y);
        Assert.True(onCanvas is { R: > 200, G: < 60, B: > 200 }, $"The canvas under a partial cover shows {onCanvas}.");
        // A point near the lower left corner, away from the canvas, stands for the world.
        Assert.Equal((0, 0, 0), shot.At(20, PhotosphereScene.Height - 20));
    }

    /// <summary>
    /// Checks the parts of one stereo frame in turn, then draws a second with the head lowered to
    /// show that the eye images are not upside down.
    /// </summary>
    [Fact]
    public void StereoShowsTheDiscAtBothLensCentresWithTheDividerAndCloseButton()
    {
        scene.Thread.Run(() =>
        {
            var xr = XRDevice.Of(scene.Host.Runtime);
            xr.LoadDeviceByName("cardboard");
            xr.Enabled = true;
            xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());
        });
        Screenshot shot = LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch, stereo: true);
        int w = PhotosphereScene.Width;
        int h = PhotosphereScene.Height;
        StereoLayout layout = scene.Thread.Run(() => XRDevice.Of(scene.Host.Runtime).Layout(w, h));
        foreach (StereoEye eye in new[] { StereoEye.Left, StereoEye.Right })
        {
            Vector2 c = layout.Eye(eye).LensCentrePx;
            Assert.True(Red(shot.At((int)c.X, (int)c.Y)), $"The {eye} lens centre is {shot.At((int)c.X, (int)c.Y)}.");
        }
        // One picture spread over the whole window would have its disc in the middle; two eye
        // images leave none there.
        Assert.False(Red(shot.At(w / 2 - 10, h / 2)));
        var divider = shot.At(w / 2, h / 3);
        Assert.True(divider.R > 150 && divider.G > 150 && divider.B > 150, $"Divider pixel is {divider}.");
        // A missing close button makes Value throw, which fails the test.
        var rect = scene.Thread.Run(() => XRDevice.Of(scene.Host.Runtime).CloseButtonRect!.Value);
        var cross = shot.At((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 2));
        Assert.True(cross.R > 200 && cross.G > 200 && cross.B > 200, $"Close button centre is {cross}.");
        // Beyond the lens's field of view the half is black (its corners).
        Assert.Equal((0, 0, 0), shot.At(w / 2 - 4, 1));

        // Looking 10° below the disc puts it above each lens centre, not below.
        Screenshot lower = LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch - 10f, stereo: true);
        foreach (StereoEye eye in new[] { StereoEye.Left, StereoEye.Right })
        {
            System.Drawing.Rectangle half = layout.Eye(eye).Rect;
            // Lists the rows of this eye's half that hold at least one red pixel; their average
            // stands for the disc's height.
            var redRows = Enumerable.Range(0, h).Where(y => Enumerable.Range(half.X, half.Width).Any(x => Red(lower.At(x, y)))).ToList();
            Assert.NotEmpty(redRows);
            // Rows count downwards, so above means a smaller number: for a lens centre at row 360
            // the average must lie between 160 and 320.
            Assert.InRange(redRows.Average(), layout.Eye(eye).LensCentrePx.Y - 200, layout.Eye(eye).LensCentrePx.Y - 40);
        }
    }

    /// <summary>
    /// Draws the disc first, then the same view without a texture, so that anything left over from
    /// the first frame would show as red where black is expected.
    /// </summary>
    [Fact]
    public void AStereoFrameWhosePanoramaHasNoTextureShowsNothingOfTheFrameBefore()
    {
        scene.Thread.Run(() =>
        {
            var xr = XRDevice.Of(scene.Host.Runtime);
            xr.LoadDeviceByName("cardboard");
            xr.Enabled = true;
            xr.ApplyViewerProfile(DeviceParamsFile.BuiltIn());
        });
        StereoLayout layout = scene.Thread.Run(() => XRDevice.Of(scene.Host.Runtime).Layout(PhotosphereScene.Width, PhotosphereScene.Height));
        Vector2 centre = layout.Eye(StereoEye.Left).LensCentrePx;
        Assert.True(Red(LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch, stereo: true).At((int)centre.X, (int)centre.Y)));
        // Kept so that the shared scene gets its panorama back even when the assertion fails.
        Kivo.Engine.Rendering.Texture? texture = scene.Thread.Run(() => scene.Photosphere.MainTexture);
        try
        {
            // The eye targets are not cleared before a panorama: it must write every pixel, black without a texture.
            scene.Thread.Run(() => scene.Photosphere.MainTexture = null);
            Screenshot shot = LookAndDraw(PhotosphereScene.DiscYaw, PhotosphereScene.DiscPitch, stereo: true);
            Assert.Equal((0, 0, 0), shot.At((int)centre.X, (int)centre.Y));
        }
        finally
        {
            scene.Thread.Run(() => scene.Photosphere.MainTexture = texture);
        }
    }
}
