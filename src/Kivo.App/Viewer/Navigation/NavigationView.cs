/*
 * Builds and switches the markers a viewer can move to. Setup must run first: it clears the old
 * markers, has the navigation graph made, then creates one hidden marker per node in a dictionary
 * keyed by node. MoveToScene then records the previous and current floor and scene, and three
 * helpers use them to hide what belonged to the old place and show what belongs to the new one.
 * Scan markers on floor-connected data also pass through NavSpriteVisibility, which calls back
 * into this class for its candidates.
 */
using System.Numerics;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Model.Navigation;
using Kivo.Engine.Runtime;
using Kivo.Engine.Scenes;
using Scene = Kivo.App.Model.Scene;

namespace Kivo.App.Viewer.Navigation;

/// <summary>
/// The navigation markers of the property being viewed: one per scan, portal and horizontal
/// connection, made once when the visit starts and kept for the whole visit. On every change of
/// scan the markers of the place left are hidden and those of the new one are shown. The markers
/// are children of this object, which the photosphere swap moves so the current scan is at the viewer.
/// </summary>
public sealed class NavigationView : Component
{
    private Global Global => Global.Of(Runtime);

    /// <summary>
    /// Keys compare by reference, so two nodes with equal contents keep separate markers, and a
    /// lookup needs the very node object that Setup walked over.
    /// </summary>
    private readonly Dictionary<NavNodeBase, NavSprite> navNodeSpritePairs = new(ReferenceEqualityComparer.Instance);
    private readonly NavSpriteVisibility navSpriteVisibility = new();
    private int previousFloor = int.MinValue;
    private Scene? previousScene;

    public int CommericialMaxNavSprites { get; set; } = 7;

    public int ResidentialMaxNavSprites { get; set; } = 5;

    /// <summary>Builds one marker under the given parent; it carries the three fill components (disabled) and the focus animation.</summary>
    public Func<SceneObject, SceneObject>? NavSpriteTemplate { get; set; }

    public NavSpriteType NavSpriteType { get; set; } = NavSpriteType.WATERFILL;

    public Scene? CurrentScene { get; private set; }

    public int CurrentFloor { get; private set; } = int.MinValue;

    /// <summary>Position of the current scan in the property's coordinates.</summary>
    public Vector3 CurrentNavSpriteLocalPosition { get; private set; }

    /// <summary>The marker shown last by the latest move; null when that move showed none.</summary>
    public NavSprite? OnboardingPoint { get; private set; }

    public bool HasBeenSetup { get; private set; }

    /// <summary>
    /// With no current property the residential limit applies, since the null result does not equal
    /// true.
    /// </summary>
    public int MaxNavSprites => Global.ViewerRegistry.CurrentProperty?.IsCommercial == true ? CommericialMaxNavSprites : ResidentialMaxNavSprites;

    /// <summary>Every marker by its node.</summary>
    public IReadOnlyDictionary<NavNodeBase, NavSprite> NavSprites => navNodeSpritePairs;

    protected override void Awake()
    {
        Global.View?.Register(this);
    }

    /// <summary>Makes every marker of the current property; the property context calls this as a visit starts.</summary>
    public void Setup()
    {
        ClearMarkers();
        // Set even when there is no property to build for. PhotosphereManager waits for this flag,
        // and separately for a property and a built graph, before it requests the first
        // photosphere.
        HasBeenSetup = true;
        Property? property = Global.ViewerRegistry.CurrentProperty;
        if (property is null)
        {
            return;
        }
        // Portals get their floors from the graph, and whether a connection stands in for a portal depends on them.
        property.EnsureNavGraphIsMade(Global.RestartStateMachine, Global.ScanSelection);
        PropertyStructure structure = property.Structure;
        foreach (Floor floor in structure.Floors)
        {
            foreach (Scene scene in floor.Scenes)
            {
                foreach (Scan scan in scene.Scans)
                {
                    CreateNavSprite(scan);
                }
            }
        }
        List<NavNodeBase> connections = structure.GetAllHorizontalConnections();
        foreach (Portal portal in structure.Portals)
        {
            // A portal that a connection already stands for gets no marker of its own, which
            // avoids two markers for one passage. Such a portal has no dictionary entry, so every
            // later lookup has to tolerate a missing node.
            if (!NavGraphReformer.PortalIsRepresentedByAnExistingHorizontalConnection(portal, connections, Global.View?.Logger is { } logger ? logger.InvisibleMessage : Runtime.Log.Info))
            {
                CreateNavSprite(portal);
            }
        }
        foreach (NavNodeBase connection in connections)
        {
            CreateNavSprite(connection);
        }
        // Places and hides the markers once all exist. Nodes skipped above, or left without a
        // marker by a failed creation, are passed over.
        foreach (NavNodeBase node in structure.GetAllScans().Concat(structure.Portals).Concat(connections))
        {
            if (navNodeSpritePairs.TryGetValue(node, out NavSprite? sprite))
            {
                sprite.SetLocalPosition(node.Position);
                sprite.Hide();
            }
        }
    }

