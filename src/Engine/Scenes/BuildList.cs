using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>The scenes of the build in order, read from content/build.yaml (index 0 is the first scene).</summary>
public sealed class BuildList
{
    private BuildList(IReadOnlyList<string> scenes) => Scenes = scenes;

    /// <summary>Content-relative paths of the scene files, in build order.</summary>
    public IReadOnlyList<string> Scenes { get; }

    /// <summary>Reads build.yaml; a file that is missing, malformed or lists a missing scene throws a <see cref="ContentException"/>.</summary>
    public static BuildList Load()
    {
        var full = ContentPaths.Resolve("build.yaml");
        var file = ContentPaths.Relative(full);
        var root = YamlFile.Load(full) as YamlMappingNode ?? throw new ContentException(file, 1, 1, "expected 'scenes:' with a list of scene files");
        var list = new List<string>();
        foreach (var (k, v) in root.Children)
        {
            var key = ((YamlScalarNode)k).Value;
            if (key != "scenes") throw new ContentException(file, k.Line(), k.Column(), $"unknown key '{key}'; expected scenes");
            var seq = v as YamlSequenceNode ?? throw new ContentException(file, v.Line(), v.Column(), $"expected a list of scene files, found {v.Describe()}");
            foreach (var item in seq.Children)
            {
                var name = (item as YamlScalarNode)?.Value ?? throw new ContentException(file, item.Line(), item.Column(), $"expected a scene file name, found {item.Describe()}");
                var rel = name.Contains('/') ? name : "scenes/" + name;
                if (!File.Exists(ContentPaths.Resolve(rel)))
                    throw new ContentException(file, item.Line(), item.Column(), $"scene file '{rel}' does not exist");
                list.Add(rel);
            }
        }
        return new BuildList(list);
    }
}
