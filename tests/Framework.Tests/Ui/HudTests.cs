/*
 * Drives the in-level interface pieces (labels, money panel, progress bar, tutorial hint, step
 * counter, pop-in) against a scene built in code. xUnit constructs the class anew for each test
 * case, so each case gets a reset world and its own rig. Scene-based tests add widgets and wire
 * components by field name with Set, then load the rig, and only then fire signals or read the
 * widgets back. The wiring has to precede the load, since the components start with what they were
 * given.
 */
using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Tests.Flow;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Framework.Tests.Ui;

public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this is in place before any test
    /// writes to SettingsStore; Dispose releases it after each case.
    /// </summary>
    private readonly TempPlayerData _data = new();
    /// <summary>
    /// A frame lasts 0.1 s here, so Step(2) advances 0.2 s; the delays in the timed tests are
    /// counted in these frames.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly LevelRig _rig;

    public HudTests()
    {
        // The rig creates its scene objects in its own constructor, so the world is reset before
        // it is built and not after.
        World.Reset();
        _rig = new LevelRig();
    }

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(null, true, "LEVEL 1")]
    [InlineData(null, false, "1")]
    [InlineData(12, true, "LEVEL 12")]
    public void The_level_label_shows_the_level_ordinal(int? stored, bool prefix, string expected)
    {
        // A null case writes nothing, which tests the fallback: no stored count reads as level 1.
        // A stored 12 is shown as 12, with nothing added. The write comes before the load because
        // the label is read after a single frame.
        if (stored is { } s) SettingsStore.SetInt("TotalFinishedScenes", s);
        var label = _rig.Label("Level");
        label.AddComponent<LevelText>().Set("_usePrefix", prefix);
        _rig.Load();
        _host.Step();
        Assert.Equal(expected, label.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// With nothing stored the label reads 0, and 1234567 comes out as plain digits without
    /// separators or a currency sign.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData(1234567, "1234567")]
    public void The_money_label_shows_the_amount_once_when_the_scene_starts(int? stored, string expected)
    {
        if (stored is { } s) SettingsStore.SetInt("PlayerMoney", s);
        var label = _rig.Label("Money");
        label.AddComponent<MoneyText>();
        _rig.Load();
        _host.Step();
        Assert.Equal(expected, label.GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// No frame is stepped between a signal and its assertion, so the panel must switch within
    /// Fire. The second round ends in a win to show that hiding does not depend on the outcome;
    /// without the start signal before it the panel would already be hidden and the last assertion
    /// would prove nothing.
    /// </summary>
    [Fact]
    public void The_money_panel_shows_only_between_the_start_and_the_finish_of_the_level()
    {
        var panel = _rig.Widget("Money Panel", new(900, 1800), new(300, 120));
        _rig.Stage.Add<MoneyView>("Money View").Set("_root", panel);
        _rig.Load();
        _host.Step();
        var bus = MonoDI.Instance!.SignalBus!;
        Assert.False(panel.ActiveSelf);
        bus.Fire(new StartMenu.OnStartLevel());
        Assert.True(panel.ActiveSelf);
        bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = false });
        Assert.False(panel.ActiveSelf);
        bus.Fire(new StartMenu.OnStartLevel());
        bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = 2 });
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Builds, wires and loads the bar without stepping a frame. The fill is 400 by 40 when the
    /// scene loads, and that 400 is the full width which the expected widths are computed from.
    /// </summary>
    private (UiProgressView, UiProgressViewBar, RectTransform, TextLabel, TextLabel, SceneObject) ProgressBar()
    {
        var panel = _rig.Widget("Progress", new(540, 1600), new(700, 120));
        var fill = _rig.Widget("Fill", new(540, 1600), new(400, 40), panel).GetComponent<RectTransform>()!;
        var current = _rig.Label("Current", panel).GetComponent<TextLabel>()!;
        var next = _rig.Label("Next", panel).GetComponent<TextLabel>()!;
        var bar = _rig.Stage.Add<UiProgressViewBar>("Bar", panel);
        bar.Set("_bar", fill).Set("_currentLevelText", current).Set("_nextLevelText", next);
        var view = _rig.Stage.Add<UiProgressView>("Progress View");
        view.Set("_panel", panel).Set("_viewBar", bar);
        _rig.Load();
        return (view, bar, fill, current, next, panel);
    }

    /// <summary>
    /// With a full width of 400, progress 0.5 gives 200 and 1.5 gives 600, wider than the bar
    /// itself. The height must stay 40. UpdateData is called on the bar directly, so the view's
    /// show and hide logic is not involved.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 200f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 600f)]
    public void The_bar_fill_is_the_full_width_times_the_progress_unclamped(float progress, float width)
    {
        var (_, bar, fill, current, next, _) = ProgressBar();
        bar.UpdateData(new UiProgressData { IsActiveView = true, ProgressProc = progress, CurrentLevel = 3, NextLevel = 4 });
        Assert.Equal(new Vector2(width, 40f), fill.SizeDelta);
        Assert.Equal("3", current.Text);
        Assert.Equal("4", next.Text);
    }

    [Fact]
    public void A_hidden_progress_panel_still_updates_its_bar()
    {
        var (view, _, fill, current, next, panel) = ProgressBar();
        // The view passes the data on even though it hides the panel: 0.25 of 400 gives 100, and
        // both level numbers change. The next signal shows the panel again, already up to date.
        view.SignalOnEvent(new UiProgressData { IsActiveView = false, ProgressProc = 0.25f, CurrentLevel = 7, NextLevel = 8 });
        Assert.False(panel.ActiveSelf);
        Assert.Equal(100f, fill.SizeDelta.X);
        Assert.Equal(("7", "8"), (current.Text, next.Text));
        view.SignalOnEvent(new UiProgressData { IsActiveView = true, ProgressProc = 1f });
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// Returns after one frame, by which time the tutorial component has hidden both objects. The
    /// hand is a child of the view, but ActiveSelf reads an object's own flag, so the two can be
    /// checked independently.
    /// </summary>
    private (RectTransform view, Animator hand) TutorialHint()
    {
        var view = _rig.Widget("Hint", new(540, 700), new(200, 200));
        var handObject = _rig.Widget("Hand Root", new(540, 700), new(160, 160), view, image: false);
        var hand = handObject.AddComponent<Animator>();
        _rig.Stage.Add<ClickTutoralUi>("Tutorial").Set("_view", view.GetComponent<RectTransform>()).Set("_animator1", hand);
        _rig.Load();
        _host.Step();
        return (view.GetComponent<RectTransform>()!, hand);
    }

    [Fact]
    public void The_hint_starts_hidden_and_a_restart_within_half_a_second_delays_the_hand()
    {
        var (view, hand) = TutorialHint();
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.False(hand.SceneObject.ActiveSelf);
        Assert.False(hand.Enabled);

        var bus = MonoDI.Instance!.SignalBus!;
        bus.Fire(new ClickTutoralUi.ClickTutorialSignal { IsActive = true });
        Assert.True(view.SceneObject.ActiveSelf);
        // The first signal alone would show the hand at 0.5 s. The second, at 0.3 s, moves that to
        // 0.8 s, so the hand is still hidden at 0.7 s and visible at 0.9 s.
        _host.RunSeconds(0.3f);
        bus.Fire(new ClickTutoralUi.ClickTutorialSignal { IsActive = true });
        _host.RunSeconds(0.4f); // 0.7 s after the first signal
        Assert.False(hand.SceneObject.ActiveSelf);
        _host.RunSeconds(0.2f);
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.True(hand.Enabled);
    }

    [Fact]
    public void Hiding_the_hint_leaves_the_pending_hand_step_to_run()
    {
        var (view, hand) = TutorialHint();
        var bus = MonoDI.Instance!.SignalBus!;
        bus.Fire(new ClickTutoralUi.ClickTutorialSignal { IsActive = true });
        _host.RunSeconds(0.2f);
        // Hiding at 0.2 s switches off the view only. The hand step that the first signal
        // scheduled for 0.5 s still runs, so at 0.6 s the hand's own flag is on although its
        // parent is hidden.
        bus.Fire(new ClickTutoralUi.ClickTutorialSignal { IsActive = false });
        Assert.False(view.SceneObject.ActiveSelf);
        _host.RunSeconds(0.4f);
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.True(hand.Enabled);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_position_signal_moves_the_hint_even_when_it_hides_it()
    {
        var (view, _) = TutorialHint();
        // The position is applied within the call and regardless of IsActive. X and Y become the
        // anchored position, and the Z of 99 is dropped.
        MonoDI.Instance!.SignalBus!.Fire(new ClickTutoralUi.ClickTutorialAnchorPositionSignal { IsActive = false, Position = new Vector3(120, 340, 99) });
        Assert.Equal(new Vector2(120, 340), view.AnchoredPosition);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The step is given as a positive number in both directions. From 0 to 10 by 4, the third step
    /// would reach 12 and is held at 10, where a further step stays. From 10 down to 3, the second
    /// step would reach 2 and is held at 3. A step of 0 jumps straight to the end.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 4, "4 8 10 10")]
    [InlineData(10, 3, 4, "6 3 3")]
    [InlineData(5, 9, 0, "9")]
    public void The_counter_steps_towards_its_end_and_stops_there(int start, int end, int step, string shown)
    {
        var label = new SceneObject("Counter").AddComponent<TextLabel>();
        var counter = new CounterAnimationWithStep(start, end, step, label);
        var seen = new List<string>();
        // One update runs for each expected text, so the number of words in the string sets the
        // number of steps; IsDone is checked only after the last.
        foreach (var _ in shown.Split(' '))
        {
            counter.UpdateStep();
            seen.Add(label.Text);
        }
        Assert.Equal(shown.Split(' '), seen);
        Assert.True(counter.IsDone);
    }

    [Fact]
    public void A_popping_widget_grows_from_its_start_size_after_its_delay_and_is_whole_again_when_hidden()
    {
        var widget = _rig.Widget("Title", new Vector2(540, 960), new Vector2(400, 100));
        var pop = widget.AddComponent<PopIn>();
        pop.From = 0.5f;
        pop.Delay = 0.2f;
        pop.Seconds = 0.4f;
        pop.Ease = RopeRescue.Engine.Tweening.Ease.Linear;
        // Hidden before the load, so that the animation begins with the SetActive call below and
        // not with the scene.
        widget.SetActive(false);
        _rig.Load();
        _host.Step();
        float Scale() => widget.Transform.LocalScale.X;

        // The start size has to be applied inside SetActive; if it waited for the next frame, the
        // widget would flash at full size first.
        widget.SetActive(true);
        Assert.Equal(0.5f, Scale());
        _host.Step(2); // 0.2 s: the delay is over, the growth not begun
        Assert.Equal(0.5f, Scale(), 3);
        _host.Step(2); // halfway
        Assert.Equal(0.75f, Scale(), 3);
        // Delay and growth end at 0.6 s and this reaches 0.7 s, so the exact comparison with 1
        // does not hang on how the frame times add up.
        _host.Step(3);
        Assert.Equal(1f, Scale());
        Assert.False(pop.IsPlaying);

        // Switching off and on replays the animation. After one frame it is still in its delay at
        // half size, and hiding it must restore scale 1 at once, without another frame.
        widget.SetActive(false);
        widget.SetActive(true);
        _host.Step();
        Assert.True(pop.IsPlaying);
        widget.SetActive(false);
        Assert.Equal(1f, Scale());
    }
}
