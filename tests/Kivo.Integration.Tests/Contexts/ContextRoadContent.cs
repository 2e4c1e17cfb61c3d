using Kivo.Integration.Tests.DemoContent;

namespace Kivo.Integration.Tests.Contexts;

/// <summary>Small demo properties, so the roads stay quick.</summary>
public sealed class ContextRoadContent() : DemoContentFolder(SIZE)
{
    public const int SIZE = 512;
}
