using Kivo.Engine.Runtime;
using Mono.Cecil;

namespace Kivo.Engine.Tests.Architecture;

/// <summary>
/// The engine's folders (one namespace each) form layers: a folder may use only the folders its
/// row allows. Read from the compiled assembly, so every reference counts: signatures, fields,
/// base types, attributes and the operands of method bodies.
/// </summary>
public sealed class EngineLayeringTests
{
    /// <summary>
    /// Folder → the folders it may use. Runtime and Scenes are one layer (a runtime runs scenes, a
    /// scene object belongs to a runtime); Hosting, the top, may use everything.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Logging"] = [],
        ["Imaging"] = ["Logging"],
        ["Platform"] = ["Logging"],
        ["Input"] = ["Logging"],
        ["Runtime"] = ["Scenes", "Platform", "Input", "Logging"],
        ["Scenes"] = ["Runtime", "Platform", "Input", "Logging"],
        ["Physics"] = ["Runtime", "Scenes", "Logging"],
        ["Animation"] = ["Runtime", "Scenes", "Logging"],
        ["Rendering"] = ["Runtime", "Scenes", "Physics", "Imaging", "Platform", "Input", "Logging"],
        ["UI"] = ["Rendering", "Runtime", "Scenes", "Physics", "Imaging", "Platform", "Input", "Logging"],
        ["XR"] = ["Rendering", "Runtime", "Scenes", "Physics", "Platform", "Input", "Logging"],
        ["Hosting"] = ["XR", "UI", "Rendering", "Animation", "Physics", "Runtime", "Scenes", "Imaging", "Platform", "Input", "Logging"],
    };

    private static string EnginePath => typeof(EngineRuntime).Assembly.Location;

    [Fact]
    public void Every_engine_folder_uses_only_the_folders_beneath_it()
    {
        (string[] unknown, string[] against) = TypeReferences.Check(References(), Allowed);
        Assert.True(unknown.Length == 0, "Folders without a row in the table: " + string.Join(", ", unknown));
        Assert.True(against.Length == 0, "References against the direction:\n" + string.Join("\n", against));
    }

    [Fact]
    public void The_log_is_a_leaf_and_the_engine_never_references_raylib()
    {
        Assert.DoesNotContain(References(), r => r.FromFolder == "Logging");
        using var engine = AssemblyDefinition.ReadAssembly(EnginePath);
        Assert.DoesNotContain(engine.MainModule.AssemblyReferences, a => a.Name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    private static List<FolderReference> References() => TypeReferences.BetweenFolders(EnginePath, t => TypeReferences.TopFolder(t, "Kivo.Engine"));
}
