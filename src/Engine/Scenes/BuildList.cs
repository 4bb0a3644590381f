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
        var errors = new List<ContentException>();
        var build = Read(errors);
        if (errors.Count > 0) throw errors[0];
        return build;
    }

    /// <summary>
    /// Reads build.yaml, adding every error to <paramref name="errors"/> instead of stopping at the
    /// first; the list holds the scenes that could be read and exist.
    /// </summary>
    public static BuildList Read(List<ContentException> errors)
    {
        var list = new List<string>();
        string file = "build.yaml";
        try
        {
            var full = ContentPaths.Resolve("build.yaml");
            file = ContentPaths.Relative(full);
            var root = YamlFile.Load(full) as YamlMappingNode ?? throw new ContentException(file, 1, 1, "expected 'scenes:' with a list of scene files");
            foreach (var (k, v) in root.Children)
            {
                var key = ((YamlScalarNode)k).Value;
                if (key != "scenes")
                {
                    errors.Add(new ContentException(file, k.Line(), k.Column(), $"unknown key '{key}'; expected scenes"));
                    continue;
                }
                if (v is not YamlSequenceNode seq)
                {
                    errors.Add(new ContentException(file, v.Line(), v.Column(), $"expected a list of scene files, found {v.Describe()}"));
                    continue;
                }
                foreach (var item in seq.Children)
                {
                    if ((item as YamlScalarNode)?.Value is not { Length: > 0 } name)
                    {
                        errors.Add(new ContentException(file, item.Line(), item.Column(), $"expected a scene file name, found {item.Describe()}"));
                        continue;
                    }
                    var rel = name.Contains('/') ? name : "scenes/" + name;
                    if (!File.Exists(ContentPaths.Resolve(rel)))
                        errors.Add(new ContentException(file, item.Line(), item.Column(), $"scene file '{rel}' does not exist"));
                    else
                        list.Add(rel);
                }
            }
        }
        catch (ContentException e)
        {
            errors.Add(e);
        }
        return new BuildList(list);
    }
}
