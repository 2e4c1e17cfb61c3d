using Kivo.Engine.Runtime;
using Mono.Cecil;
using Mono.Cecil.Cil;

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
        List<Reference> references = References(EnginePath);
        string[] unknown = [.. references.Select(r => r.FromFolder).Concat(references.Select(r => r.ToFolder)).Distinct().Where(f => !Allowed.ContainsKey(f))];
        Assert.True(unknown.Length == 0, "Folders without a row in the table: " + string.Join(", ", unknown));
        string[] against = [.. references
            .Where(r => !Allowed[r.FromFolder].Contains(r.ToFolder))
            .GroupBy(r => (r.FromFolder, r.ToFolder))
            .Select(g => g.Key.FromFolder + " -> " + g.Key.ToFolder + ": " + g.First().Example)];
        Assert.True(against.Length == 0, "References against the direction:\n" + string.Join("\n", against));
    }

    [Fact]
    public void The_log_is_a_leaf_and_the_engine_never_references_raylib()
    {
        Assert.DoesNotContain(References(EnginePath), r => r.FromFolder == "Logging");
        using var engine = AssemblyDefinition.ReadAssembly(EnginePath);
        Assert.DoesNotContain(engine.MainModule.AssemblyReferences, a => a.Name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    private sealed record Reference(string FromFolder, string ToFolder, string Example);

    private static List<Reference> References(string assemblyPath)
    {
        using var assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        var found = new List<Reference>();
        foreach (TypeDefinition type in assembly.MainModule.GetTypes())
        {
            string? from = FolderOf(type);
            if (from is null)
            {
                continue;
            }
            void Add(TypeReference? target, string where)
            {
                foreach (TypeReference t in Expand(target))
                {
                    string? to = FolderOf(t);
                    if (to is not null && to != from)
                    {
                        found.Add(new Reference(from, to, Outer(type).FullName + " (" + where + ") uses " + t.FullName));
                    }
                }
            }
            Add(type.BaseType, "base type");
            foreach (InterfaceImplementation i in type.Interfaces)
            {
                Add(i.InterfaceType, "interface");
            }
            foreach (CustomAttribute a in type.CustomAttributes)
            {
                Add(a.AttributeType, "attribute");
            }
            foreach (FieldDefinition f in type.Fields)
            {
                Add(f.FieldType, f.Name);
            }
            foreach (PropertyDefinition p in type.Properties)
            {
                Add(p.PropertyType, p.Name);
            }
            foreach (EventDefinition e in type.Events)
            {
                Add(e.EventType, e.Name);
            }
            foreach (MethodDefinition m in type.Methods)
            {
                Add(m.ReturnType, m.Name);
                foreach (ParameterDefinition p in m.Parameters)
                {
                    Add(p.ParameterType, m.Name);
                }
                if (!m.HasBody)
                {
                    continue;
                }
                foreach (VariableDefinition v in m.Body.Variables)
                {
                    Add(v.VariableType, m.Name);
                }
                foreach (Instruction op in m.Body.Instructions)
                {
                    switch (op.Operand)
                    {
                        case TypeReference t:
                            Add(t, m.Name);
                            break;
                        case MethodReference mr:
                            Add(mr.DeclaringType, m.Name);
                            Add(mr.ReturnType, m.Name);
                            foreach (ParameterDefinition p in mr.Parameters)
                            {
                                Add(p.ParameterType, m.Name);
                            }
                            if (mr is GenericInstanceMethod g)
                            {
                                foreach (TypeReference a in g.GenericArguments)
                                {
                                    Add(a, m.Name);
                                }
                            }
                            break;
                        case FieldReference fr:
                            Add(fr.DeclaringType, m.Name);
                            Add(fr.FieldType, m.Name);
                            break;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>The type itself, its element type and its generic arguments.</summary>
    private static IEnumerable<TypeReference> Expand(TypeReference? type)
    {
        if (type is null)
        {
            yield break;
        }
        switch (type)
        {
            case GenericInstanceType g:
                yield return g.ElementType;
                foreach (TypeReference a in g.GenericArguments)
                {
                    foreach (TypeReference e in Expand(a))
                    {
                        yield return e;
                    }
                }
                break;
            case TypeSpecification spec:
                foreach (TypeReference e in Expand(spec.ElementType))
                {
                    yield return e;
                }
                break;
            case GenericParameter:
                break;
            default:
                yield return type;
                break;
        }
    }

    private static TypeReference Outer(TypeReference type)
    {
        while (type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }
        return type;
    }

    /// <summary>"Rendering" for Kivo.Engine.Rendering and Kivo.Engine.Rendering.Null; null outside the engine's folders.</summary>
    private static string? FolderOf(TypeReference type)
    {
        string ns = Outer(type).Namespace;
        const string Root = "Kivo.Engine.";
        if (!ns.StartsWith(Root, StringComparison.Ordinal))
        {
            return null;
        }
        string rest = ns[Root.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }
}
