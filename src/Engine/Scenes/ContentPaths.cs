namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Where the game's content folder is: the ROPERESCUE_CONTENT environment variable, else the first
/// folder named "content" holding build.yaml found walking up from the program's folder, then from
/// the working folder.
/// </summary>
public static class ContentPaths
{
    private static string? _root;

    /// <summary>The content folder; throws with what was searched when there is none.</summary>
    /// <remarks>
    /// Read from more than one thread (the start-up warm-up reads content while the command line is
    /// read): a folder found by searching never replaces one set meanwhile.
    /// </remarks>
    public static string Root
    {
        get
        {
            if (Volatile.Read(ref _root) is { } root) return root;
            var found = Locate();
            return Interlocked.CompareExchange(ref _root, found, null) ?? found;
        }
        set => Volatile.Write(ref _root, Path.GetFullPath(value));
    }

    /// <summary>A path inside the content folder from a slash-separated relative path.</summary>
    public static string Resolve(string relative) => Path.GetFullPath(Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>The path relative to the content folder, with forward slashes (for messages).</summary>
    public static string Relative(string fullPath)
    {
        try { return Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/'); }
        catch (InvalidOperationException) { return fullPath; }
    }

    private static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("ROPERESCUE_CONTENT");
        if (!string.IsNullOrEmpty(env))
        {
            if (File.Exists(Path.Combine(env, "build.yaml"))) return Path.GetFullPath(env);
            throw new ContentFolderNotFoundException($"ROPERESCUE_CONTENT is '{env}', but it holds no build.yaml.");
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.yaml"))) return candidate;
            }
        }
        throw new ContentFolderNotFoundException(
            $"No content folder found: looked for content/build.yaml above '{AppContext.BaseDirectory}' and '{Directory.GetCurrentDirectory()}'. Set ROPERESCUE_CONTENT to the content folder.");
    }
}
