using Kivo.App.Model.Assets;
using Kivo.Engine.Rendering;

namespace Kivo.App.Viewer.Photosphere;

/// <summary>One photosphere in the texture cache: its file, its progress and, once decoded, its texture.</summary>
public sealed class PhotosphereTextureEntry
{
    internal PhotosphereTextureEntry(ImageAsset asset, string path)
    {
        Asset = asset;
        Path = path;
    }

    public ImageAsset Asset { get; }

    public string Path { get; }

    public PhotosphereTextureState State { get; internal set; } = PhotosphereTextureState.Queued;

    /// <summary>The texture (the placeholder when the file failed); null until decoded.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>Bytes of the texture with its mip levels; 0 until decoded.</summary>
    public long Bytes => Texture?.ByteCount ?? 0;

    /// <summary>Users that keep it from eviction: the sphere showing it, a swap waiting for it.</summary>
    public int Pins { get; internal set; }

    /// <summary>The texture can go on the sphere now.</summary>
    public bool IsReady => State is PhotosphereTextureState.Ready or PhotosphereTextureState.Failed;

    /// <summary>
    /// A small version of the same photosphere (an eighth or a quarter of its width), decoded when
    /// it was requested before it was ready; shown once it is resident until the full one is.
    /// </summary>
    public Texture? Preview { get; internal set; }

    public bool PreviewIsReady => Preview is { IsResident: true };

    /// <summary>The small version is being decoded or is there.</summary>
    internal bool PreviewRequested { get; set; }

    public string? FailureMessage { get; internal set; }

    /// <summary>The decode was started by a prefetch and no request has asked for it since.</summary>
    internal bool IsPrefetch { get; set; }

    /// <summary>Counts against the prefetches under way, from the start of its decode until it is resident.</summary>
    internal bool HoldsPrefetchSlot { get; set; }

    internal CancellationTokenSource Cancellation { get; } = new();

    internal LinkedListNode<PhotosphereTextureEntry>? UseNode { get; set; }
}
