using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HenLens.Testing;

/// <summary>A static the reset must cover: how to dirty it and how to tell it is back at its default.</summary>
internal sealed record StaticEntry(string Name, Action Dirty, Func<bool> IsDefault);

/// <summary>
/// Every static of an assembly that can change while the program runs: fields that are not read-only,
/// auto-properties with a setter, events, and read-only fields that hold a mutable collection or object.
/// Names are "Type.member", nested types as "Outer.Inner.member".
/// </summary>
internal static class StaticsInventory
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SortedSet<string> Settable(Assembly assembly)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (IsGenerated(type)) continue;
            foreach (var f in type.GetFields(Statics))
            {
                if (f.IsLiteral) continue;
                if (f.IsInitOnly && !IsMutable(f.FieldType, assembly)) continue;
                names.Add(TypeName(type) + "." + MemberName(f));
            }
        }
        return names;
    }

    static bool IsGenerated(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Name.Contains('<') || x.IsDefined(typeof(CompilerGeneratedAttribute))) return true;
        return false;
    }

    static string TypeName(Type t)
    {
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return t.DeclaringType == null ? name : TypeName(t.DeclaringType) + "." + name;
    }

    // "<Current>k__BackingField" is the auto-property Current; an event's field has the event's name.
    static string MemberName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    static bool IsMutable(Type t, Assembly assembly)
    {
        if (t.IsValueType || t == typeof(string) || t.IsArray) return false;
        if (typeof(ICollection).IsAssignableFrom(t)) return true;
        if (t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))) return true;
        // An object of our own with state that changes (a registry), unlike a shared immutable value.
        if (t.Assembly == assembly || t.Assembly.GetName().Name!.StartsWith("HenLens", StringComparison.Ordinal))
            return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.IsInitOnly);
        return false;
    }
}
