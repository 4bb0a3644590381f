namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Loads every scene of the build and every other scene file, the physics settings, every animator
/// controller (with its clips), every prefab outside the world and every named asset file, and
/// reports each file's error; an error in build.yaml is one more, never the end of the run.
/// </summary>
public static class ContentValidator
{
    /// <summary>One line per file: "ok  path" or the file's error. Returns the number of errors.</summary>
    public static int Run(TextWriter output)
    {
        int broken = 0;
        var buildErrors = new List<ContentException>();
        var build = BuildList.Read(buildErrors);
        foreach (var e in buildErrors)
        {
            broken++;
            output.WriteLine($"FAIL {e.Message}");
        }
        if (buildErrors.Count == 0) output.WriteLine("ok   build.yaml");
        for (int i = 0; i < build.Scenes.Count; i++)
            Check(build.Scenes[i], () => SceneLoader.Prepare(ContentPaths.Resolve(build.Scenes[i]), i));
        foreach (var rel in Files("scenes", "*.scene.yaml"))
            if (!build.Scenes.Contains(rel)) Check(rel, () => SceneLoader.Prepare(ContentPaths.Resolve(rel)));
        var physics = ContentPaths.Resolve("physics.yaml");
        if (File.Exists(physics)) Check("physics.yaml", () => Physics.PhysicsSettings.Load(physics));
        foreach (var rel in Files("animations", "*.controller.yaml")) Check(rel, () => Animation.AnimatorController.Load(rel));
        foreach (var rel in Files("prefabs", "*.yaml")) Check(rel, () => SceneLoader.LoadTemplate(rel));
        // An asset's type is known only where it is asked for by name; here its text is checked.
        foreach (var rel in Files("assets", "*.yaml")) Check(rel, () => YamlFile.Load(ContentPaths.Resolve(rel)));
        output.WriteLine(broken == 0 ? "All content loads." : $"{broken} error(s); the content cannot load.");
        return broken;

        void Check(string name, Action load)
        {
            try
            {
                load();
                output.WriteLine($"ok   {name}");
            }
            catch (ContentException e)
            {
                broken++;
                output.WriteLine($"FAIL {e.Message}");
            }
        }
    }

    private static IEnumerable<string> Files(string folder, string pattern)
    {
        var dir = Path.Combine(ContentPaths.Root, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, pattern, SearchOption.AllDirectories).Select(ContentPaths.Relative).Order(StringComparer.Ordinal);
    }
}
