using Kivo.App.Model;

namespace Kivo.App.Cache;

/// <summary>One named list of property addresses that groups the lobby's cards.</summary>
public sealed class PropertyPlaylist
{
    public PropertyUrls Urls { get; set; } = new();

    public PlaylistBehaviour Behaviour { get; set; } = PlaylistBehaviour.STATIC;
}
