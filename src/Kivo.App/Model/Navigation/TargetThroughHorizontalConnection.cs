/*
 * Resolves, once in the constructor, which scan in the room across a connection should be reached
 * from a given scan. The constructor passes its inputs to ChooseTarget, which finds the opposite
 * scene, measures its scans with UnsignedAngle and by distance, and weighs the two winners. The
 * results sit in get-only properties, so a changed scan, connection or setting needs a new
 * instance.
 */
using System.Numerics;

namespace Kivo.App.Model.Navigation;

/// <summary>
/// The scan a horizontal connection leads to from one starting scan, chosen once: the far room's
/// only scan, or the best aligned with the connection, or the nearest, as the settings weigh them.
/// </summary>
public sealed class TargetThroughHorizontalConnection
{
    private readonly Scan? originScan;

    public TargetThroughHorizontalConnection(Scan? origin, HorizontalConnection? connection)
        : this(origin, connection, ScanSelectionSettings.Default)
    {
    }

    /// <param name="settings">The scan-selection settings; null leaves <see cref="TargetScan"/> empty.</param>
    public TargetThroughHorizontalConnection(Scan? origin, HorizontalConnection? connection, ScanSelectionSettings? settings)
    {
        // With either input null, all three properties stay null, even the one for the input that
        // was given.
        if (origin is null || connection is null)
        {
            return;
        }
        originScan = origin;
        Connection = connection;
        TargetScan = settings is null ? null : ChooseTarget(origin, connection, settings);
    }

    public Scan? TargetScan { get; }

    public HorizontalConnection? Connection { get; }

    internal Scan? OriginScan => originScan;

    private static Scan? ChooseTarget(Scan origin, HorizontalConnection connection, ScanSelectionSettings settings)
    {
        // An origin whose scene matches neither end of the connection gets no target.
        int? originSceneId = origin.ParentScene?.ProcessedSceneId;
        Scene? opposing = originSceneId == connection.FirstProcessedSceneId ? connection.SecondScene
            : originSceneId == connection.SecondProcessedSceneId ? connection.FirstScene
            : null;
        if (opposing is null || opposing.Scans.Count == 0)
        {
            return null;
        }
        if (opposing.Scans.Count == 1)
        {
            return opposing.Scans[0];
        }
        Vector3 connectionDirection = connection.Position - origin.Position;
        Scan? bestAligned = null;
        Scan? nearest = null;
        float smallestAngle = float.MaxValue;
        float smallestDistance = float.MaxValue;
        foreach (Scan candidate in opposing.Scans)
        {
            Vector3 toCandidate = candidate.Position - origin.Position;
            float angle = UnsignedAngle(connectionDirection, toCandidate);
            float distance = toCandidate.Length();
            // The strict comparison keeps the earlier scan on a tie; if the connection lies at the
            // origin, all angles are 0 and the first scan wins.
            if (angle < smallestAngle)
            {
                smallestAngle = angle;
                bestAligned = candidate;
            }
            if (distance < smallestDistance)
            {
                smallestDistance = distance;
                nearest = candidate;
            }
        }
        // A NaN measure never passes the comparisons above, so the first scan stands in.
        bestAligned ??= opposing.Scans[0];
        nearest ??= opposing.Scans[0];
        if (ReferenceEquals(bestAligned, nearest))
        {
            return bestAligned;
        }
        float a = Math.Clamp(smallestAngle / 180f, 0f, 1f);
        float d = settings.MaxProximity > 0 ? Math.Clamp(smallestDistance / settings.MaxProximity, 0f, 1f) : 1f;
        // Lower cost wins and a tie goes to the aligned scan. With biases of 0.5 and a maximum of
        // 5, an angle of 90 and a distance of 1.5 give 0.15 < 0.25, so the nearest is chosen. The
        // default settings make the right side 0, so alignment decides.
        return d * (1 - settings.ProximityBias) < a * (1 - settings.LookDirectionBias) ? nearest : bestAligned;
    }

    /// <summary>The angle between two directions in degrees, 0..180; 0 when either is zero.</summary>
    private static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        // Rounding can push the ratio just past 1, where Acos would return NaN.
        float cosine = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }
}
