namespace Kivo.App.Tests.Core;

/// <summary>
/// Tests that listen to the engine's log (which every application in the process writes to) or
/// give work off the main thread a budget of frames run one at a time and alone, so other tests
/// neither add lines nor take the processor from them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
