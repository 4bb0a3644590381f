using RopeRescue.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>Named settings assets: content/assets/NAME.yaml read into a typed object, once per name.</summary>
public static class Assets
{
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The asset called <paramref name="name"/> as a <typeparamref name="T"/>: its fields set from the
    /// file's mapping. A missing file or a bad value throws a <see cref="ContentException"/>.
    /// </summary>
    public static T Load<T>(string name) where T : class, new()
    {
        if (Cache.TryGetValue(name, out var cached))
            return cached as T ?? throw new InvalidOperationException($"Asset '{name}' was loaded as {cached.GetType().Name}, not {typeof(T).Name}.");
        return Read<T>(name);
    }

    // Kept out of Load: the reader's callback captures a local, which the compiler makes on entry to the
    // method that holds it, so every cached answer (a mesh's material as a clone wakes in play) paid for it.
    private static T Read<T>(string name) where T : class, new()
    {
        if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new ArgumentException($"'{name}' is not an asset name.", nameof(name));
        var full = ContentPaths.Resolve($"assets/{name}.yaml");
        var ctx = new LoadContext(ContentPaths.Relative(full), new LoadSession());
        var node = YamlFile.Load(full);
        if (node is not YamlMappingNode) throw new ContentException(ctx.File, node.Line(), node.Column(), $"expected a mapping of {typeof(T).Name} fields, found {node.Describe()}");
        var reader = new ValueReader(ctx) { Where = $"asset {name}" };
        T result = null!;
        reader.Read(node, typeof(T), RefScope.None, v => result = (T)v!);
        ctx.ResolveDeferred();
        Cache[name] = result;
        return result;
    }

    /// <summary>Forgets loaded assets (tests that edit asset files).</summary>
    public static void Clear() => Cache.Clear();
}