    /// <summary>Shows the markers for <paramref name="scan"/>: portals, sibling scans, then horizontal connections.</summary>
    public void MoveToScene(Scan scan)
    {
        // The old values must be saved before they are overwritten, and the new ones set before
        // the helpers below run, because the helpers read all four to decide what to hide and
        // show.
        previousFloor = CurrentFloor;
        previousScene = CurrentScene;
        CurrentFloor = scan.Floor;
        CurrentScene = scan.ParentScene;
        CurrentNavSpriteLocalPosition = scan.Position;
        Property? property = Global.ViewerRegistry.CurrentProperty;
        NavGraphInterface? graph = property?.Structure.NavGraph;
        if (property is null || graph is null)
        {
            // Without a graph nothing is hidden or shown; only the recorded place changes and the
            // onboarding marker is cleared.
            OnboardingPoint = null;
            return;
        }
        // Each result is stored first so that all three helpers run; joining the calls with ||
        // would skip the later ones. Their order also settles OnboardingPoint, as each shown
        // marker overwrites it: with two portals and one connection shown, the connection's marker
        // remains.
        bool shownPortals = ShowPortals(graph);
        bool shownScans = ShowSiblingScans(property, graph, scan);
        bool shownConnections = ShowHorizontalConnections(property);
        if (!shownPortals && !shownScans && !shownConnections)
        {
            OnboardingPoint = null;
        }
    }

    public void ShowNavSprite(NavNodeBase node)
    {
        if (navNodeSpritePairs.TryGetValue(node, out NavSprite? sprite))
        {
            sprite.Show();
        }
    }

    public void HideNavSprite(NavNodeBase node)
    {
        if (navNodeSpritePairs.TryGetValue(node, out NavSprite? sprite))
        {
            sprite.Hide();
        }
    }

    public NavSprite? GetNavSprite(NavNodeBase node) => navNodeSpritePairs.GetValueOrDefault(node);

    /// <summary>The markers of the scans the graph lists from <paramref name="pointOfView"/> on the current floor, in the graph's order.</summary>
    public List<NavSprite> GetDistanceOrderedNavSpritesFromScanPointOfView(Scan pointOfView)
    {
        var result = new List<NavSprite>();
        NavGraphInterface? graph = Global.ViewerRegistry.CurrentProperty?.Structure.NavGraph;
        if (graph is null)
        {
            return result;
        }
        // The order is kept because NavSpriteVisibility.Filter lets an earlier marker win over a
        // later one in nearly the same direction.
        foreach (Scan scan in graph.GetAllScansOnFloorFromPerspective(CurrentFloor, pointOfView))
        {
            if (!ReferenceEquals(scan, pointOfView) && navNodeSpritePairs.TryGetValue(scan, out NavSprite? sprite))
            {
                result.Add(sprite);
            }
        }
        return result;
    }

    private bool ShowPortals(NavGraphInterface graph)
    {
        // On the first move previousFloor is still int.MinValue, below the graph's lowest floor,
        // so there is nothing to hide. Hiding comes before showing, so a portal visible from both
        // scenes ends up shown.
        if (previousFloor >= graph.GetMinFloor() && previousScene is not null)
        {
            foreach (Portal portal in graph.GetPortalsVisibleFromScene(previousScene))
            {
                HideNavSprite(portal);
            }
        }
        bool shown = false;
        if (CurrentScene is null)
        {
            return false;
        }
        foreach (Portal portal in graph.GetPortalsVisibleFromScene(CurrentScene))
        {
            if (navNodeSpritePairs.TryGetValue(portal, out NavSprite? sprite))
            {
                sprite.Show();
                OnboardingPoint = sprite;
                shown = true;
            }
        }
        return shown;
    }

