/*
 * Shares one generated content folder among the test classes naming this collection.
 */
namespace Kivo.Integration.Tests.DemoContent;

[CollectionDefinition(NAME)]
public sealed class GeneratedContentCollection : ICollectionFixture<GeneratedContentFixture>
{
    public const string NAME = "Generated demo content";
}
