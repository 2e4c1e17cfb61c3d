using Kivo.App.Lobby;

namespace Kivo.Desktop;

/// <summary>The demo's photospheres rendering behind the embedded service, as the lobby cards show them.</summary>
public sealed class DemoPhotosphereRendering(EmbeddedService service) : IPhotosphereRendering
{
    public float? RenderedShare(string propertyId) =>
        service.PhotosphereProgress(propertyId) is { Total: > 0 } progress ? (float)progress.Done / progress.Total : null;
}
