/*
 * Writes scene files, a build list and one copied config into a unique temporary folder, then
 * points the static content root at it. Dispose puts the former root back and deletes the folder.
 * Because root, build and asset cache are static, two instances must not overlap, and tests that
 * use other content must not run meanwhile.
 */
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Framework.Tests.Flow;

/// <summary>
/// A throw-away content folder holding a build of six scenes (the first scene and levels 1 to 5),
/// each with the system object and its services, made the content root until disposed.
/// </summary>
public sealed class SixSceneBuild : IDisposable
{
    public const int Count = 6;

    /// <summary>
    /// The blank line before the closing quotes makes the text end in a line break, so the extra
    /// object of scene 0 starts on its own line as the next list entry.
    /// </summary>
    private const string System = """
        objects:
          - name: System
            components:
              - MonoDI: {}
              - SceneProgression: {}
              - WaitSystem: {}
              - AnalyticsHandler: {}
              - AdsSystem: {}
              - MoneySystem: {}

        """;

    /// <summary>
    /// Read as a field initializer, before the constructor changes the root. It serves both as the
    /// source of the config copy and as the value to restore.
    /// </summary>
    private readonly string _previous = ContentPaths.Root;

    public SixSceneBuild()
    {
        Root = Path.Combine(Path.GetTempPath(), "rr-build-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "assets"));
        File.Copy(Path.Combine(_previous, "assets", "TarvelPublishingConfig.yaml"), Path.Combine(Root, "assets", "TarvelPublishingConfig.yaml"));
        var names = new List<string>();
        for (int i = 0; i < Count; i++)
        {
            var name = $"{i:00}-scene.scene.yaml";
            var extra = i == 0 ? "  - name: First Scene\n    components:\n      - FirstScene: {}\n" : "";
            File.WriteAllText(Path.Combine(Root, "scenes", name), System + extra);
            names.Add(name);
        }
        // The order of the list is the scene index: 00-scene.scene.yaml is scene 0, the one with
        // FirstScene.
        File.WriteAllText(Path.Combine(Root, "build.yaml"), "scenes:\n" + string.Concat(names.Select(n => $"  - {n}\n")));
        ContentPaths.Root = Root;
        // The build and the cached assets may stem from the former root, so both are dropped once
        // the root has changed.
        SceneManager.Build = null!;
        Assets.Clear();
    }

    public string Root { get; }

    public void Dispose()
    {
        ContentPaths.Root = _previous;
        SceneManager.Build = null!;
        Assets.Clear();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
