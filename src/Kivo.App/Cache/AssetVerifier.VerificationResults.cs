namespace Kivo.App.Cache;

public sealed partial class AssetVerifier
{
    /// <summary>The content of one verification file: the recorded sizes of one image set.</summary>
    public sealed class VerificationResults
    {
        public string SessionVerificationUpdated { get; set; } = "";

        public string ImageSetDirectoryName { get; set; } = "";

        public List<FileMetadata> ImageMetadatas { get; set; } = [];

        public FileMetadata? GetFileLength(string filename) =>
            ImageMetadatas.Find(m => string.Equals(m.Filename, filename, StringComparison.Ordinal));
    }
}