    private bool ShowSiblingScans(Property property, NavGraphInterface graph, Scan scan)
    {
        // The viewer now stands at this scan, so its own marker is put away.
        HideNavSprite(scan);
        bool shown = false;
        if (property.DataType != PropertyDataType.FLOOR_CONNECTED)
        {
            // Hides the whole previous scene first; when the move stays within one scene, the loop
            // below shows its siblings again.
            if (previousScene is not null)
            {
                foreach (Scan previous in previousScene.Scans)
                {
                    HideNavSprite(previous);
                }
            }
            foreach (Scan sibling in property.Structure.GetSiblingScans(scan) ?? [])
            {
                if (navNodeSpritePairs.TryGetValue(sibling, out NavSprite? sprite))
                {
                    sprite.Show();
                    OnboardingPoint = sprite;
                    shown = true;
                }
            }
            return shown;
        }
        // Only a change of floor needs this sweep. Within a floor, the kept and dropped lists
        // below together settle every scan marker the graph lists.
        if (previousFloor != CurrentFloor && previousFloor >= graph.GetMinFloor())
        {
            foreach (Scan other in property.Structure.GetAllScans().OfType<Scan>())
            {
                if (other.Floor == previousFloor)
                {
                    HideNavSprite(other);
                }
            }
        }
        // Angles are taken through the origin from world positions, so this object must already be
        // moved to put the scan there; PhotosphereManager does that before it moves the graph.
        foreach (NavSprite sprite in navSpriteVisibility.GetRoomVisibilities(this, scan))
        {
            sprite.Show();
            OnboardingPoint = sprite;
            shown = true;
        }
        // CurrentDisconnected is refilled by the filtering above, so this loop has to follow it.
        foreach (NavSprite dropped in navSpriteVisibility.CurrentDisconnected)
        {
            dropped.Hide();
        }
        return shown;
    }

    private bool ShowHorizontalConnections(Property property)
    {
        if (previousScene is not null)
        {
            foreach (HorizontalConnection connection in property.Structure.GetHorizontalConnectionsFromScene(previousScene))
            {
                HideNavSprite(connection);
            }
        }
        if (CurrentScene is null)
        {
            return false;
        }
        bool shown = false;
        foreach (HorizontalConnection connection in property.Structure.GetHorizontalConnectionsFromScene(CurrentScene))
        {
            if (navNodeSpritePairs.TryGetValue(connection, out NavSprite? sprite))
            {
                // The title depends on the side it is seen from: a connection between A and B
                // reads B from A, and A from B. It is therefore set again on every move.
                sprite.SetTitle(connection.GetOpposingSceneName(CurrentScene.ProcessedSceneId));
                OnboardingPoint = sprite;
                sprite.Show();
                shown = true;
            }
        }
        return shown;
    }

    private void CreateNavSprite(NavNodeBase node)
    {
        if (NavSpriteTemplate is null)
        {
            Global.View?.Logger?.VisibleCheckReference(null, "NavigationView.navSpriteTemplate");
            return;
        }
        SceneObject instance = NavSpriteTemplate(SceneObject);
        NavSprite? sprite = NavSpriteType switch
        {
            NavSpriteType.RINGFILL => instance.GetComponent<NavSpriteRingFill>(),
            NavSpriteType.COREFILL => instance.GetComponent<NavSpriteCoreFill>(),
            NavSpriteType.WATERFILL => instance.GetComponent<NavSpriteWaterFill>(),
            _ => null,
        };
        if (sprite is null)
        {
            Runtime.Log.Error("The marker template has no fill of the kind " + NavSpriteType + "; " + node.GetSceneObjectName() + " gets no marker.");
            SceneObject.Destroy(instance);
            return;
        }
        // The template carries several fills, so only the chosen one is left enabled to drive the
        // marker.
        foreach (NavSprite other in instance.Components.OfType<NavSprite>())
        {
            other.Enabled = ReferenceEquals(other, sprite);
        }
        // Covers a template that ignored the parent it was given; local values are kept, since
        // node positions are local to this object.
        if (!ReferenceEquals(instance.Transform.Parent, Transform))
        {
            instance.Transform.SetParent(Transform, keepWorld: false);
        }
        sprite.Initialise(node);
        sprite.SetTitle(node.GetDisplayName());
        instance.Name = node.GetSceneObjectName();
        navNodeSpritePairs[node] = sprite;
        sprite.Hide();
    }

    private void ClearMarkers()
    {
        foreach (NavSprite sprite in navNodeSpritePairs.Values)
        {
            // A marker may already have been destroyed elsewhere, so only living ones are
            // destroyed here.
            if (!sprite.IsDestroyed)
            {
                SceneObject.Destroy(sprite.SceneObject);
            }
        }
        navNodeSpritePairs.Clear();
        previousFloor = int.MinValue;
        previousScene = null;
        // MoveToScene copies the current floor and scene into the previous ones, so these must be
        // reset too, or the first move in a new property would try to hide markers of the old one.
        CurrentFloor = int.MinValue;
        CurrentScene = null;
        OnboardingPoint = null;
    }
}
