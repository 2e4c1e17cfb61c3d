using Kivo.App.Model.Assets;
using Kivo.App.Net;

namespace Kivo.App.Cache;

/// <summary>
/// One connection's worth of the download manager: a web client with its own watchdog, and the image
/// it is handling. The client carries one transfer at a time, and stays busy until that transfer's
/// completion has been delivered.
/// </summary>
internal sealed class DownloadLane(TimedWebClientAsync client) : IDisposable
{
    public TimedWebClientAsync Client { get; } = client;

    /// <summary>The image being handled, or null.</summary>
    public ImageAsset? Image { get; set; }

    /// <summary>The host of the image's address, for the per-host limit; null when it has none.</summary>
    public string? Host { get; set; }

    /// <summary>When the image was taken from the queue, to tell the oldest image in flight.</summary>
    public long Started { get; set; }

    /// <summary>When the lane's transfer started, for the image's overall deadline.</summary>
    public long TransferStarted { get; set; }

    /// <summary>The lane's transfer was cancelled for passing its deadline; its completion is a time-out.</summary>
    public bool DeadlinePassed { get; set; }

    /// <summary>No image and no transfer still to report: the lane may take the next image.</summary>
    public bool IsFree => Image is null && !Client.IsBusy;

    public void Dispose() => Client.Dispose();
}
