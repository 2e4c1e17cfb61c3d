namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// The context roads and the start-up checks: whole runs of the application in this process against
/// the real property service, one at a time, beside the other collections. Each has its own
/// application, log, service and clock, but the application's HTTP time-outs are real time, and a
/// transfer to a service in this very process must not wait for a processor that several runs of
/// the same kind are taking at once.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class ContextRoadCollection
{
    public const string NAME = "Context roads";
}
