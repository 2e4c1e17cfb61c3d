namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// The runs of the application in this process against the real property service (the retrieval
/// beds, the context roads, the start-up checks): one at a time, beside the other collections. Each
/// has its own application, log, service and clock, but the application's HTTP time-outs are real
/// time, and a transfer to a service in this very process must not wait on a processor that other
/// in-process runs of the same kind are taking.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class RealServiceCollection
{
    public const string NAME = "Real service in this process";
}
