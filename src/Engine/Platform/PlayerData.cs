namespace RopeRescue.Engine.Platform;

/// <summary>
/// The folder of the player's data (settings, analytics log): the --data-dir flag, else
/// $XDG_DATA_HOME/RopeRescue, else ~/.local/share/RopeRescue (the platform's local application data
/// folder elsewhere).
/// </summary>
public static class PlayerData
{
    private static string? _directory;

    public static string Directory
    {
        get => _directory ??= DefaultDirectory();
        set => _directory = Path.GetFullPath(value);
    }

    /// <summary>A file in the player's data folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(Directory, fileName);

    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "RopeRescue");
        if (OperatingSystem.IsLinux())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "RopeRescue");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "RopeRescue");
    }
}
