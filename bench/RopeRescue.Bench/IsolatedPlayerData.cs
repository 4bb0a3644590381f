using System.Runtime.CompilerServices;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Bench;

/// <summary>Benchmarks (and the child processes they run in) keep player data in a throw-away folder.</summary>
internal static class IsolatedPlayerData
{
#pragma warning disable CA2255 // runs in every benchmark process, the children included
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Isolate() =>
        PlayerData.Directory = Path.Combine(Path.GetTempPath(), $"rr-bench-data-{Environment.ProcessId}");
}
