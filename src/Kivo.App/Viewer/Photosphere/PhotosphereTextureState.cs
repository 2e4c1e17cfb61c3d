namespace Kivo.App.Viewer.Photosphere;

public enum PhotosphereTextureState
{
    /// <summary>Waiting for a decode slot (prefetches only).</summary>
    Queued = 0,

    /// <summary>Being read and decoded off the frame thread.</summary>
    Decoding = 1,

    /// <summary>Decoded; its pixels are going to the GPU a slice per frame.</summary>
    Uploading = 2,

    /// <summary>Resident: it can be shown.</summary>
    Ready = 3,

    /// <summary>The file was missing or did not decode; the placeholder stands in for it.</summary>
    Failed = 4,
}
