namespace Kivo.App.Tests.Core;

/// <summary>Tests that touch the static registry, error handler or settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global application state";
}
