using Kivo.Integration.Tests.Contexts;
using Kivo.Integration.Tests.Viewer;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// The application's roads through its contexts, and the start-up checks, run in this process:
/// they follow the context moves in the engine's log, which every application in the process
/// writes to, and their loading rules are timed against real transfers, so they run one at a time
/// and alone.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ContextRoadCollection : ICollectionFixture<ContextRoadContent>
{
    public const string NAME = "Context roads";
}

/// <summary>
/// The viewer's tours and pixel tests over the demo content, in this process, one at a time and
/// alone: they draw through the one window of the process and time their fetches against real time.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ViewerCollection : ICollectionFixture<ViewerContentFixture>, ICollectionFixture<ViewerDisplay>
{
    public const string NAME = "Viewer over the demo content";
}

/// <summary>
/// The retrieval beds' runs against their own property services, one at a time and alone: their
/// transfers are timed against real time and go through the process's one HTTP transport.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class RetrievalCollection
{
    public const string NAME = "Retrieval";
}
