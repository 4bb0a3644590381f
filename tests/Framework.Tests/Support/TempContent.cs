using RopeRescue.Engine.Scenes;

namespace RopeRescue.Framework.Tests.Support;

/// <summary>A throw-away content folder, made the content root until disposed.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string _previous;

    public TempContent()
    {
        _previous = ContentPaths.Root;
        Root = Path.Combine(Path.GetTempPath(), "rr-framework-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        ContentPaths.Root = Root;
        SceneManager.Build = null!;
    }

    public string Root { get; }

    /// <summary>The real content folder of the repository.</summary>
    public string RealRoot => _previous;

    public void Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Copies a file of the real content folder into this one.</summary>
    public void CopyReal(string relative) => Write(relative, File.ReadAllText(Path.Combine(_previous, relative)));

    /// <summary>Writes build.yaml listing the given scene files in order.</summary>
    public void Build(params string[] scenes) =>
        Write("build.yaml", "scenes:\n" + string.Concat(scenes.Select(s => $"  - {s}\n")));

    public void Dispose()
    {
        ContentPaths.Root = _previous;
        SceneManager.Build = null!;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
