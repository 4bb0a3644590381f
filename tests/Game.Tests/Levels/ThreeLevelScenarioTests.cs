using System.Numerics;
using System.Text.Json;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>
/// Plays the real build headless with scripted taps: the first scene, three levels with a loss and
/// a replay on the way, and the random level after the last one. Each level is ended at once by the
/// finish signal its controller would fire, so that the money and the screens are known.
/// </summary>
public sealed class ThreeLevelScenarioTests : IDisposable
{
    private readonly string _previousData = PlayerData.Directory;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rr-flow-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public ThreeLevelScenarioTests()
    {
        World.Reset();
        SceneManager.Build = null!;
        PlayerData.Directory = _root;
        SettingsStore.Open(Path.Combine(_root, "settings.json"));
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        HapticsLayer.ResetCounts();
        GameRandom.Seed(3);
    }

    public void Dispose()
    {
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        AnalyticsLayer.Flush();
        PlayerData.Directory = _previousData;
        SettingsStore.UseMemory();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static Scene Active => SceneManager.ActiveScene;

    private static SceneObject Object(string path) =>
        Active.Find(path) ?? throw new InvalidOperationException($"No '{path}' in {Active.Name}.");

    /// <summary>Presses and releases the pointer on the middle of a widget, a frame each.</summary>
    private void Tap(string path)
    {
        var widget = Object(path);
        Assert.True(widget.ActiveInHierarchy, $"'{path}' is hidden");
        Tap(widget.GetComponent<RectTransform>()!.WorldRect.Center);
    }

    private void Tap(Vector2 at)
    {
        _host.Input.Press(at);
        _host.Step();
        _host.Input.Release();
        _host.Step();
    }

    private void RunUntil(Func<bool> condition, float seconds, string what) =>
        Assert.True(_host.RunUntil(condition, seconds), $"not within {seconds} s: {what}");

    /// <summary>Runs until the level has loaded and had its first frame (its components started).</summary>
    private void WaitForLevel(int index)
    {
        RunUntil(() => Active.BuildIndex == index, 2f, $"level {index} loads");
        _host.Step();
    }

    private string Text(string path) => Object(path).GetComponent<TextLabel>()!.Text;

    /// <summary>Ends the level as its controller does: won with three points shown, or lost.</summary>
    private static void Finish(bool win) =>
        MonoDI.Instance!.SignalBus!.Fire(new FinishLevelHandler.FinishSignal { IsWin = win, AmountOfPoints = win ? 3 : 0, ShowPoints = win });

    private void PlayToResult(bool win, string screen)
    {
        _host.Step(); // the start screen shows from the scene's second frame
        Assert.True(Object("UI/Start Screen").ActiveSelf);
        Assert.False(Object("UI/Money Panel").ActiveSelf);
        Tap(new Vector2(540, 1200)); // anywhere
        Assert.False(Object("UI/Start Screen").ActiveSelf);
        Assert.True(Object("UI/Money Panel").ActiveSelf);
        Assert.True(Object("UI/Settings Button").ActiveSelf);

        Finish(win);
        Assert.False(Object("UI/Money Panel").ActiveSelf);
        RunUntil(() => Object(screen).ActiveSelf, 2.5f, screen + " shows");
    }

    private static List<string> Analytics()
    {
        AnalyticsLayer.Flush();
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(AnalyticsLayer.FilePath))
        {
            var e = JsonDocument.Parse(line).RootElement;
            lines.Add(e.GetProperty("event").GetString() switch
            {
                "progression" => $"{e.GetProperty("status").GetString()} {e.GetProperty("progression02").GetString()}",
                "loss" => $"loss {e.GetProperty("progression02").GetString()}",
                var other => other!,
            });
        }
        return lines;
    }

