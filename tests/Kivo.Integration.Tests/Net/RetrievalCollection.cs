namespace Kivo.Integration.Tests.Net;

/// <summary>
/// The retrieval beds' runs against their own property services in this process, one at a time,
/// beside the other collections (for the reason the context roads give, see
/// <see cref="Desktop.ContextRoadCollection"/>).
/// </summary>
[CollectionDefinition(NAME)]
public sealed class RetrievalCollection
{
    public const string NAME = "Retrieval";
}
