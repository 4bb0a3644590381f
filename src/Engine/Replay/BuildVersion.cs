using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.Replay;

/// <summary>The running game's version (<see cref="BuildInfo.Version"/>); recordings keep it for reference.</summary>
public static class BuildVersion
{
    public static string Current => BuildInfo.Version;
}
