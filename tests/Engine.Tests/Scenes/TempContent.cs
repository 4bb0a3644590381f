/*
 * Gives a test its own content folder under the system's temporary path and points the engine's
 * static content root at it. The constructor and Dispose both drop the build list and the cached
 * assets, so nothing read from one folder is served for another.
 */
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Tests.Scenes;

/// <summary>A throw-away content folder, made the content root until disposed.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// Put back by Dispose, so nested instances must be disposed in reverse order.
    /// </summary>
    private readonly string _previous;

    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "rr-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
        Directory.CreateDirectory(Path.Combine(Root, "assets"));
        _previous = ContentPaths.Root;
        ContentPaths.Root = Root;
        SceneManager.Build = null!;
        Assets.Clear();
    }

    public string Root { get; }

    public string Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // YAML forbids tabs as indentation, so each becomes two spaces.
        File.WriteAllText(full, text.Replace("\t", "  "));
        return full;
    }

    /// <summary>Writes build.yaml listing the given scene files in order.</summary>
    public void Build(params string[] scenes) =>
        Write("build.yaml", "scenes:\n" + string.Concat(scenes.Select(s => $"  - {s}\n")));

    public void Dispose()
    {
        ContentPaths.Root = _previous;
        SceneManager.Build = null!;
        Assets.Clear();
        // The root is already restored here, so a file still in use only leaves the folder behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
