using System.Reflection;

namespace RopeRescue.Engine.Replay;

/// <summary>The running game's version, as its executable states it; recordings keep it for reference.</summary>
public static class BuildVersion
{
    public static string Current =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
