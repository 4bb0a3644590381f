using System.Runtime.CompilerServices;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Tests;

/// <summary>
/// Points the player data folder of a test run at a throw-away folder before any test runs, so that
/// settings and analytics written by scenes under test never land in the player's own folder.
/// </summary>
internal static class IsolatedPlayerData
{
    /// <summary>The folder this test assembly writes player data to.</summary>
    public static readonly string Root = Path.Combine(Path.GetTempPath(), $"rr-test-data-{Environment.ProcessId}-{Guid.NewGuid():N}");

#pragma warning disable CA2255 // a test assembly has no entry point; this is where its process starts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Isolate()
    {
        PlayerData.Directory = Root;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        };
    }
}
