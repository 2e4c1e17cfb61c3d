namespace Kivo.App.Model.Navigation;

/// <summary>A link from a floor, or from one scene of it, to a named photosphere anywhere in the property.</summary>
public sealed class Portal : NavNodeBase
{
    /// <summary>The marker's label.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The portal's level, set by the navigation graph from its position.</summary>
    public int Floor { get; set; }

    /// <summary>Photosphere id of the scan it leads to.</summary>
    public string Destination { get; set; } = string.Empty;

    /// <summary>Id of the only scene it is visible from; empty: every scene of its floor.</summary>
    public string OriginSceneId { get; set; } = string.Empty;

    public override void RequestMoveToTarget(IViewerNavigation? viewer)
    {
        Property? property = viewer?.CurrentProperty;
        if (viewer is null || property is null)
        {
            return;
        }
        Scan? target = property.Structure.GetAppropriateTargetScan(this);
        if (target is null)
        {
            return;
        }
        if (viewer.FloorSwitcherIsActive)
        {
            int floor = property.Structure.GetFloorNumberOfPhotosphere(Destination);
            Scene? scene = property.Structure.GetParentSceneOfPhotosphere(Destination, floor);
            viewer.UpdateCurrentlyViewedCell(floor, scene?.Id);
        }
        viewer.RequestChange(target, navigationViaLocationSwitcher: false);
    }

    public override string GetSceneObjectName() => "Portal" + Name;

    public override string GetDisplayName() => Name;

    public override NavNodeType GetNavNodeType() => NavNodeType.PORTAL;
}
