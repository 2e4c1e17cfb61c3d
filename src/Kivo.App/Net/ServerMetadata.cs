namespace Kivo.App.Net;

/// <summary>What the metadata command learnt from the property service.</summary>
public sealed class ServerMetadata
{
    /// <summary>The oldest application version the service supports; null until read.</summary>
    public Version? MinimumVersion { get; set; }

    /// <summary>The session id the service issued; analytics events and verification records carry it.</summary>
    public string? SessionID { get; set; }
}
