/*
 * Follows analytics from the handler component through a provider into a log of JSON lines, and
 * back out through the funnel that counts attempts per level. Some tests swap in a Recorder to see
 * which calls the handler lets through; others write a real log through the provider or straight
 * through AnalyticsLayer. The log has to be flushed before it is read, which Lines and Funnel do.
 * The player folder is a static setting, so each test redirects it to a folder of its own and
 * Dispose puts the old one back.
 */
using System.Text.Json;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Tests.Monetization;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "rr-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body redirects the folder;
    /// read any later, it would hold the temporary path.
    /// </summary>
    private readonly string _previousDataDir = PlayerData.Directory;

    public AnalyticsTests()
    {
        World.Reset();
        PlayerData.Directory = _dataDir;
    }

    public void Dispose()
    {
        // Flushing has to come before the folder is switched back, so that pending lines go into
        // the temporary folder and not into the previous one.
        AnalyticsLayer.Flush();
        PlayerData.Directory = _previousDataDir;
        // A test that never created the folder ends well too, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Turns each provider call into a short text, so that a whole sequence can be compared with
    /// one expected list.
    /// </summary>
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
        // Each start, restart or finish allows one new failure. In "fail finish fail fail" the
        // first failure passes, the finish allows another, the third call passes and the fourth is
        // dropped, which leaves "fail 3|finish 3|fail 3".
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

    /// <summary>
    /// Padding only adds zeros and longer numbers stay whole. As text, "level10000" would therefore
    /// sort before "level9999", so the names cannot be ordered by plain comparison.
    /// </summary>
    [Theory]
    [InlineData(1, "level0001")]
    [InlineData(7, "level0007")]
    [InlineData(10000, "level10000")]
    [InlineData(12345, "level12345")]
    public void The_level_part_of_the_path_has_at_least_four_digits(int ordinal, string expected) =>
        Assert.Equal(expected, SdkAnalyticsProvider.LevelPart(ordinal));

    private static List<JsonElement> Lines()
    {
        AnalyticsLayer.Flush();
        // Clone detaches each element from its JsonDocument, so the list does not depend on the
        // documents' lifetime.
        return File.ReadAllLines(AnalyticsLayer.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    // The log as a reader finds it once every event sent so far has gone in.
    private static AnalyticsFunnel Funnel()
    {
        AnalyticsLayer.Flush();
        return AnalyticsFunnel.Read(AnalyticsLayer.FilePath);
    }

    [Fact]
    public void The_handler_sends_progression_events_as_json_lines_and_a_loss_only_through_the_replay()
    {
        SettingsStore.UseMemory();
        // The loss line takes its level from this stored total, not from the argument of
        // LevelFail.
        SettingsStore.SetInt(SceneProgression.TotalFinishedScenesKey, 2);
        var handler = new SceneObject("System").AddComponent<AnalyticsHandler>();
        Assert.IsType<SdkAnalyticsProvider>(handler.Provider);
        handler.LevelStart(2);
        // A failure writes only a "loss" line; the "fail" progression event follows when Restart
        // is called.
        handler.LevelFail(2);
        handler.Restart(2);
        handler.LevelFinish(2);
        // The quote and the line break must be escaped in the log; a raw line break would split
        // the event into two lines that cannot be parsed.
        handler.CustomEvent("shop \"opened\"\nnow");

        var lines = Lines();
        // Reduces a line to one comparable text. A JSON string element formats as its bare text,
        // without quotes, and an event with no case of its own, such as "initialise", shows its
        // name.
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
    public void A_loss_line_allocates_nothing_in_the_sending_thread_and_goes_in_whole()
    {
        // One-time costs such as compiling the method fall on this call, outside the measurement.
        AnalyticsLayer.LossEvent("world01", "level0001"); // the first line readies the code
        AnalyticsLayer.Flush();

        // The counter covers the calling thread alone, so whatever another thread allocates to
        // write the file is not measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AnalyticsLayer.LossEvent("world01", "level0002");
        AnalyticsLayer.LossEvent("world01", "level0002");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var lines = Lines();
        // Two equal losses must give two lines; the log does not merge duplicates.
        Assert.Equal(["level0001", "level0002", "level0002"], lines.Select(l => l.GetProperty("progression02").GetString()));
        Assert.All(lines, l => Assert.Equal("loss", l.GetProperty("event").GetString()));
    }

    [Fact]
    public void The_funnel_counts_each_level_in_number_order_and_skips_damaged_lines()
    {
        AnalyticsLayer.Initialize();
        // level10000 is sent first but must be listed last. For level0002 the events add up to two
        // starts, one complete and one fail, the order in which the row holds them.
        foreach (var (status, level) in new[]
                 {
                     (AnalyticsProgressionStatus.Start, "level10000"), (AnalyticsProgressionStatus.Start, "level0002"),
                     (AnalyticsProgressionStatus.Fail, "level0002"), (AnalyticsProgressionStatus.Start, "level0002"),
                     (AnalyticsProgressionStatus.Complete, "level0002"),
                 })
            AnalyticsLayer.ProgressionEvent(status, "world01", level);
        AnalyticsLayer.DesignEvent("ignored");
        AnalyticsLayer.Flush();
        // Appends four lines: a cut-off object, an array, an empty line, and a progression with an
        // unknown status and no level. None may change the rows, and three count as damaged.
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
    public void A_log_that_cannot_be_written_is_reported_once_and_its_recovery_once()
    {
        // With a folder at the log's path, opening the file fails. The call also creates the
        // player folder above it, so the log can be written once this folder is gone.
        Directory.CreateDirectory(AnalyticsLayer.FilePath); // a folder where the file should be
        using var log = Log.Capture();
        AnalyticsLayer.DesignEvent("a");
        AnalyticsLayer.DesignEvent("b");
        AnalyticsLayer.Flush();
        // Two events failed to be written, but the error is logged once.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);

        Directory.Delete(AnalyticsLayer.FilePath);
        AnalyticsLayer.DesignEvent("c");
        AnalyticsLayer.DesignEvent("d");
        AnalyticsLayer.Flush();
        Assert.Contains("recovered", Assert.Single(log.Entries, e => e.Level == LogLevel.Info).Message);
        // "a" and "b" are lost for good: events sent while the log could not be written are not
        // added after the recovery.
        Assert.Equal(["c", "d"], Lines().Select(l => l.GetProperty("id").GetString()));
    }

    [Fact]
    public void A_torn_last_line_is_left_behind_and_the_next_event_starts_a_line_of_its_own()
    {
        Directory.CreateDirectory(_dataDir);
        // The second line stops midway and has no line break. Were the next event appended
        // directly, it would join the fragment and be lost with it; instead the fragment counts as
        // one damaged line and both new events are read.
        File.WriteAllText(AnalyticsLayer.FilePath, "{\"event\":\"design\",\"id\":\"whole\"}\n{\"event\":\"progression\",\"sta");
        AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Start, "world01", "level0001");
        AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Complete, "world01", "level0001");

        var funnel = Funnel();
        Assert.Equal([new AnalyticsFunnelRow("world01", "level0001", 1, 1, 0)], funnel.Rows);
        Assert.Equal(1, funnel.DamagedLines);
        Assert.EndsWith("\n", File.ReadAllText(AnalyticsLayer.FilePath));
    }

    [Fact]
    public void A_second_instance_on_the_folder_records_nothing_and_says_so_once()
    {
        Directory.CreateDirectory(_dataDir);
        // Drops any lock this process holds, so that the stream below can open the lock file
        // exclusively and play the other instance.
        DataFolderLock.ReleaseAll();
        using (new FileStream(Path.Combine(_dataDir, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            using var log = Log.Capture();
            AnalyticsLayer.Initialize();
            AnalyticsLayer.DesignEvent("a");
            AnalyticsLayer.Flush();
            // One message has to cover both the initialisation and the event.
            Assert.Contains("does not record analytics", Assert.Single(log.Entries).Message);
            Assert.False(File.Exists(AnalyticsLayer.FilePath));
        }
        // Forgets the lock state of this test, so that the next one tries for the lock afresh.
        DataFolderLock.ReleaseAll();
    }

    // s: start, c: complete, f: fail (the replay's event), l: the loss line.
    [Theory]
    [InlineData("s l", 1, 0, 1)]             // lost, then the game was closed
    [InlineData("s l f s c", 2, 1, 1)]       // lost, replayed, won
    [InlineData("s f s c", 2, 1, 1)]         // a log from before loss lines
    [InlineData("s l f s l", 2, 0, 2)]       // lost twice, left after the second
    [InlineData("s l l", 1, 0, 1)]           // one attempt is one fail however it is told
    [InlineData("s c", 1, 1, 0)]
    public void The_funnel_counts_a_lost_level_as_a_fail_however_the_player_left_it(string events, int starts, int completes, int fails)
    {
        // In "s l f s c" the loss and the replay's fail belong to the same attempt and count once;
        // the second start opens a new attempt, which is won. That gives 2 starts, 1 complete and
        // 1 fail. In "s l l" no start separates the losses, so they count as one.
        foreach (var e in events.Split(' '))
        {
            if (e == "l") AnalyticsLayer.LossEvent("world01", "level0003");
            else AnalyticsLayer.ProgressionEvent(e switch
            {
                "s" => AnalyticsProgressionStatus.Start,
                "c" => AnalyticsProgressionStatus.Complete,
                _ => AnalyticsProgressionStatus.Fail,
            }, "world01", "level0003");
        }
        Assert.Equal([new AnalyticsFunnelRow("world01", "level0003", starts, completes, fails)], Funnel().Rows);
    }

    [Fact]
    public void A_level_lost_and_left_reaches_the_funnel_through_the_handler()
    {
        SettingsStore.UseMemory();
        SettingsStore.SetInt(SceneProgression.TotalFinishedScenesKey, 3);
        var handler = new SceneObject("System").AddComponent<AnalyticsHandler>();
        handler.LevelStart(3);
        // If the loss were logged under the argument 1, a second row for level0001 would appear
        // and level0003 would have no fail.
        handler.LevelFail(1); // the build index; the funnel counts by the attempt's ordinal

        Assert.Equal([new AnalyticsFunnelRow("world01", "level0003", 1, 0, 1)], Funnel().Rows);
    }
}
