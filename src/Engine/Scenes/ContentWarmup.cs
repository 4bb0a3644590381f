using System.Reflection;
using RopeRescue.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Work that a process's first scene load would otherwise do for the first time itself, done on a
/// thread of its own while the program starts (reads its command line, opens its window): the map of
/// component names, the YAML reader's own set-up, content files parsed into <see cref="YamlFile"/>'s
/// cache, and the field lists of the components those files name.
/// </summary>
/// <remarks>
/// Nothing waits for it and nothing depends on it: a load that gets somewhere first does the work
/// itself. A file parsed here is checked against the disk when a load asks for it (its size and time
/// of writing), as every cached file is, and a file that cannot be read or parsed here is left out of
/// the cache, for the load to read and report with its file, line and field as it always does.
/// </remarks>
public static class ContentWarmup
{
    /// <summary>The files every level uses, relative to the content folder: the build list, then the folders of shared files.</summary>
    private static readonly string[] SharedFiles = ["build.yaml", "physics.yaml"];
    private static readonly string[] SharedFolders = ["prefabs", "assets", "animations"];

    /// <summary>Starts warming the files every level shares (build list, physics settings, prefabs, assets, animations).</summary>
    public static Thread StartShared() => Start(SharedPaths);

    /// <summary>
    /// Starts warming one content file, such as the scene about to load; <paramref name="relativePath"/>
    /// (content-relative) is asked on the warm-up's thread, so a build list that cannot be read is
    /// reported by the load, not here.
    /// </summary>
    public static Thread Start(Func<string> relativePath) => Start(() => [relativePath()]);

    private static Thread Start(Func<IEnumerable<string>> files)
    {
        var thread = new Thread(() => Run(files)) { IsBackground = true, Name = "Content warm-up" };
        thread.Start();
        return thread;
    }

    private static IEnumerable<string> SharedPaths()
    {
        foreach (var file in SharedFiles) yield return file;
        foreach (var folder in SharedFolders)
        {
            var dir = Path.Combine(ContentPaths.Root, folder);
            if (!Directory.Exists(dir)) continue;
            var found = Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories);
            Array.Sort(found, StringComparer.Ordinal);
            foreach (var full in found) yield return ContentPaths.Relative(full);
        }
    }

    // A background thread's exception would end the process, and this work is only ever a head start:
    // whatever fails here fails again, and is reported, where the load does the same work.
    private static void Run(Func<IEnumerable<string>> files)
    {
        try
        {
            int read = 0;
            foreach (var relative in files())
            {
                try { Warm(YamlFile.Load(ContentPaths.Resolve(relative))); }
                catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
                // The first file has set up the YAML reader, which the program's own first read (the
                // build list) needs soonest; the component map comes next, before the scene is built.
                if (read++ == 0) ComponentTypes.Find(nameof(Transform));
            }
        }
        catch (Exception) { }
    }

    /// <summary>Looks up the component types a parsed file names and lists their fields.</summary>
    internal static void Warm(YamlNode root) =>
        YamlFile.ForEachPair(root, (k, v) =>
        {
            if (k is YamlScalarNode { Value: "components" } && v is YamlSequenceNode list)
                foreach (var item in list.Children)
                    if (item is YamlMappingNode { Children.Count: 1 } component && component.Children.First().Key is YamlScalarNode { Value: { } name })
                        FieldsOf(name);
        });

    private static void FieldsOf(string componentName)
    {
        try
        {
            if (ComponentTypes.Find(componentName) is { } type) ComponentFields.For(type);
        }
        catch (AmbiguousMatchException) { }
    }
}
