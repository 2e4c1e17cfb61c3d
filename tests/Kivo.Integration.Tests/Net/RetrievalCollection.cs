namespace Kivo.Integration.Tests.Net;

/// <summary>
/// The retrieval tests share the application's static registry (the root model, the error queue,
/// the verifier), so they run one at a time and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RetrievalCollection
{
    public const string Name = "Retrieval";
}
