using System.Reflection;
using System.Runtime.InteropServices;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// Which build of the game this is. The version is set once for the whole repository and stamped on
/// every assembly; everything that tells a player or a bug report which build ran (the command line's
/// --version, the window title, the start screen, the log's first line, analytics events) reads it here.
/// </summary>
public static class BuildInfo
{
    /// <summary>The product name, as the window title and the log show it.</summary>
    public const string ProductName = "Rope Rescue";

    /// <summary>The game's version ("0.9.0"): the informational version the build stamped on this assembly.</summary>
    public static string Version { get; } = VersionOf(typeof(BuildInfo).Assembly);

    /// <summary>Name and version, e.g. "Rope Rescue 0.9.0".</summary>
    public static string Title { get; } = ProductName + " " + Version;

    /// <summary>The platform the game runs on, e.g. "linux-x64", for the log's first line.</summary>
    public static string Platform => RuntimeInformation.RuntimeIdentifier;

    /// <summary>The informational version of an assembly, or "unknown" when it has none.</summary>
    public static string VersionOf(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
