namespace Kivo.Engine.Imaging;

/// <summary>Which queue of the <see cref="ImagingWorkers"/> a job waits in.</summary>
public enum ImagingWorkPriority
{
    /// <summary>Wanted now (the viewer waits for it): taken before any prefetch.</summary>
    Request = 0,

    /// <summary>Wanted perhaps later.</summary>
    Prefetch = 1,

    /// <summary>
    /// Short jobs for spare time, after every prefetch. The workers kept for requests take these
    /// too when no request waits: they are short enough that a request arriving meanwhile hardly waits.
    /// </summary>
    Spare = 2,
}
