/*
 * Drives the game in a real window with clicks and key taps sent through xdotool, and checks that
 * the game reacts. Each test builds a WindowRun at build index 1, waits for the start screen,
 * queues input with In, and then calls RunUntil to draw frames until the effect shows. In only
 * stores a step, so nothing is sent until a later RunUntil reaches that frame. The helpers look up
 * the active scene on every call, because a reload replaces it.
 */
using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Replay;

namespace RopeRescue.Window.Tests;

/// <summary>Real X clicks and keys with no delay between press and release, sent between two frames.</summary>
public sealed class WindowInputTests
{
    /// <summary>
    /// Computed on each call, so a step that reads it while fullscreen gets the fullscreen size.
    /// The origin is bottom left: in a window 1000 pixels high, y is 450, just below the middle.
    /// </summary>
    private static Vector2 Centre => new(Raylib.GetScreenWidth() * 0.5f, Raylib.GetScreenHeight() * 0.45f);

    /// <summary>
    /// False both when the scene has no StartMenu and when it has one that is inactive.
    /// </summary>
    private static bool StartScreenShown() =>
        World.Current.ActiveScene.FindObjectOfType<StartMenu>(includeInactive: true) is { } menu && menu.SceneObject.ActiveInHierarchy;

    [XInputFact]
    public void A_click_on_the_start_screen_starts_the_level()
    {
        using var run = new WindowRun(buildIndex: 1);
        Assert.True(run.Host.WindowInput.HearsEvents, "the window's button and key callbacks are not chained");
        Assert.True(run.RunUntil(StartScreenShown, 120), "the start screen never showed");
        run.In(5, () => XDo.ClickAt(Centre));
        Assert.True(run.RunUntil(() => !StartScreenShown(), 60), "the click did not start the level");
        // The press and the release reached the game in different ticks.
        var taps = run.Recording.Ticks.FindAll(t => t.Pressed || t.Released);
        Assert.Equal(2, taps.Count);
        Assert.True(taps[0].Pressed && !taps[0].Released && taps[1].Released && !taps[1].Pressed);
    }

    [XInputFact]
    public void A_click_on_retry_plays_the_level_again()
    {
        using var run = new WindowRun(buildIndex: 1);
        Assert.True(run.RunUntil(StartScreenShown, 120), "the start screen never showed");
        run.In(5, () => XDo.ClickAt(Centre));
        Assert.True(run.RunUntil(() => !StartScreenShown(), 60), "the click did not start the level");
        // Lose the level at once rather than wait for the bots: the click on RETRY is what is tested.
        MonoDI.Instance!.SignalBus!.Fire(new FinishLevelHandler.FinishSignal { IsWin = false });

        Button? retry = null;
        Assert.True(run.RunUntil(() => (retry = ShownResultButton()) is not null, 300), "the loss screen never showed");
        // Kept to detect the reload by reference, since the reloaded scene has the same name.
        var level = World.Current.ActiveScene;
        run.In(10, () => XDo.ClickAt(retry!.GetComponent<RectTransform>()!.WorldRect.Center));
        Assert.True(run.RunUntil(() => !ReferenceEquals(World.Current.ActiveScene, level), 60), "the click on RETRY did not reload the level");
        Assert.Equal(level.Name, World.Current.ActiveScene.Name);
        Assert.Contains("event progression fail world01 level0001", run.Watch.Lines());
    }

    [XInputFact]
    public void F11_as_a_key_tap_switches_fullscreen_on_and_off()
    {
        using var run = new WindowRun(buildIndex: 1);
        Assert.True(run.RunUntil(StartScreenShown, 120));
        int width = Raylib.GetScreenWidth();
        var states = new List<bool>();
        for (int i = 0; i < 2; i++)
        {
            run.In(3, () =>
            {
                // No window manager gives the focus; the key goes to the window under the pointer.
                XDo.MoveTo(Centre);
                XDo.Run("key", "F11");
            });
            // The tap is only queued at this point, so this reads the state before it.
            var before = Fullscreen();
            Assert.True(run.RunUntil(() => Fullscreen() != before, 60), $"F11 tap {i + 1} changed nothing");
            states.Add(Fullscreen());
        }
        Assert.Equal(new[] { true, false }, states);
        // The result is ignored because the window may need some frames to shrink back; the assert
        // below decides.
        run.RunUntil(() => Raylib.GetScreenWidth() == width, 30);
        Assert.Equal(width, Raylib.GetScreenWidth());
    }

    private static bool Fullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static Button? ShownResultButton()
    {
        // A view whose button is missing or inactive is passed over, so the caller's RunUntil
        // keeps waiting until the button can be clicked.
        foreach (var view in World.Current.ActiveScene.FindObjectsOfType<FinishView>())
            if (view.SceneObject.ActiveInHierarchy && view.SceneObject.GetComponentInChildren<Button>() is { } b && b.SceneObject.ActiveInHierarchy) return b;
        return null;
    }
}
