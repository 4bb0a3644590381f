using System.Reflection;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Scenes;

/// <summary>Finds component and asset types by the names content files use.</summary>
public static class ComponentTypes
{
    private static Dictionary<string, List<Type>>? _byName;
    private static readonly object Gate = new();

    /// <summary>The component type called <paramref name="name"/> (simple or full name), or null; throws when the simple name is ambiguous.</summary>
    public static Type? Find(string name) => FindType(name, typeof(Component));

    /// <summary>A type called <paramref name="name"/> that derives from or implements <paramref name="baseType"/>.</summary>
    public static Type? FindType(string name, Type baseType)
    {
        var map = Map();
        if (!map.TryGetValue(name, out var types)) return null;
        var fitting = types.Where(baseType.IsAssignableFrom).Distinct().ToList();
        if (fitting.Count > 1)
            throw new AmbiguousMatchException($"'{name}' names {fitting.Count} types ({string.Join(", ", fitting.Select(t => t.FullName))}); use the full name.");
        return fitting.Count == 1 ? fitting[0] : null;
    }

    private static Dictionary<string, List<Type>> Map()
    {
        lock (Gate)
        {
            if (_byName is not null) return _byName;
            var map = new Dictionary<string, List<Type>>();
            foreach (var asm in GameAssemblies())
            {
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract && !t.IsSealed || t.IsGenericTypeDefinition || t.IsInterface) continue;
                    Add(map, t.Name, t);
                    if (t.FullName is not null) Add(map, t.FullName, t);
                }
            }
            return _byName = map;
        }

        static void Add(Dictionary<string, List<Type>> map, string key, Type t)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
            list.Add(t);
        }
    }

    /// <summary>The engine and every RopeRescue assembly reachable from the loaded ones.</summary>
    private static IEnumerable<Assembly> GameAssemblies()
    {
        var seen = new Dictionary<string, Assembly>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsOurs));
        queue.Enqueue(typeof(Component).Assembly);
        // The compiler drops references to assemblies whose types no code names (the executable names
        // none of the framework's components), so the program's folder is probed as well.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "RopeRescue*.dll"))
        {
            try { queue.Enqueue(Assembly.Load(AssemblyName.GetAssemblyName(file))); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            var key = asm.GetName().Name ?? "";
            if (!seen.TryAdd(key, asm)) continue;
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (reference.Name is null || !reference.Name.StartsWith("RopeRescue", StringComparison.Ordinal) || seen.ContainsKey(reference.Name)) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (FileNotFoundException) { }
            }
        }
        return seen.Values;

        static bool IsOurs(Assembly a) => a.GetName().Name?.StartsWith("RopeRescue", StringComparison.Ordinal) == true || a.GetName().Name == "roperescue";
    }

    /// <summary>Forgets the type map (after loading another assembly in tests).</summary>
    public static void Refresh()
    {
        lock (Gate) _byName = null;
    }
}
