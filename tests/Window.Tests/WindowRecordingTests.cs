/*
 * Plays a level in the window with real pointer input while every tick is recorded, then replays
 * the recording without the window and compares checksums and outcome lines. All input is queued
 * first, and a single RunUntil then plays it through.
 */
using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Replay;

namespace RopeRescue.Window.Tests;

public sealed class WindowRecordingTests
{
    [XInputFact]
    public void A_run_played_in_the_window_with_real_x_input_replays_headless_to_the_same_state_and_outcome()
    {
        using var run = new WindowRun(buildIndex: 1, seed: 23);
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Assert.True(run.RunUntil(() => World.Current.ActiveScene.FindObjectOfType<StartMenu>() is not null, 120));
        run.In(20, () => XDo.ClickAt(new Vector2(w * 0.5f, h * 0.45f)));
        // Then hold the pointer down and sweep the crosshair back and forth, as a player firing at the wall.
        run.In(60, () =>
        {
            XDo.MoveTo(new Vector2(w * 0.5f, h * 0.5f));
            XDo.Run("mousedown", "1");
        });
        // Each move has its own frame, as In replaces a step already set for the same frame. Move
        // 0 goes to 0.3 w, 0.45 h at frame 70, move 1 to 0.7 w, 0.47 h at frame 82, and the last
        // falls at 202, before the release at 214.
        for (int i = 0; i < 12; i++)
        {
            var x = w * (i % 2 == 0 ? 0.3f : 0.7f);
            var y = h * (0.45f + 0.02f * (i % 3));
            run.In(70 + i * 12, () => XDo.MoveTo(new Vector2(x, y)));
        }
        run.In(70 + 12 * 12, () => XDo.Run("mouseup", "1"));
        run.In(70 + 12 * 12 + 20, () => XDo.ClickAt(new Vector2(w * 0.5f, h * 0.5f)));
        Assert.True(run.RunUntil(() => run.Recording.Ticks.Count >= 720, 2000));
        run.Recorder.Finish();
        run.Recording.Outcome.AddRange(run.Watch.Lines());

        var held = run.Recording.Ticks.Count(t => t.Held);
        Assert.True(held > 60, $"the pointer was held for only {held} ticks");
        var result = ReplaySession.Replay(run.Recording, "window run");
        Assert.True(result.ChecksumsMatch, result.Divergence ?? "not every checksum was reached");
        Assert.Equal(run.Recording.Outcome, result.Outcome);
        // Guards against a replay that matches only because few checksums were compared.
        Assert.True(result.ChecksumsChecked >= 12, $"{result.ChecksumsChecked} checksums");
    }
}
