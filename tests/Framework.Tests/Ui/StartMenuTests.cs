/*
 * Pins down when the start screen appears and what starts the level: a tap, a direct OnClick, or
 * the end of a squash animation. The constructor wires the menu without loading, so a test can
 * change it first; Load then starts the scene and counts each start signal in _starts.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Tests.Flow;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Framework.Tests.Ui;

public sealed class StartMenuTests : IDisposable
{
    private readonly TempPlayerData _data = new();
    private readonly HeadlessHost _host;
    private readonly LevelRig _rig;
    private readonly SceneObject _view;
    private readonly StartMenu _menu;
    private int _starts;

    public StartMenuTests()
    {
        World.Reset();
        _host = new HeadlessHost();
        _rig = new LevelRig();
        _view = _rig.Widget("Start Screen", new Vector2(540, 960), new Vector2(1080, 1920));
        // Hidden up front, so that only the menu can make it visible.
        _view.SetActive(false);
        _menu = _rig.Stage.Add<StartMenu>("Start Menu").Set("_view", _view);
    }

    public void Dispose() => _data.Dispose();

    private void Load()
    {
        _rig.Load();
        // Subscribed after the load and before any frame, so a start on the very first frame is
        // counted as well.
        MonoDI.Instance!.SignalBus!.Sub<StartMenu.OnStartLevel>(_ => _starts++);
    }

    private void TapThenStep()
    {
        _host.Input.Tap(new Vector2(900, 300));
        _host.Step();
    }

    [Fact]
    public void The_screen_shows_from_the_second_frame_and_a_tap_anywhere_starts_the_level_once()
    {
        Load();
        _host.Step();
        Assert.False(_view.ActiveSelf);
        _host.Step();
        Assert.True(_view.ActiveSelf);

        TapThenStep();
        Assert.Equal(1, _starts);
        Assert.False(_view.ActiveSelf);
        Assert.False(_menu.SceneObject.ActiveSelf);

        TapThenStep();
        TapThenStep();
        Assert.Equal(1, _starts);
    }

    [Fact]
    public void A_release_on_the_first_frame_starts_the_level_before_the_screen_was_shown()
    {
        Load();
        TapThenStep();
        Assert.Equal(1, _starts);
        // The screen would normally appear on the second frame; three more frames show that the
        // early start cancelled it.
        _host.Step(3);
        Assert.False(_view.ActiveSelf);
    }

    [Fact]
    public void Without_tap_to_start_only_OnClick_starts_the_level()
    {
        // Set before the load, and two frames pass so that the ignored tap falls on a screen
        // already shown.
        _menu.IsTap = false;
        Load();
        _host.Step(2);
        TapThenStep();
        Assert.Equal(0, _starts);
        _menu.OnClick();
        Assert.Equal(1, _starts); // within the call
    }

    [Fact]
    public void With_a_squash_object_the_level_starts_when_the_squash_ends_and_taps_meanwhile_do_not_add_starts()
    {
        var squash = _rig.Widget("Logo", new Vector2(540, 1400), new Vector2(600, 200)).Transform;
        _menu.Set("_squashObject", squash);
        Load();
        _host.Step(2);
        TapThenStep();
        Assert.Equal(0, _starts);
        // A second tap during the squash must neither start the level early nor queue another
        // start. Half a second is enough for the animation to end, and the object must be back at
        // its full scale.
        TapThenStep();
        _host.RunSeconds(0.5f);
        Assert.Equal(1, _starts);
        Assert.Equal(Vector3.One, squash.LocalScale);
    }
}
