namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Loads every scene of the build, the physics settings, every animator controller (with its clips)
/// and every prefab outside the world, and reports each file's error.
/// </summary>
public static class ContentValidator
{
    /// <summary>One line per file: "ok  path" or the file's error. Returns the number of broken files.</summary>
    public static int Run(TextWriter output)
    {
        int broken = 0;
        BuildList build;
        try { build = BuildList.Load(); }
        catch (ContentException e)
        {
            output.WriteLine(e.Message);
            return 1;
        }
        for (int i = 0; i < build.Scenes.Count; i++)
            Check(build.Scenes[i], () => SceneLoader.Prepare(ContentPaths.Resolve(build.Scenes[i]), i));
        var physics = ContentPaths.Resolve("physics.yaml");
        if (File.Exists(physics)) Check("physics.yaml", () => Physics.PhysicsSettings.Load(physics));
        var animations = Path.Combine(ContentPaths.Root, "animations");
        if (Directory.Exists(animations))
            foreach (var file in Directory.GetFiles(animations, "*.controller.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = ContentPaths.Relative(file);
                Check(rel, () => Animation.AnimatorController.Load(rel));
            }
        var prefabs = Path.Combine(ContentPaths.Root, "prefabs");
        if (Directory.Exists(prefabs))
            foreach (var file in Directory.GetFiles(prefabs, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = ContentPaths.Relative(file);
                Check(rel, () => SceneLoader.LoadTemplate(rel));
            }
        output.WriteLine(broken == 0 ? "All content loads." : $"{broken} file(s) cannot load.");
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
}
