using System.Text.Json;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Tests.Monetization;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "rr-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousDataDir = PlayerData.Directory;

    public AnalyticsTests()
    {
        World.Reset();
        PlayerData.Directory = _dataDir;
    }

    public void Dispose()
    {
        PlayerData.Directory = _previousDataDir;
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private sealed class Recorder : IAnalytics
    {
        public readonly List<string> Calls = new();
        public void CustomEvent(string id) => Calls.Add("custom " + id);
        public void LevelStart(int index) => Calls.Add("start " + index);
        public void LevelFinish(int index) => Calls.Add("finish " + index);
        public void FailLevel(int level) => Calls.Add("fail " + level);
        public void Restart(int level) => Calls.Add("restart " + level);
    }

    private static (AnalyticsHandler, Recorder) Handler()
    {
        var handler = new SceneObject("System").AddComponent<AnalyticsHandler>();
        var recorder = new Recorder();
        handler.UseProvider(recorder);
        return (handler, recorder);
    }

    [Theory]
    [InlineData("fail fail", "fail 3")]
    [InlineData("fail restart fail", "fail 3|restart 3|fail 3")]
    [InlineData("fail start fail", "fail 3|start 3|fail 3")]
    [InlineData("fail finish fail fail", "fail 3|finish 3|fail 3")]
    [InlineData("start fail fail restart", "start 3|fail 3|restart 3")]
    public void At_most_one_failure_is_reported_per_attempt(string calls, string expected)
    {
        var (handler, recorder) = Handler();
        foreach (var call in calls.Split(' '))
        {
            switch (call)
            {
                case "fail": handler.LevelFail(3); break;
                case "restart": handler.Restart(3); break;
                case "start": handler.LevelStart(3); break;
                case "finish": handler.LevelFinish(3); break;
            }
        }
        Assert.Equal(expected.Split('|'), recorder.Calls);
    }

    [Theory]
    [InlineData(1, "level0001")]
    [InlineData(7, "level0007")]
    [InlineData(10000, "level10000")]
    [InlineData(12345, "level12345")]
    public void The_level_part_of_the_path_has_at_least_four_digits(int ordinal, string expected) =>
        Assert.Equal(expected, SdkAnalyticsProvider.LevelPart(ordinal));

    private List<JsonElement> Lines() =>
        File.ReadAllLines(AnalyticsLayer.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void The_handler_sends_progression_events_as_json_lines_and_a_loss_only_through_the_replay()
    {
        SettingsStore.UseMemory();
        SettingsStore.SetInt(SceneProgression.TotalFinishedScenesKey, 2);
        var handler = new SceneObject("System").AddComponent<AnalyticsHandler>();
        Assert.IsType<SdkAnalyticsProvider>(handler.Provider);
        handler.LevelStart(2);
        handler.LevelFail(2);
        handler.Restart(2);
        handler.LevelFinish(2);
        handler.CustomEvent("shop \"opened\"\nnow");

        var lines = Lines();
        string Shape(JsonElement e) => e.GetProperty("event").GetString() switch
        {
            "progression" => $"{e.GetProperty("status")} {e.GetProperty("progression01")}/{e.GetProperty("progression02")}",
            "design" => "design " + e.GetProperty("id").GetString(),
            "loss" => $"loss {e.GetProperty("progression01")}/{e.GetProperty("progression02")}",
            var other => other!,
        };
        Assert.Equal(new[]
        {
            "initialise",
            "start world01/level0002",
            "loss world01/level0002", // for the funnel only; the service hears of it through the replay
            "fail world01/level0002",
            "complete world01/level0002",
            "design shop \"opened\"\nnow",
        }, lines.Select(Shape));
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
        Assert.All(lines, l => Assert.Equal(BuildInfo.Version, l.GetProperty("version").GetString()));
    }

    [Fact]
    public void The_funnel_counts_each_level_in_number_order_and_skips_damaged_lines()
    {
        AnalyticsLayer.Initialize();
        foreach (var (status, level) in new[]
                 {
                     (AnalyticsProgressionStatus.Start, "level10000"), (AnalyticsProgressionStatus.Start, "level0002"),
                     (AnalyticsProgressionStatus.Fail, "level0002"), (AnalyticsProgressionStatus.Start, "level0002"),
                     (AnalyticsProgressionStatus.Complete, "level0002"),
                 })
            AnalyticsLayer.ProgressionEvent(status, "world01", level);
        AnalyticsLayer.DesignEvent("ignored");
        File.AppendAllText(AnalyticsLayer.FilePath, "{\"event\":\"progression\",\"status\":\"sta\n[1,2]\n\n{\"event\":\"progression\",\"status\":\"won\"}\n");

        var funnel = AnalyticsFunnel.Read(AnalyticsLayer.FilePath);
        Assert.Equal(new[]
        {
            new AnalyticsFunnelRow("world01", "level0002", 2, 1, 1),
            new AnalyticsFunnelRow("world01", "level10000", 1, 0, 0),
        }, funnel.Rows);
        Assert.Equal(3, funnel.DamagedLines);

        var text = new StringWriter();
        funnel.Print(text, "test");
        Assert.Contains("3 damaged line(s) were skipped.", text.ToString());
    }

    [Fact]
    public void A_missing_log_is_an_empty_funnel() =>
        Assert.Empty(AnalyticsFunnel.Read(Path.Combine(_dataDir, "none.jsonl")).Rows);

    [Fact]
    public void A_log_that_cannot_be_written_is_reported_once_and_play_goes_on()
    {
        Directory.CreateDirectory(AnalyticsLayer.FilePath); // a folder where the file should be
        using var log = Log.Capture();
        AnalyticsLayer.DesignEvent("a");
        AnalyticsLayer.DesignEvent("b");
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }
}
