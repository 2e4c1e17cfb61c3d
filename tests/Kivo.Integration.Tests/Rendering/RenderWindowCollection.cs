namespace Kivo.Integration.Tests.Rendering;

/// <summary>
/// Tests that need a Raylib window share this collection and its one window (Raylib has one per
/// process): they run one after another on the scene's render thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderWindowCollection : ICollectionFixture<PhotosphereScene>
{
    public const string Name = "Raylib window";
}
