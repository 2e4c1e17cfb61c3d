/*
 * Joins two rooms and, when its marker is chosen, sends the viewer to the other one. The sides are
 * unordered: which is the far one is worked out from where the viewer is now.
 */
namespace Kivo.App.Model.Navigation;

/// <summary>A connection point joining two rooms of one floor; <see cref="NavNodeBase.Position"/> is the point.</summary>
public sealed class HorizontalConnection : NavNodeBase
{
    public int FirstProcessedSceneId { get; set; }

    public int SecondProcessedSceneId { get; set; }

    public Scene? FirstScene { get; set; }

    public Scene? SecondScene { get; set; }

    public string? FirstPhotosphereId { get; set; }

    public string? SecondPhotosphereId { get; set; }

    public Scan? FirstScan { get; set; }

    public Scan? SecondScan { get; set; }

    /// <summary>The name of the room across from the given scene id; empty when it is neither side.</summary>
    public string GetOpposingSceneName(int sceneId)
    {
        if (sceneId == FirstProcessedSceneId)
        {
            return SecondScene?.Name ?? string.Empty;
        }
        if (sceneId == SecondProcessedSceneId)
        {
            return FirstScene?.Name ?? string.Empty;
        }
        return string.Empty;
    }

    /// <summary>
    /// Does nothing unless there is a viewer with both a current scan and a property, since the
    /// target depends on all three.
    /// </summary>
    public override void RequestMoveToTarget(IViewerNavigation? viewer)
    {
        Scan? current = viewer?.CurrentScan;
        Property? property = viewer?.CurrentProperty;
        if (viewer is null || current is null || property is null)
        {
            return;
        }
        Scan target = property.Structure.GetTargetScanThroughHorizontalConnection(current, this);
        if (viewer.FloorSwitcherIsActive)
        {
            // With sides 3 and 7, a viewer in 3 gets the second scene and one in 7 the first. A
            // missing or unrelated current scene also gives the first.
            bool fromFirst = viewer.CurrentScene is { } scene && scene.ProcessedSceneId == FirstProcessedSceneId;
            Scene? farSide = fromFirst ? SecondScene : FirstScene;
            if (farSide is not null)
            {
                viewer.UpdateCurrentlyViewedCell(farSide.Floor, farSide.Id);
            }
        }
        viewer.RequestChange(target, navigationViaLocationSwitcher: false);
    }

    /// <summary>
    /// A missing scene adds nothing to the name, as null joins as empty text. NavGraphReformer uses
    /// this name in its report.
    /// </summary>
    public override string GetSceneObjectName() => "HorizontalConnection" + FirstScene?.Name + "-" + SecondScene?.Name;

    public override string GetDisplayName() => "Room Connection";

    public override NavNodeType GetNavNodeType() => NavNodeType.HORIZONTAL_CONNECTION;
}
