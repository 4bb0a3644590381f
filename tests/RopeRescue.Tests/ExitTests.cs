using RopeRescue.Engine.Platform;

namespace RopeRescue.Tests;

/// <summary>What a game that exits normally leaves in its data folder.</summary>
public sealed class ExitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-exit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Progress_money_and_analytics_of_a_won_level_are_on_disk_when_the_game_exits()
    {
        // A game of its own: the settings and analytics writers end with its process.
        var (exitCode, output, errors) = await GameProcess.RunAsync("--headless", "--autoplay", "--seconds", "40", "--data-dir", _dir);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");

        // The autoplayer wins the first level within 40 s and goes on to the second.
        var settings = new Dictionary<string, int>();
        SettingsStore.Read(File.ReadAllBytes(Path.Combine(_dir, "settings.json")), settings);
        Assert.Equal((2, 2), (settings["CurrentScene"], settings["TotalFinishedScenes"]));
        Assert.InRange(settings["PlayerMoney"], 1, 5);
        var funnel = AnalyticsFunnel.Read(Path.Combine(_dir, AnalyticsLayer.FileName));
        Assert.Contains(new AnalyticsFunnelRow("world01", "level0001", 1, 1, 0), funnel.Rows);
        Assert.Contains(funnel.Rows, r => r.Level == "level0002" && r.Starts == 1);
    }
}
