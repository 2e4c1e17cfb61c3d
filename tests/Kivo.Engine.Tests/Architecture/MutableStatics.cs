using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kivo.Engine.Tests.Architecture;

/// <summary>The static fields and settable static properties of assemblies: state that outlives any one runtime.</summary>
public static class MutableStatics
{
    /// <summary>"Type.Member" of every static field that is neither constant nor read-only, and every static property with a setter.</summary>
    public static List<string> In(params Assembly[] assemblies)
    {
        var found = new List<string>();
        foreach (Type type in assemblies.SelectMany(assembly => assembly.GetTypes()))
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || type.Name.StartsWith('<'))
            {
                continue;
            }
            const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo field in type.GetFields(statics))
            {
                if (!field.IsLiteral && !field.IsInitOnly)
                {
                    found.Add(type.FullName + "." + field.Name);
                }
            }
            foreach (PropertyInfo property in type.GetProperties(statics))
            {
                if (property.SetMethod is not null)
                {
                    found.Add(type.FullName + "." + property.Name);
                }
            }
        }
        return found;
    }
}
