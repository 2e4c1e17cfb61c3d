using System.Numerics;
using Kivo.Engine.Scenes;
using Kivo.Engine.XR;

namespace Kivo.Engine.Tests.XR;

/// <summary>
/// When an eye's image may take the panorama's mip level from the sampler: only where the lens shows
/// more of the eye image's texels in a window pixel than the sampler's own level blurs away.
/// </summary>
public sealed class PanoramaSamplerLevelTests
{
    private static (Vector3 Forward, Vector3 Right, Vector3 Up) Basis(float yaw, float pitch)
    {
        Quaternion q = MathUtil.Euler(-pitch, yaw, 0f);
        return (Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(1.4f, 0f, true)]
    [InlineData(1.4f, -4f, true)]
    // Looking up, the top of the view reaches latitudes where the sampler's level is a level or more too soft.
    [InlineData(1.4f, 20f, false)]
    [InlineData(1.4f, -35f, false)]
    // A pole in view: the longitude wraps all round it.
    [InlineData(1.4f, 89f, false)]
    [InlineData(1.4f, -89f, false)]
    // Eye images no finer than the screen hold no detail to spare.
    [InlineData(1f, 0f, false)]
    public void TheSamplersLevelIsTakenOnlyWhereItsSoftnessIsNotSeen(float eyeScale, float pitch, bool expected)
    {
        var layout = new StereoLayout(DeviceParamsFile.BuiltIn(), PhoneScreen.Default, 1280, 720, eyeScale);
        var level = new PanoramaSamplerLevel(layout);
        foreach (float yaw in new[] { 0f, 90f, 179f, -120f })
        {
            var (forward, right, up) = Basis(yaw, pitch);
            foreach (StereoEye eye in new[] { StereoEye.Left, StereoEye.Right })
            {
                Assert.Equal(expected, level.SamplerLevelUnseen(eye, forward, right, up));
            }
        }
    }

    [Fact]
    public void TexelsPerPixelIsAtMostTheStretchOfTheLensMappingFoundByNeighbouringPixels()
    {
        var layout = new StereoLayout(DeviceParamsFile.BuiltIn(), PhoneScreen.Default, 1280, 720, 1.4f);
        EyeOptics eye = layout.Eye(StereoEye.Left);
        var size = new Vector2(layout.EyeTextureWidth, layout.EyeTextureHeight);
        foreach (Vector2 tan in new[] { Vector2.Zero, new Vector2(0.3f, 0.2f), new Vector2(-0.5f, 0.4f), new Vector2(0f, eye.TanUp * 0.9f) })
        {
            Vector2 px = eye.WindowPx(tan)!.Value;
            // Texels moved by one window pixel across and one up, by the mapping the lens pass draws.
            Vector2 at = eye.EyeTextureCoordinate(px)!.Value * size;
            float across = (eye.EyeTextureCoordinate(px + Vector2.UnitX)!.Value * size - at).Length();
            float upwards = (eye.EyeTextureCoordinate(px - Vector2.UnitY)!.Value * size - at).Length();
            // The least stretch over every direction: at most that of the two axes, and not far below it.
            double axes = Math.Min(across, upwards);
            Assert.InRange(eye.TexelsPerPixel(tan, layout.EyeTextureWidth, layout.EyeTextureHeight)!.Value, axes * 0.85, axes * 1.01);
        }
        Assert.Null(eye.TexelsPerPixel(new Vector2(eye.TanRight * 1.1f, 0f), layout.EyeTextureWidth, layout.EyeTextureHeight));
    }
}
