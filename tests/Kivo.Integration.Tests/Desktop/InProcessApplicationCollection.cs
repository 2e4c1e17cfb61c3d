using Kivo.Integration.Tests.Contexts;
using Kivo.Integration.Tests.Viewer;

namespace Kivo.Integration.Tests.Desktop;

/// <summary>
/// Every test that runs the application in this process: the application's registries are static,
/// so these run one at a time, but beside the tests that run kivo as its own process or only the
/// property service. The demo content of the context roads and of the viewer is generated once.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class InProcessApplicationCollection
    : ICollectionFixture<ContextRoadContent>, ICollectionFixture<ViewerContentFixture>, ICollectionFixture<ViewerDisplay>
{
    public const string NAME = "In-process application";
}
