/*
 * Plays the game through DisplayLoop with a clock that the test itself moves, and checks that the
 * simulated ticks come out the same whatever the frame rate. One test replays a stored recording,
 * one lets the autoplayer make a fresh recording per rate, and one records a paused run on the
 * headless host and then replays it. In each case the recording is opened with ReplaySession.Begin
 * before the input and loop are built, and the watch's lines are read after the run as its
 * outcome.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Replay;
using RopeRescue.Game.Autoplay;
using RopeRescue.Game.Replay;

namespace RopeRescue.Game.Tests.Replay;

/// <summary>
/// The window's loop driven by a fake clock at several display rates: the game it plays must not
/// depend on how often a frame is shown.
/// </summary>
public sealed class DisplayRateTests
{
    /// <summary>Runs displayed frames at <paramref name="fps"/> until <paramref name="done"/>, drawing nothing.</summary>
    private static void Display(EngineLoop loop, int fps, Func<bool> done, long? tickLimit = null)
    {
        // The lambda captures this variable, so display time moves only when the loop below adds a
        // frame's length: 0.05 s at 20 fps, about 0.007 s at 144 fps. No real time is involved.
        double now = 0;
        var display = new DisplayLoop(loop, () => now) { TickLimit = tickLimit };
        int frames = 0;
        while (!done())
        {
            display.Frame(null);
            now += 1.0 / fps;
            // Turns a run that never ends into a failure. At 144 fps, 200,000 frames are about
            // 1,389 seconds of fake time.
            Assert.True(++frames < 200_000, "the display loop never finished");
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void One_recording_replayed_through_the_window_loop_at_any_display_rate_reaches_the_same_states_and_outcome(int fps)
    {
        var recording = Recording.Load(GoldenReplays.PathOf("level-01-riverside.replay"));
        var result = ReplaySession.WithDataDir(dir =>
        {
            using var watch = ReplaySession.Begin(recording, dir);
            var input = new ReplayInput(recording);
            var loop = new EngineLoop(input);
            // The recorded tick count is also the tick limit, because one slow frame can cover
            // several ticks and should not play past the last recorded one.
            Display(loop, fps, () => input.Finished, recording.Ticks.Count);
            input.CheckEnd();
            return new ReplayResult($"{fps} fps", recording, input, watch.Lines());
        });
        Assert.True(result.ChecksumsMatch, $"{fps} fps: {result.Divergence ?? "not every checksum was reached"}");
        Assert.Equal(recording.Outcome, result.Outcome);
    }

    [Fact]
    public void The_autoplayer_in_the_window_loop_plays_the_same_game_at_20_60_and_144_frames_a_second()
    {
        var runs = new List<Recording>();
        foreach (var fps in new[] { 20, 60, 144 })
        {
            var recording = ReplaySession.NewRecording(9, 1, null, []);
            ReplaySession.WithDataDir(dir =>
            {
                using var watch = ReplaySession.Begin(recording, dir);
                using var input = new RecordingInput(new AutoplayInput(), recording);
                // The limit equals the count that ends the run, so every rate records the same
                // 1200 ticks even when a frame spans several of them.
                Display(new EngineLoop(input), fps, () => recording.Ticks.Count >= 1200, 1200);
                input.Finish();
                recording.Outcome.AddRange(watch.Lines());
                return 0;
            });
            runs.Add(recording);
        }
        // 1200 ticks with one checksum per 60 ticks give 20. Checking the count first keeps the
        // comparisons below from passing on empty lists.
        Assert.Equal(20, runs[0].Checksums.Count);
        Assert.Equal(runs[0].Checksums, runs[1].Checksums);
        Assert.Equal(runs[0].Checksums, runs[2].Checksums);
        Assert.Equal(runs[0].Outcome, runs[2].Outcome);
        Assert.Contains("event progression start world01 level0001", runs[0].Outcome);
    }

    [Fact]
    public void A_run_paused_in_the_settings_panel_replays_to_the_same_states_through_the_window_loop()
    {
        var recording = ReplaySession.NewRecording(4, 1, null, []);
        var paused = 0;
        ReplaySession.WithDataDir(dir =>
        {
            using var watch = ReplaySession.Begin(recording, dir);
            var script = new Engine.Input.ScriptedInput();
            using var input = new RecordingInput(script, recording);
            // The nested initializer sets InputSource on the loop the host already owns; it does
            // not replace the loop.
            var host = new HeadlessHost { Loop = { InputSource = input } };
            host.Step(40);
            script.Tap(new System.Numerics.Vector2(540, 900));
            host.Step(180);
            // The first Escape pauses and the second resumes. The key is down for one step each
            // time, then 120 steps pass in which paused ticks are counted.
            foreach (var wait in new[] { 120, 120 })
            {
                script.KeyDown(Engine.Input.Key.Escape);
                host.Step();
                script.KeyUp(Engine.Input.Key.Escape);
                for (int i = 0; i < wait; i++)
                {
                    host.Step();
                    if (GameTime.Paused) paused++;
                }
            }
            host.Step(180);
            input.Finish();
            recording.Outcome.AddRange(watch.Lines());
            return 0;
        });
        // Only the wait after the first Escape should count, so about 120. A pause that never came
        // would give 0, and one that never ended about 240.
        Assert.InRange(paused, 100, 125);

        var result = ReplaySession.WithDataDir(dir =>
        {
            using var watch = ReplaySession.Begin(recording, dir);
            var input = new ReplayInput(recording);
            Display(new EngineLoop(input), 144, () => input.Finished, recording.Ticks.Count);
            input.CheckEnd();
            return new ReplayResult("paused", recording, input, watch.Lines());
        });
        Assert.True(result.Matches, result.Divergence ?? "the outcome differs");
    }
}
