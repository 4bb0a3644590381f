/*
 * Exercises the settings panel: its haptic switch, the ways to open and close it, the pause it
 * holds while open, and the privacy address it opens. The constructor builds and wires the scene
 * but does not load it, so a test can still replace a field before calling Start. After that, the
 * start and finish signals mark the stretch of play in which the controls are available. The
 * address opener is static and outlives a test, so it is swapped for a recorder here and put back
 * in Dispose.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.UI;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Tests.Flow;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Framework.Tests.Ui;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly TempPlayerData _data = new();
    private readonly HeadlessHost _host = new();
    private readonly LevelRig _rig;
    private readonly SceneObject _panel, _hapticOn, _hapticOff, _root;
    private readonly SettingsHandler _settings;
    /// <summary>
    /// The initialiser runs before the constructor body installs the recorder, so this holds the
    /// opener that was there before.
    /// </summary>
    private readonly Func<Uri, bool> _previousOpener = AddressOpener.Opener;
    private readonly List<Uri> _opened = new();

    public SettingsPanelTests()
    {
        World.Reset();
        // Returning true reports that the address was taken, so nothing leaves the test and the
        // list shows what would have been opened.
        AddressOpener.Opener = uri => { _opened.Add(uri); return true; };
        _rig = new LevelRig();
        _root = _rig.Widget("Settings Button", new(980, 1820), new(140, 140));
        // Centred at (540, 960) with size 800 by 700, the panel covers x 140 to 940 and y 610 to
        // 1310. The tap at (540, 700) therefore lands on it, while (980, 1820) falls on the
        // settings button and (100, 100) on no widget.
        _panel = _rig.Widget("Settings Panel", new(540, 960), new(800, 700));
        _hapticOn = _rig.Widget("Haptic On", new(540, 1050), new(500, 140), _panel);
        _hapticOff = _rig.Widget("Haptic Off", new(540, 1050), new(500, 140), _panel);
        _settings = _rig.Stage.Add<SettingsHandler>("Settings");
        _settings.Set("_view", _panel).Set("_hapticOn", _hapticOn).Set("_hapticOff", _hapticOff)
            .Set("_root", _root).Set("_url", "https://example.org/privacy");
    }

    public void Dispose()
    {
        AddressOpener.Opener = _previousOpener;
        _data.Dispose();
    }

    /// <summary>
    /// Call this after the last Set: it loads the scene and runs the first frame, in which the
    /// handler sets its initial visibility.
    /// </summary>
    private void Start()
    {
        _rig.Load();
        _host.Step();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the handler sees a held pointer first
    /// and then the release that it reacts to.
    /// </summary>
    private void TapAt(float x, float y)
    {
        _host.Input.Press(new Vector2(x, y));
        _host.Step();
        _host.Input.Release();
        _host.Step();
    }

    /// <summary>
    /// OnDisableHaptic stores 1 and shows the on control; OnEnableHaptic stores 0 and shows the off
    /// control, which is also the state with nothing stored.
    /// </summary>
    [Fact]
    public void A_fresh_installation_shows_the_off_control_and_the_haptic_buttons_swap_it()
    {
        Start();
        Assert.False(_panel.ActiveSelf);
        Assert.True(_hapticOff.ActiveSelf);
        Assert.False(_hapticOn.ActiveSelf);

        _settings.OnDisableHaptic();
        Assert.True(_hapticOn.ActiveSelf);
        Assert.False(_hapticOff.ActiveSelf);
        Assert.Equal(1, SettingsStore.GetInt("Haptic"));

        _settings.OnEnableHaptic();
        Assert.True(_hapticOff.ActiveSelf);
        Assert.False(_hapticOn.ActiveSelf);
        // The fallback of -1 tells a written 0 from a missing key, which would otherwise read as 0
        // too.
        Assert.Equal(0, SettingsStore.GetInt("Haptic", -1));
    }

    [Fact]
    public void The_open_panel_closes_on_a_release_outside_the_interface_and_stays_open_over_it()
    {
        Start();
        // Without this signal the button would be inactive and the tap on it below would hit empty
        // screen. The widget has only an image and no click handler, so that tap tests the hit
        // area and does not call OpenView.
        MonoDI.Instance!.SignalBus!.Fire(new StartMenu.OnStartLevel()); // the settings button shows
        _settings.OpenView();
        TapAt(540, 700); // on the panel
        Assert.True(_settings.IsOpen);
        Assert.True(_panel.ActiveSelf);

        TapAt(980, 1820); // on the settings button, another widget
        Assert.True(_settings.IsOpen);

        TapAt(100, 100); // the open game view
        Assert.False(_settings.IsOpen);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void A_release_over_the_closed_panel_area_does_nothing_and_OpenView_toggles()
    {
        Start();
        TapAt(100, 100);
        Assert.False(_settings.IsOpen);
        // Two calls with no frame between them: the second must see the state left by the first
        // and close the panel again.
        _settings.OpenView();
        _settings.OpenView();
        Assert.False(_settings.IsOpen);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void The_settings_controls_show_only_while_the_level_is_played()
    {
        Start();
        var bus = MonoDI.Instance!.SignalBus!;
        Assert.False(_root.ActiveSelf);
        bus.Fire(new StartMenu.OnStartLevel());
        Assert.True(_root.ActiveSelf);
        bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true });
        Assert.False(_root.ActiveSelf);
    }

    /// <summary>
    /// The constructor has already wired the controls, so they are cleared before Start. The log is
    /// captured before the load as well, so an error raised while starting would also fail the
    /// test.
    /// </summary>
    [Fact]
    public void Without_controls_the_start_and_finish_signals_do_nothing_and_log_nothing()
    {
        _settings.Set("_root", null);
        using var log = Log.Capture();
        Start();
        var bus = MonoDI.Instance!.SignalBus!;
        bus.Fire(new StartMenu.OnStartLevel());
        bus.Fire(new FinishLevelHandler.FinishSignal());
        Assert.Empty(log.Of(LogLevel.Error));
    }

    /// <summary>
    /// Only absolute http and https addresses get through. An address without a scheme and an empty
    /// one are refused like the other schemes, and refused means that the opener is not called at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/p?a=1&b=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_system_opener(string url, bool opened)
    {
        _settings.Set("_url", url);
        Start();
        _settings.OpenPrivacyPolicy();
        Assert.Equal(opened ? 1 : 0, _opened.Count);
        if (opened) Assert.Equal(new Uri(url), _opened[0]);
    }

    /// <summary>
    /// Esc depends on the phase of the level: ignored before the start signal, a toggle during
    /// play, ignored again after the finish. Asserting that an "or" of states is false requires
    /// each of them to be false, so panel and pause must end together.
    /// </summary>
    [Fact]
    public void Esc_opens_and_closes_the_panel_only_while_the_level_is_played_and_the_open_panel_pauses_the_game()
    {
        Start();
        var bus = MonoDI.Instance!.SignalBus!;
        PressKey(Key.Escape); // the start screen: Esc does nothing
        Assert.False(_settings.IsOpen || GameTime.Paused);

        bus.Fire(new StartMenu.OnStartLevel());
        PressKey(Key.Escape);
        Assert.True(_settings.IsOpen && GameTime.Paused && _panel.ActiveSelf);
        PressKey(Key.Escape);
        Assert.False(_settings.IsOpen || GameTime.Paused || _panel.ActiveSelf);

        _settings.OpenView();
        Assert.True(GameTime.Paused);
        TapAt(100, 100); // a release outside the interface closes it, and the game goes on
        Assert.False(_settings.IsOpen || GameTime.Paused);

        bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = false });
        PressKey(Key.Escape); // the result screen: Esc does nothing
        Assert.False(_settings.IsOpen || GameTime.Paused);
    }

    [Fact]
    public void The_end_of_the_level_closes_an_open_panel_and_ends_the_pause()
    {
        Start();
        var bus = MonoDI.Instance!.SignalBus!;
        bus.Fire(new StartMenu.OnStartLevel());
        _settings.OpenView();
        // No frame is stepped after this, so the finish signal itself must close the panel and
        // lift the pause; a pause left on would carry over to the result screen.
        bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true });
        Assert.False(_settings.IsOpen || GameTime.Paused || _panel.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "https://example.org/privacy", true)]  // no browser: the address is shown
    [InlineData(true, "https://example.org/privacy", false)]  // the browser took it
    [InlineData(false, "file:///etc/passwd", false)]          // refused: nothing to show
    public void Without_a_browser_the_privacy_address_is_shown_for_a_few_seconds(bool browser, string url, bool shown)
    {
        var notice = _rig.Widget("Address Notice", new(540, 300), new(1000, 200));
        var text = _rig.Label("Text", notice);
        // Hidden before the load, so that it can only become visible through the handler.
        notice.SetActive(false);
        var timed = notice.AddComponent<TimedNotice>().Set("_label", text.GetComponent<TextLabel>()).Set("_seconds", 3f);
        _settings.Set("_addressNotice", timed).Set("_url", url);
        // Replaces the recorder from the constructor. Dispose still restores the earlier opener,
        // because that was saved separately.
        AddressOpener.Opener = uri => browser;
        Start();
        _settings.OpenView(); // the game is paused: the notice counts real time
        _settings.OpenPrivacyPolicy();
        Assert.Equal(shown, notice.ActiveSelf);
        if (!shown) return;
        Assert.Contains("https://example.org/privacy", text.GetComponent<TextLabel>()!.Text);
        // At 60 frames per second, 170 frames are about 2.83 s and the 15 after them make about
        // 3.08 s, so the two checks lie on either side of the 3 seconds set above.
        _host.Step(170);
        Assert.True(notice.ActiveSelf);
        _host.Step(15);
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Down and up fall in separate frames, so one call counts as one key press and toggles the
    /// panel once.
    /// </summary>
    private void PressKey(Key key)
    {
        _host.Input.KeyDown(key);
        _host.Step();
        _host.Input.KeyUp(key);
        _host.Step();
    }
}
