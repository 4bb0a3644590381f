using RopeRescue.Engine.Platform;

namespace RopeRescue.Framework.Tests.Flow;

/// <summary>A throw-away player data folder (analytics log) and an in-memory settings store, until disposed.</summary>
public sealed class TempPlayerData : IDisposable
{
    private readonly string _previous = PlayerData.Directory;

    public TempPlayerData()
    {
        Root = Path.Combine(Path.GetTempPath(), "rr-player-" + Guid.NewGuid().ToString("N"));
        PlayerData.Directory = Root;
        SettingsStore.UseMemory();
    }

    public string Root { get; }

    public void Dispose()
    {
        // The analytics sent so far go into this folder before it goes.
        AnalyticsLayer.Flush();
        PlayerData.Directory = _previous;
        SettingsStore.UseMemory();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