    [Fact]
    public void Three_levels_play_through_with_a_replay_and_money_progress_and_analytics_follow()
    {
        Assert.True(SceneManager.SceneCountInBuildSettings > 4, "the campaign has more than three levels");
        SceneManager.LoadSceneNow(0);
        WaitForLevel(1);
        Assert.Equal("LEVEL 1", Text("UI/Level Label"));
        Assert.Equal("0", Text("UI/Money Panel/Amount"));

        // Level 1: won.
        PlayToResult(true, "UI/Win Screen");
        Assert.Equal("Level 1", Text("UI/Win Screen/Level"));
        Assert.Equal("$3", Text("UI/Win Screen/Earned/Amount"));
        Assert.True(Object("UI/Win Screen/Earned").ActiveSelf);
        Assert.False(Object("UI/Lose Screen").ActiveSelf);
        Assert.Equal(3, SettingsStore.GetInt("PlayerMoney"));
        Tap("UI/Win Screen/Next");
        WaitForLevel(2);
        Assert.Equal(1, AdMediationLayer.ShownCount); // loaded during level 1, shown on the way out
        Assert.True(AdMediationLayer.IsShowing);
        Assert.Equal("LEVEL 2", Text("UI/Level Label"));
        Assert.Equal("3", Text("UI/Money Panel/Amount"));

        // Level 2: lost without closing the interstitial, then switched vibration off and replayed.
        PlayToResult(false, "UI/Lose Screen");
        Assert.Equal("Level 2", Text("UI/Lose Screen/Level"));
        Assert.Equal(3, SettingsStore.GetInt("PlayerMoney"));
        Tap("UI/Lose Screen/Retry");
        WaitForLevel(2);
        Assert.Equal(1, AdMediationLayer.ShownCount); // none was ready: the first was never closed
        AdMediationLayer.CloseInterstitial();

        _host.Step();
        Tap(new Vector2(540, 1200));
        Tap("UI/Settings Button");
        Assert.True(Object("UI/Settings Panel").ActiveSelf);
        Tap("UI/Settings Panel/Vibration On");
        Assert.True(Object("UI/Settings Panel/Vibration Off").ActiveSelf);
        Tap(new Vector2(540, 1620)); // the open game view, above the panel: closes it
        Assert.False(Object("UI/Settings Panel").ActiveSelf);
        Finish(true);
        RunUntil(() => Object("UI/Win Screen").ActiveSelf, 2.5f, "win screen shows");
        Assert.Equal("Level 2", Text("UI/Win Screen/Level"));
        Tap("UI/Win Screen/Next");
        WaitForLevel(3);
        Assert.Equal(2, AdMediationLayer.ShownCount);

        // Level 3: won; the fourth follows.
        PlayToResult(true, "UI/Win Screen");
        Assert.Equal("Level 3", Text("UI/Win Screen/Level"));
        Tap("UI/Win Screen/Next");
        _host.Step(2);
        Assert.Equal(4, Active.BuildIndex);
        Assert.Equal("LEVEL 4", Text("UI/Level Label"));
        Assert.Equal("9", Text("UI/Money Panel/Amount"));

        // What a restart of the game would read back from the file.
        SettingsStore.Open(Path.Combine(_root, "settings.json"));
        Assert.Equal(4, SettingsStore.GetInt("CurrentScene"));
        Assert.Equal(4, SettingsStore.GetInt("TotalFinishedScenes"));
        Assert.Equal(9, SettingsStore.GetInt("PlayerMoney"));
        Assert.Equal(1, SettingsStore.GetInt("Haptic"));
        Assert.False(SettingsHandler.IsHaptic);

        var events = Analytics();
        Assert.Equal(new[]
        {
            "start level0001", "complete level0001",
            "start level0002", "loss level0002", "fail level0002",
            "start level0002", "complete level0002",
            "start level0003", "complete level0003",
            "start level0004",
        }, events.Where(e => e != "initialise"));
        Assert.Equal(5, events.Count(e => e == "initialise")); // one per level scene load

        var funnel = AnalyticsFunnel.Read(AnalyticsLayer.FilePath);
        Assert.Equal(new[]
        {
            new AnalyticsFunnelRow("world01", "level0001", 1, 1, 0),
            new AnalyticsFunnelRow("world01", "level0002", 2, 1, 1),
            new AnalyticsFunnelRow("world01", "level0003", 1, 1, 0),
            new AnalyticsFunnelRow("world01", "level0004", 1, 0, 0),
        }, funnel.Rows);
    }
}
