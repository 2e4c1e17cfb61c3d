namespace Kivo.App.Cache;

public sealed partial class AssetVerifier
{
    /// <summary>One verified image: its file name and its expected length.</summary>
    public sealed class FileMetadata
    {
        public string? Filename { get; set; }

        public long ImageByteLength { get; set; }

        /// <summary>The ETag the service sent with the image, for revalidating it later; null when none.</summary>
        public string? ETag { get; set; }

        /// <summary>The Last-Modified the service sent with the image; null when none.</summary>
        public string? LastModified { get; set; }
    }
}
