using Kivo.App.Common;
using Kivo.App.Model;

namespace Kivo.App.Viewer.Navigation;

/// <summary>
/// For floor-connected data: of markers that appear in nearly the same direction from the viewer,
/// only the nearest stays.
/// </summary>
public sealed class NavSpriteVisibility
{
    public const float DISCRIMINATION_ANGLE = 5.0f;

    private readonly List<NavSprite> currentDisconnected = [];

    /// <summary>The markers dropped by the latest filtering.</summary>
    public IReadOnlyList<NavSprite> CurrentDisconnected => currentDisconnected;

    /// <summary>The markers to show from <paramref name="root"/>, nearest first; the dropped ones are in <see cref="CurrentDisconnected"/>.</summary>
    public List<NavSprite> GetRoomVisibilities(NavigationView view, Scan root) =>
        Filter(view.GetDistanceOrderedNavSpritesFromScanPointOfView(root));

    /// <summary>Drops every candidate within <see cref="DISCRIMINATION_ANGLE"/> of an earlier (nearer) one that survived.</summary>
    public List<NavSprite> Filter(List<NavSprite> candidates)
    {
        currentDisconnected.Clear();
        bool[] marked = new bool[candidates.Count];
        for (int i = 0; i < candidates.Count; i++)
        {
            if (marked[i])
            {
                continue;
            }
            for (int j = 0; j < candidates.Count; j++)
            {
                if (j != i && MathUtils.AngleBetweenNavPointsViaOrigin(candidates[i].Transform.Position, candidates[j].Transform.Position) <= DISCRIMINATION_ANGLE)
                {
                    marked[j] = true;
                }
            }
        }
        var kept = new List<NavSprite>(candidates.Count);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (marked[i])
            {
                currentDisconnected.Add(candidates[i]);
            }
            else
            {
                kept.Add(candidates[i]);
            }
        }
        return kept;
    }
}
