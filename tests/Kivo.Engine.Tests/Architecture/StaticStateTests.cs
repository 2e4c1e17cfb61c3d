using Kivo.Engine.RaylibBackend;
using Kivo.Engine.Runtime;

namespace Kivo.Engine.Tests.Architecture;

/// <summary>
/// State belongs to a runtime. The only statics that may change after start-up are the few that are
/// process-wide by nature, each named here and explained where it is declared.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>The OpenGL entry points of the process's one Raylib window, read once it has loaded OpenGL.</summary>
    private static readonly HashSet<string> ProcessWide =
    [
        "Kivo.Engine.RaylibBackend.GlFunctions.<Loaded>k__BackingField",
        "Kivo.Engine.RaylibBackend.GlFunctions.Loaded",
        "Kivo.Engine.RaylibBackend.GlFunctions.bindTexture",
        "Kivo.Engine.RaylibBackend.GlFunctions.finish",
        "Kivo.Engine.RaylibBackend.GlFunctions.genTextures",
        "Kivo.Engine.RaylibBackend.GlFunctions.getIntegerv",
        "Kivo.Engine.RaylibBackend.GlFunctions.pixelStorei",
        "Kivo.Engine.RaylibBackend.GlFunctions.texImage2D",
        "Kivo.Engine.RaylibBackend.GlFunctions.texParameteri",
        "Kivo.Engine.RaylibBackend.GlFunctions.texStorage2D",
        "Kivo.Engine.RaylibBackend.GlFunctions.texSubImage2D",
    ];

    [Fact]
    public void The_engine_has_no_mutable_static_state_beyond_the_named_process_wide_members()
    {
        List<string> found = MutableStatics.In(typeof(EngineRuntime).Assembly, typeof(WindowHost).Assembly);
        string[] unnamed = [.. found.Where(name => !ProcessWide.Contains(name)).Order(StringComparer.Ordinal)];
        Assert.True(unnamed.Length == 0, "Mutable static state: " + string.Join(", ", unnamed));
    }
}
