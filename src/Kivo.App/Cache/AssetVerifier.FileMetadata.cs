namespace Kivo.App.Cache;

public sealed partial class AssetVerifier
{
    /// <summary>One verified image: its file name and its expected length.</summary>
    public sealed class FileMetadata
    {
        public string? Filename { get; set; }

        public long ImageByteLength { get; set; }
    }
}
