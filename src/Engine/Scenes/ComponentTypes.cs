using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Scenes;

/// <summary>Finds component and asset types by the names content files use.</summary>
public static class ComponentTypes
{
    private static Dictionary<string, List<Entry>>? _byName;
    private static readonly object Gate = new();

    /// <summary>The component type called <paramref name="name"/> (simple or full name), or null; throws when the simple name is ambiguous.</summary>
    public static Type? Find(string name) => FindType(name, typeof(Component));

    /// <summary>A type called <paramref name="name"/> that derives from or implements <paramref name="baseType"/>.</summary>
    public static Type? FindType(string name, Type baseType)
    {
        var map = Map();
        if (!map.TryGetValue(name, out var entries)) return null;
        var fitting = new List<Type>();
        lock (Gate)
        {
            foreach (var entry in entries)
                if (entry.Type is { } t && baseType.IsAssignableFrom(t) && !fitting.Contains(t)) fitting.Add(t);
        }
        if (fitting.Count > 1)
            throw new AmbiguousMatchException($"'{name}' names {fitting.Count} types ({string.Join(", ", fitting.Select(t => t.FullName))}); use the full name.");
        return fitting.Count == 1 ? fitting[0] : null;
    }

    /// <summary>Every name the map knows, with the types it names (loading them all): for checking the map.</summary>
    internal static Dictionary<string, Type[]> Snapshot()
    {
        var map = Map();
        lock (Gate) return map.ToDictionary(p => p.Key, p => p.Value.Select(e => e.Type).OfType<Type>().ToArray());
    }

    // The names come from the assemblies' metadata; a type itself is loaded only when a name that can
    // mean it is looked up. Loading every type of the game just to learn the names was most of the
    // map's cost, and the map is made during the first load of a process.
    private static Dictionary<string, List<Entry>> Map()
    {
        lock (Gate)
        {
            if (_byName is not null) return _byName;
            var map = new Dictionary<string, List<Entry>>();
            foreach (var asm in GameAssemblies())
            {
                if (TypeNamesOf(asm) is { } names)
                {
                    foreach (var (simple, full) in names)
                    {
                        var entry = new Entry(asm, full);
                        Add(map, simple, entry);
                        Add(map, full, entry);
                    }
                    continue;
                }
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract && !t.IsSealed || t.IsGenericTypeDefinition || t.IsInterface) continue;
                    var entry = new Entry(t);
                    Add(map, t.Name, entry);
                    if (t.FullName is not null) Add(map, t.FullName, entry);
                }
            }
            return _byName = map;
        }

        static void Add(Dictionary<string, List<Entry>> map, string key, Entry e)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Entry>();
            list.Add(e);
        }
    }

    /// <summary>
    /// The simple and full names (as a type's <c>Name</c> and <c>FullName</c> give them)
    /// of the assembly's types that can be made: no interfaces, no abstract classes (static ones stay,
    /// as reflection shows them abstract and sealed), no open generics. Null when the assembly has no
    /// file to read (one made in memory): its types are then listed by loading them.
    /// </summary>
    private static List<(string Simple, string Full)>? TypeNamesOf(Assembly asm)
    {
        if (asm.IsDynamic || string.IsNullOrEmpty(asm.Location)) return null;
        try
        {
            using var pe = new PEReader(File.OpenRead(asm.Location));
            if (!pe.HasMetadata) return null;
            var md = pe.GetMetadataReader();
            var names = new List<(string, string)>();
            foreach (var handle in md.TypeDefinitions)
            {
                var def = md.GetTypeDefinition(handle);
                var attributes = def.Attributes;
                var simple = md.GetString(def.Name);
                if (def.GetDeclaringType().IsNil && def.Namespace.IsNil && simple == "<Module>") continue;
                if ((attributes & TypeAttributes.Interface) != 0) continue;
                if ((attributes & TypeAttributes.Abstract) != 0 && (attributes & TypeAttributes.Sealed) == 0) continue;
                // A type nested in a generic one carries the outer type's parameters: left out too.
                if (def.GetGenericParameters().Count > 0) continue;
                names.Add((simple, FullName(md, def)));
            }
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { return null; }
    }

    private static string FullName(MetadataReader md, TypeDefinition def)
    {
        var name = md.GetString(def.Name);
        var outer = def.GetDeclaringType();
        if (!outer.IsNil) return FullName(md, md.GetTypeDefinition(outer)) + "+" + name;
        return def.Namespace.IsNil ? name : md.GetString(def.Namespace) + "." + name;
    }

    /// <summary>A type of the map: given, or loaded from its assembly by its full name on first use.</summary>
    private sealed class Entry
    {
        private readonly Assembly? _assembly;
        private readonly string? _fullName;
        private Type? _type;
        private bool _resolved;

        public Entry(Assembly assembly, string fullName) => (_assembly, _fullName) = (assembly, fullName);
        public Entry(Type type) => (_type, _resolved) = (type, true);

        /// <summary>The type, or null when it cannot be loaded (listing by reflection leaves such types out too). Read under the map's lock.</summary>
        public Type? Type
        {
            get
            {
                if (_resolved) return _type;
                try { _type = _assembly!.GetType(_fullName!, throwOnError: false); }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { _type = null; }
                _resolved = true;
                return _type;
            }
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
