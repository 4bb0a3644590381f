using System.Collections.Concurrent;
using System.Reflection;

namespace RopeRescue.Engine.Core;

/// <summary>
/// The fields of a component type that scene files may set and that clones copy: every instance
/// field of the type and its bases (private ones too) down to the engine's own base classes, except
/// those marked <see cref="RuntimeStateAttribute"/>. Found once per type.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, Scan);

    /// <summary>The field a scene file means by <paramref name="name"/>, nearest declaration first; null if there is none.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type))
            if (f.Name == name || BackingName(f) == name) return f;
        return null;
    }

    private static string? BackingName(FieldInfo f)
    {
        // "<Speed>k__BackingField" is reachable in files as "Speed".
        var n = f.Name;
        if (n.Length > 2 && n[0] == '<')
        {
            var end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return null;
    }

    private static FieldInfo[] Scan(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(RuntimeStateAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }
}
