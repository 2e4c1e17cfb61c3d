namespace Kivo.Integration.Tests.Desktop;

/// <summary>In-process runs of the application share its static registry, so they run one at a time and alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopStateCollection
{
    public const string Name = "Desktop application state";
}
