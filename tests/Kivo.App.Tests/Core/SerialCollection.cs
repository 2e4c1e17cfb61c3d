namespace Kivo.App.Tests.Core;

/// <summary>
/// Tests that give work off the main thread a budget of unpaced frames run one at a time and
/// alone, so other tests do not take the processor from that work. (Each application writes to a
/// log of its own, so listening to it needs no such care.)
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
