namespace Kivo.App.Tests.Model;

/// <summary>
/// Tests that read or change process-wide state (the error queue, the registry, the model's
/// links) run in this collection, one at a time and never beside other test classes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
