namespace Kivo.Integration.Tests.Desktop;

/// <summary>Script steps several road tests start from.</summary>
internal static class TourScript
{
    /// <summary>From the first lobby into the demo house's tour, settled for a second.</summary>
    public const string EnterDemoHouse = """
        until lobbySublists.DefaultPlaylist demo-cottage 90
        tap-object PropertyCard:demo-house/CoverPhoto
        until-context LoadingContext 30
        tap-object TapToContinue 90
        until-context PhotospherePropertyContext 60
        frames 60
        """;
}
