using Kivo.Integration.Tests.Viewer;

namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// Tests that draw in the process's one Raylib window (see <see cref="SharedWindow"/>): the render
/// tests' scene and the viewer's tours and pixel tests over the demo content. They run one after
/// another on the window's render thread, beside the tests of other collections.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RenderWindowCollection : ICollectionFixture<PhotosphereScene>, ICollectionFixture<ViewerContentFixture>, ICollectionFixture<ViewerDisplay>
{
    public const string Name = "Raylib window";
}
