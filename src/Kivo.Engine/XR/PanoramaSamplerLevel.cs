using System.Numerics;

namespace Kivo.Engine.XR;

/// <summary>
/// Whether an eye's image may sample an equirectangular panorama at the sampler's own mip level
/// (taken per 2 × 2 pixels from the coordinates, which a software rasteriser does far faster) rather
/// than at one from the true footprint. The sampler's own level is coarser by log2(1 / cos latitude),
/// since towards the poles a step in longitude covers less of the sphere; but wherever the lens
/// spans several of the eye image's texels in one window pixel, the eye image holds detail the screen
/// cannot show, log2 of that many levels of it. So where every shown direction of the view has
/// cos(latitude) × texels per pixel ≥ 1, the softer level never reaches the screen; a quarter of a
/// level more (a picture at most 19 % softer, at the view's farthest corners) is let pass. The view
/// must also keep clear of the poles and of the longitude opposite its heading, where the sampler's
/// coordinates wrap. The texels per pixel depend on the layout alone and are found once, on a grid.
/// </summary>
public sealed class PanoramaSamplerLevel
{
    private const int GridSteps = 8;

    // 2^-0.25: how much softer than the screen can show the sampler's own level may be.
    private const float LeastDetail = 0.84f;

    // Directions this far round from the view's heading come close to where the coordinates wrap.
    private static readonly float WrapMargin = MathF.Cos(150f * MathF.PI / 180f);

    private readonly Vector2[][] directions = new Vector2[2][];
    private readonly float[][] texelsPerPixel = new float[2][];

    public PanoramaSamplerLevel(StereoLayout layout)
    {
        Layout = layout;
        for (int e = 0; e < 2; e++)
        {
            EyeOptics eye = layout.Eye((StereoEye)e);
            var tans = new List<Vector2>();
            var texels = new List<float>();
            for (int i = 0; i <= GridSteps; i++)
            {
                for (int j = 0; j <= GridSteps; j++)
                {
                    var tan = new Vector2(-eye.TanLeft + (eye.TanLeft + eye.TanRight) * i / GridSteps, -eye.TanDown + (eye.TanDown + eye.TanUp) * j / GridSteps);
                    if (eye.TexelsPerPixel(tan, layout.EyeTextureWidth, layout.EyeTextureHeight) is double t)
                    {
                        tans.Add(tan);
                        texels.Add((float)t);
                    }
                }
            }
            directions[e] = tans.ToArray();
            texelsPerPixel[e] = texels.ToArray();
        }
    }

    public StereoLayout Layout { get; }

    /// <summary>
    /// True when the eye's view, its basis given in the panorama's own frame (y up), shows no
    /// direction where the sampler's own level would be seen to be softer.
    /// </summary>
    public bool SamplerLevelUnseen(StereoEye eye, Vector3 forward, Vector3 right, Vector3 up)
    {
        EyeOptics optics = Layout.Eye(eye);
        if (ShowsPole(Vector3.UnitY) || ShowsPole(-Vector3.UnitY))
        {
            return false;
        }
        var heading = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        Vector2[] tans = directions[(int)eye];
        float[] texels = texelsPerPixel[(int)eye];
        for (int i = 0; i < tans.Length; i++)
        {
            Vector3 d = Vector3.Normalize(forward + tans[i].X * right + tans[i].Y * up);
            var round = new Vector2(d.X, d.Z);
            float cosLatitude = round.Length();
            if (cosLatitude * texels[i] < LeastDetail || Vector2.Dot(round, heading) < WrapMargin * cosLatitude)
            {
                return false;
            }
        }
        return true;

        bool ShowsPole(Vector3 pole)
        {
            float z = Vector3.Dot(pole, forward);
            if (z <= 0f)
            {
                return false;
            }
            float x = Vector3.Dot(pole, right) / z;
            float y = Vector3.Dot(pole, up) / z;
            return x >= -optics.TanLeft && x <= optics.TanRight && y >= -optics.TanDown && y <= optics.TanUp;
        }
    }
}
