using Kivo.Engine.Runtime;

namespace Kivo.App.Model.Navigation;

/// <summary>Decides which portals a horizontal connection already represents, so they get no marker.</summary>
public static class NavGraphReformer
{
    /// <param name="report">Where the decision is noted (the logger's invisible messages); nowhere when null.</param>
    public static bool PortalIsRepresentedByAnExistingHorizontalConnection(Portal portal, IEnumerable<NavNodeBase> navNodes, Action<string>? report = null)
    {
        foreach (NavNodeBase node in navNodes)
        {
            if (node is HorizontalConnection connection && IsEquivalent(portal, connection))
            {
                string message = portal.Name + " NOT NEEDED because of " + connection.GetSceneObjectName();
                report?.Invoke(message);
                return true;
            }
        }
        return false;
    }

    /// <summary>One of the connection's rooms is on the portal's floor and the other holds the portal's destination.</summary>
    private static bool IsEquivalent(Portal portal, HorizontalConnection connection) =>
        Leads(connection.FirstScene, connection.SecondScene, portal) || Leads(connection.SecondScene, connection.FirstScene, portal);

    private static bool Leads(Scene? from, Scene? to, Portal portal) =>
        from is not null && to is not null && from.Floor == portal.Floor && to.PhotosphereRepresentsScanInThisScene(portal.Destination);
}
