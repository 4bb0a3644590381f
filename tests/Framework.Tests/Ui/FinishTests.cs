/*
 * Plays the end of a level: a test fires FinishSignal on the shared bus, steps the host past the
 * delay, then checks money, screens and reported losses. The constructor builds both screens, the
 * finish handler and the money panel on the rig's stage and writes the player's stored numbers
 * before loading, so they are in place when the components wake. After the load it swaps in a
 * recording analytics provider and steps one frame.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Tests.Flow;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Framework.Tests.Ui;

public sealed class FinishTests : IDisposable
{
    private readonly TempPlayerData _data = new();
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly LevelRig _rig;
    private readonly FinishView _win, _lose;
    private readonly SceneObject _winEarn;
    private readonly TextLabel _winEarnText, _winLevel, _loseLevel;
    private readonly SceneObject _moneyPanel;
    private readonly List<string> _fails = new();

    /// <summary>
    /// Only FailLevel is recorded, so an empty list means that no loss was reported, whatever other
    /// events arrived.
    /// </summary>
    private sealed class FailRecorder(List<string> into) : IAnalytics
    {
        public void CustomEvent(string id) { }
        public void LevelStart(int index) { }
        public void LevelFinish(int index) { }
        public void FailLevel(int level) => into.Add("fail " + level);
        public void Restart(int level) { }
    }

    public FinishTests()
    {
        World.Reset();
        _rig = new LevelRig();
        (_win, _winEarn, _winEarnText, _winLevel) = Screen("Win");
        (_lose, _, _, _loseLevel) = Screen("Lose");
        var handler = _rig.Stage.Add<FinishLevelHandler>("Finish");
        handler.Set("_success", _win).Set("_fail", _lose);
        _moneyPanel = _rig.Widget("Money Panel", new(900, 1800), new(300, 120));
        _rig.Stage.Add<MoneyView>("Money View").Set("_root", _moneyPanel);
        // The expected values build on these numbers: a win of 3 points turns 10 into 13, the
        // screens read "Level 4" and a loss is reported as "fail 3".
        SettingsStore.SetInt("PlayerMoney", 10);
        SettingsStore.SetInt("TotalFinishedScenes", 4);
        SettingsStore.SetInt("CurrentScene", 3);
        _rig.Load();
        // Swapped in before a test fires anything, so losses reported by the tests land in _fails.
        _rig.Service<AnalyticsHandler>().UseProvider(new FailRecorder(_fails));
        _host.Step();
    }

    public void Dispose() => _data.Dispose();

    private (FinishView, SceneObject, TextLabel, TextLabel) Screen(string name)
    {
        var view = _rig.Widget(name + " Screen", new(540, 960), new(1080, 1920));
        var earn = _rig.Widget("Earned", new(540, 900), new(400, 100), view);
        var earnText = _rig.Label("Earned Text", view).GetComponent<TextLabel>()!;
        var level = _rig.Label("Level", view).GetComponent<TextLabel>()!;
        var screen = _rig.Stage.Add<FinishView>(name + " View");
        // The fields are set by their names as strings, so renaming one in FinishView must be
        // repeated here and in WinView and LoseView; the compiler will not point it out.
        screen.Set("_view", view).Set("_earn", earn).Set("_earnText", earnText).Set("_levelText", level);
        return (screen, earn, earnText, level);
    }

    private static void Fire(bool win, int points) =>
        MonoDI.Instance!.SignalBus!.Fire(new FinishLevelHandler.FinishSignal { IsWin = win, AmountOfPoints = points, ShowPoints = false });

    private SceneObject WinView => (SceneObject)_win.Get("_view")!;
    private SceneObject LoseView => (SceneObject)_lose.Get("_view")!;
    private int Money => _rig.Service<MoneySystem>().PlayerMoney;

    [Fact]
    public void A_win_credits_the_points_and_shows_the_win_screen_after_the_delay()
    {
        Assert.False(WinView.ActiveSelf);
        Assert.False(LoseView.ActiveSelf);
        // Brings the money panel up first, so that its later disappearance can be put down to the
        // finish signal.
        MonoDI.Instance!.SignalBus!.Fire(new StartMenu.OnStartLevel());
        Assert.True(_moneyPanel.ActiveSelf);

        Fire(win: true, points: 3);
        Assert.False(_moneyPanel.ActiveSelf);
        // The delay is bracketed: nothing has happened after 1.9 seconds, and everything has after
        // 2.1. The credit waits along with the screen.
        _host.RunSeconds(1.9f);
        Assert.Equal(10, Money);
        Assert.False(WinView.ActiveSelf);

        _host.RunSeconds(0.2f);
        Assert.Equal(13, Money);
        // The new total must be in the settings too, not just in the running service.
        Assert.Equal(13, SettingsStore.GetInt("PlayerMoney"));
        Assert.True(WinView.ActiveSelf);
        // The signal carries ShowPoints as false, so the earned panel stays hidden although its
        // text is still filled in.
        Assert.False(_winEarn.ActiveSelf);
        Assert.Equal("$3", _winEarnText.Text);
        Assert.Equal("Level 4", _winLevel.Text);
        Assert.False(LoseView.ActiveSelf);
        Assert.Empty(_fails);
    }

    [Fact]
    public void A_loss_reports_the_stored_level_and_shows_the_loss_screen_without_money()
    {
        // The 5 points must be ignored on a loss, leaving the money at 10.
        Fire(win: false, points: 5);
        _host.RunSeconds(2.1f);
        Assert.Equal(10, Money);
        Assert.True(LoseView.ActiveSelf);
        Assert.False(WinView.ActiveSelf);
        Assert.Equal("Level 4", _loseLevel.Text);
        Assert.Equal(new[] { "fail 3" }, _fails);
    }

    [Fact]
    public void A_second_finish_signal_is_ignored_with_a_warning()
    {
        using var log = Log.Capture();
        Fire(win: true, points: 3);
        Fire(win: false, points: 0);
        Fire(win: true, points: 9);
        _host.RunSeconds(2.5f);
        // Three signals give two warnings because the first is accepted. The 9 points of the third
        // are not added, and the loss in between is neither shown nor reported.
        Assert.Equal(2, log.Of(LogLevel.Warning).Count(e => e.Message == "Ignore second time call"));
        Assert.Equal(13, Money);
        Assert.True(WinView.ActiveSelf);
        Assert.False(LoseView.ActiveSelf);
        Assert.Empty(_fails);
    }

    [Fact]
    public void Leaving_the_scene_during_the_delay_drops_the_credit()
    {
        Fire(win: true, points: 3);
        World.Current.ReplaceScene("Elsewhere");
        // Runs well past the delay, so a credit that outlived the scene would have raised the
        // stored 10 to 13.
        _host.RunSeconds(3f);
        Assert.Equal(10, SettingsStore.GetInt("PlayerMoney"));
    }
}
