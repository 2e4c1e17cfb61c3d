using Kivo.DemoContent.Rendering;

namespace Kivo.DemoContent.Plans;

/// <summary>
/// The heading each photosphere is taken with: the world azimuth (degrees clockwise from +z, seen from above)
/// of the image's horizontal centre. Documents carry the correction that undoes it; half-degree steps keep the
/// document's decimal value exact.
/// </summary>
public static class Headings
{
    public static float Of(CapturePoint point)
    {
        int step = (int)(Noise.Hash(StableHash.Of(point.PhotosphereId), 17, point.Floor.Property.Seed) * 720f);
        return step * 0.5f;
    }

    /// <summary>The scene-connected document's "rotationInDegree": the viewer's yaw is 3.5 minus it.</summary>
    public static double SceneConnectedRotation(CapturePoint point) => 3.5 - Of(point);

    /// <summary>The floor-connected document's "rotationInDegree": the viewer's yaw is it plus 180.</summary>
    public static double FloorConnectedRotation(CapturePoint point) => Of(point) - 180.0;
}
