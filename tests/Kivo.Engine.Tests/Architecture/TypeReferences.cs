using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Kivo.Engine.Tests.Architecture;

/// <summary>A reference from a type of one folder to a type of another, with where it was found.</summary>
public sealed record FolderReference(string FromFolder, string ToFolder, string Example);

/// <summary>
/// Reads the type references of a compiled assembly: signatures, fields, base types, attributes and
/// the operands of method bodies. Shared by the engine's and the application's layering tests.
/// </summary>
public static class TypeReferences
{
    /// <summary>
    /// Every reference between two different folders of <paramref name="assemblyPath"/>;
    /// <paramref name="folderOf"/> names a type's folder, or null for a type outside the folders looked at.
    /// </summary>
    public static List<FolderReference> BetweenFolders(string assemblyPath, Func<TypeReference, string?> folderOf)
    {
        using var assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        var found = new List<FolderReference>();
        foreach (TypeDefinition type in assembly.MainModule.GetTypes())
        {
            string? from = folderOf(type);
            if (from is null)
            {
                continue;
            }
            void Add(TypeReference? target, string where)
            {
                foreach (TypeReference t in Expand(target))
                {
                    string? to = folderOf(t);
                    if (to is not null && to != from)
                    {
                        found.Add(new FolderReference(from, to, Outer(type).FullName + " (" + where + ") uses " + t.FullName));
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

    /// <summary>
    /// The first folder below <paramref name="root"/> of a type's namespace: "Rendering" for
    /// Kivo.Engine.Rendering.Null under "Kivo.Engine"; null outside the root's folders.
    /// </summary>
    public static string? TopFolder(TypeReference type, string root)
    {
        string ns = Outer(type).Namespace;
        string prefix = root + ".";
        if (!ns.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }
        string rest = ns[prefix.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// Every folder of the table that a reference names but the table has no row for, then every
    /// reference the table does not allow, one line per pair of folders: empty when the layering holds.
    /// </summary>
    public static (string[] Unknown, string[] Against) Check(List<FolderReference> references, Dictionary<string, string[]> allowed)
    {
        string[] unknown = [.. references.Select(r => r.FromFolder).Concat(references.Select(r => r.ToFolder)).Distinct().Where(f => !allowed.ContainsKey(f)).Order(StringComparer.Ordinal)];
        string[] against = [.. references
            .Where(r => allowed.TryGetValue(r.FromFolder, out string[]? row) && !row.Contains(r.ToFolder))
            .GroupBy(r => (r.FromFolder, r.ToFolder))
            .Select(g => g.Key.FromFolder + " -> " + g.Key.ToFolder + " (" + g.Count() + "): " + g.First().Example)
            .Order(StringComparer.Ordinal)];
        return (unknown, against);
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
}
