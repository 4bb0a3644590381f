using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Scenes;

/// <summary>The build's scenes and single-scene loading at the end of the frame.</summary>
public static class SceneManager
{
    private static BuildList? _build;

    /// <summary>The build list, read from content/build.yaml on first use.</summary>
    public static BuildList Build
    {
        get => _build ??= BuildList.Load();
        set => _build = value;
    }

    /// <summary>The active scene.</summary>
    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>Number of scenes in the build list.</summary>
    public static int SceneCountInBuildSettings => Build.Scenes.Count;

    /// <summary>
    /// Replaces the active scene with build scene <paramref name="buildIndex"/> at the end of this
    /// frame. The new scene is read before the old one is removed: a broken file leaves the old scene.
    /// </summary>
    public static void LoadScene(int buildIndex)
    {
        var path = PathOf(buildIndex);
        World.Current.RequestSceneLoad(() => SceneLoader.Prepare(ContentPaths.Resolve(path), buildIndex));
    }

    /// <summary>Loads build scene <paramref name="buildIndex"/> at once (hosts use this for the first scene).</summary>
    public static void LoadSceneNow(int buildIndex) =>
        World.Current.LoadScene(SceneLoader.Prepare(ContentPaths.Resolve(PathOf(buildIndex)), buildIndex));

    /// <summary>
    /// Loads a scene file of content/scenes by name ("sandbox" for sandbox.scene.yaml) at once; a
    /// scene that is also in the build keeps its build index.
    /// </summary>
    public static void LoadSceneNow(string name)
    {
        var rel = "scenes/" + (name.EndsWith(".yaml", StringComparison.Ordinal) ? name : name + ".scene.yaml");
        if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new ArgumentException($"'{name}' is not a scene name; give the file name of a scene in content/scenes.", nameof(name));
        var full = ContentPaths.Resolve(rel);
        if (!File.Exists(full)) throw new FileNotFoundException($"There is no scene '{name}' (looked at '{full}').", full);
        int index = -1;
        try
        {
            for (int i = 0; i < Build.Scenes.Count; i++)
                if (Build.Scenes[i] == rel) index = i;
        }
        catch (ContentException) { }
        World.Current.LoadScene(SceneLoader.Prepare(full, index));
    }

    private static string PathOf(int buildIndex)
    {
        var scenes = Build.Scenes;
        if (buildIndex < 0 || buildIndex >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build has {scenes.Count} scenes (0..{scenes.Count - 1}).");
        return scenes[buildIndex];
    }
}
