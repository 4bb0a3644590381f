using System.Runtime.InteropServices;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The folder of the player's data (settings, analytics log): the --data-dir flag, else the platform's
/// folder for a user's application data: $XDG_DATA_HOME/RopeRescue or ~/.local/share/RopeRescue on
/// Linux, %APPDATA%\RopeRescue on Windows, ~/Library/Application Support/RopeRescue on macOS.
/// </summary>
public static class PlayerData
{
    /// <summary>Name of the game's folder inside the platform's data folder.</summary>
    public const string FolderName = "RopeRescue";

    private static string? _directory;

    public static string Directory
    {
        get => _directory ??= DefaultDirectory();
        set => _directory = Path.GetFullPath(value);
    }

    /// <summary>A file in the player's data folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(Directory, fileName);

    /// <summary>The data folder of this platform and user.</summary>
    public static string DefaultDirectory() =>
        DefaultDirectoryFor(CurrentPlatform(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// The data folder on <paramref name="platform"/>, given how that platform answers for environment
    /// variables and special folders.
    /// </summary>
    public static string DefaultDirectoryFor(OSPlatform platform, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder)
    {
        if (platform == OSPlatform.Windows) return Path.Combine(folder(Environment.SpecialFolder.ApplicationData), FolderName);
        var home = folder(Environment.SpecialFolder.UserProfile);
        if (platform == OSPlatform.OSX) return Path.Combine(home, "Library", "Application Support", FolderName);
        // The XDG base directory rules: a relative XDG_DATA_HOME is invalid and is ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        return Path.Combine(home, ".local", "share", FolderName);
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
