namespace Kivo.App.Lobby;

/// <summary>
/// Photospheres still being made on this device (the demo's on a first start), as the lobby cards
/// ask about them. Answers come from other threads' work and may be asked for every frame.
/// </summary>
public interface IPhotosphereRendering
{
    /// <summary>The share (0..1) of the property's photospheres made so far; null when none of them is still to be made.</summary>
    float? RenderedShare(string propertyId);
}
