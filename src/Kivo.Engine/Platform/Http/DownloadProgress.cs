namespace Kivo.Engine.Platform.Http;

/// <summary>Progress of a file download: bytes written so far and the announced total (-1 when unknown).</summary>
public readonly record struct DownloadProgress(long BytesReceived, long TotalBytes)
{
    /// <summary>0..100, or 0 while the total is unknown.</summary>
    public int ProgressPercentage => TotalBytes > 0 ? (int)Math.Clamp(BytesReceived * 100 / TotalBytes, 0, 100) : 0;
}
