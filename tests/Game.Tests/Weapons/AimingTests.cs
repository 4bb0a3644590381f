/*
 * Drives the crosshair with headless pointer input and checks where it moves and when its visual
 * is shown. The constructor builds and loads the scene for each test, with the crosshair at (540,
 * 960) and no frame run yet. Tests then alternate an input call with a host step, because a
 * pointer change takes effect in the next frame, while the start and finish signals act at once.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Weapons;

public sealed class AimingTests
{
    private readonly Arena _arena = new();
    private readonly Crosshair _crosshair;
    private readonly CrosshairCanvas _canvas;
    private readonly SceneObject _visual;

    public AimingTests()
    {
        var ui = _arena.Add("UI");
        ui.AddComponent<Canvas>();
        _canvas = ui.AddComponent<CrosshairCanvas>();
        _visual = _arena.Add("Crosshair", ui);
        var rect = _visual.AddComponent<RectTransform>();
        // With both anchors at zero, the anchored position is the very screen position that the
        // tests compare.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(80, 80);
        rect.AnchoredPosition = new Vector2(540, 960);
        _visual.AddComponent<Image>();
        _crosshair = _visual.AddComponent<Crosshair>();
        _arena.Add("Input").AddComponent<InputsManager>();
        _arena.Load();
    }

    private Vector2 Position => new(_crosshair.Transform.Position.X, _crosshair.Transform.Position.Y);

    [Fact]
    public void A_drag_moves_the_crosshair_by_the_pointer_displacement_only_after_the_level_starts()
    {
        var input = _arena.Host.Input;
        input.Press(100, 100);
        _arena.Host.Step();
        input.MoveTo(new Vector2(300, 150));
        _arena.Host.Step();
        Assert.Equal(new Vector2(540, 960), Position); // frozen before the start

        _arena.StartLevel();
        // The pointer was last seen at (300, 150), so the step is (+10, -10); the 200 pixels
        // dragged before the start must not be added.
        input.MoveTo(new Vector2(310, 140));
        _arena.Host.Step();
        Assert.Equal(new Vector2(550, 950), Position); // the displacement since the last frame, no jump

        // From x = 310 to -2000 is -2310, and 550 - 2310 = -1760.
        input.MoveTo(new Vector2(-2000, 140));
        _arena.Host.Step();
        Assert.Equal(new Vector2(-1760, 950), Position); // no limit to the screen

        input.Release();
        input.MoveTo(new Vector2(0, 0));
        _arena.Host.Step();
        input.Press(10, 10);
        _arena.Host.Step();
        Assert.Equal(new Vector2(-1760, 950), Position); // motion with the button up is ignored, the press moves nothing
    }

    [Fact]
    public void A_press_and_release_in_one_frame_moves_nothing()
    {
        _arena.StartLevel();
        var input = _arena.Host.Input;
        // The tap is far from (540, 960), so a crosshair that jumped to the pointer would be
        // noticed.
        input.Tap(new Vector2(900, 100));
        _arena.Host.Step(2);
        Assert.Equal(new Vector2(540, 960), Position);
    }

    [Fact]
    public void The_visuals_hide_after_start_up_show_while_playing_and_hide_at_the_finish_while_drags_still_move()
    {
        Assert.True(_visual.ActiveSelf);
        // Loading runs no frame here, so the visual is still active above and gets hidden within
        // these two steps.
        _arena.Host.Step(2);
        Assert.False(_visual.ActiveSelf);

        _arena.StartLevel();
        Assert.True(_visual.ActiveSelf);

        _arena.FinishLevel();
        Assert.False(_visual.ActiveSelf);
        var input = _arena.Host.Input;
        input.Press(100, 100);
        _arena.Host.Step();
        // The crosshair component sits on the object that has just been deactivated, yet the drag
        // of 20 must still take it from 540 to 560.
        input.MoveTo(new Vector2(120, 100));
        _arena.Host.Step();
        Assert.Equal(new Vector2(560, 960), Position);
    }
}
