using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Kivo.App.Core;
using Kivo.Engine.Logging;

namespace Kivo.App.Tests.Architecture;

/// <summary>
/// The application writes to its runtime's log, never to the process's: two applications in one
/// process (tests side by side) must each hear only their own lines.
/// </summary>
public sealed class AppLogTests
{
    [Fact]
    public void The_application_never_reaches_the_process_log()
    {
        using FileStream file = File.OpenRead(typeof(Global).Assembly.Location);
        using var pe = new PEReader(file);
        MetadataReader metadata = pe.GetMetadataReader();
        var referenced = metadata.TypeReferences
            .Select(handle => metadata.GetTypeReference(handle))
            .Select(type => metadata.GetString(type.Namespace) + "." + metadata.GetString(type.Name))
            .ToList();
        Assert.Contains(typeof(EngineLog).FullName, referenced);
        Assert.DoesNotContain(typeof(ProcessLog).FullName, referenced);
    }
}
