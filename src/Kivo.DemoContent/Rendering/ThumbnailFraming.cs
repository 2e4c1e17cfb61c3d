using System.Numerics;
using Kivo.DemoContent.Plans;

namespace Kivo.DemoContent.Rendering;

/// <summary>
/// Chooses where a room's thumbnail looks from its first capture point: the heading that sees deepest into the
/// room (or on through a doorway), so a thumbnail shows the room rather than the nearest wall or the window.
/// </summary>
public static class ThumbnailFraming
{
    public const float PITCH = -8f;
    public const float FIELD_OF_VIEW = 78f;

    // Farther than this counts the same: a window onto the sky should not beat a view across the room.
    private const float DEPTH_CAP = 7f;
    private const float WINDOW_SCORE = 1.5f;

    public static CameraView Choose(PropertyPlan plan, RoomPlan room)
    {
        Vector3 eye = room.Points[0].Eye;
        RenderScene scene = plan.SceneOf(room.Floor);
        float best = -1, bestHeading = 0;
        for (int step = 0; step < 24; step++)
        {
            float heading = step * 15f;
            float score = 0;
            for (int k = -3; k <= 3; k++)
            {
                float h = (heading + k * FIELD_OF_VIEW / 7f) * MathF.PI / 180f;
                foreach (float pitch in (ReadOnlySpan<float>)[-20f, 0f])
                {
                    float p = pitch * MathF.PI / 180f;
                    var dir = new Vector3(MathF.Sin(h) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(h) * MathF.Cos(p));
                    SurfaceHit hit = scene.Intersect(new Ray(eye, dir));
                    // From inside, the view out of a window counts for little: the room is the subject.
                    bool outside = hit.Kind == HitKind.None || hit.Room < 0;
                    score += outside && !room.IsOutdoor ? WINDOW_SCORE : MathF.Min(hit.T, DEPTH_CAP);
                }
            }
            if (score > best + 1e-3f)
            {
                best = score;
                bestHeading = heading;
            }
        }
        return new CameraView(room.Floor, eye, bestHeading, PITCH, FIELD_OF_VIEW);
    }
}
