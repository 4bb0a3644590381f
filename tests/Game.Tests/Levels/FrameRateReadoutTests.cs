/*
 * Checks on every level that F3 toggles the frame rate readout, which starts hidden. It plays each
 * level through LevelRun, with the level list borrowed from LevelPlayTests.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.UI;

namespace RopeRescue.Game.Tests.Levels;

public sealed class FrameRateReadoutTests
{
    [Theory]
    [MemberData(nameof(LevelPlayTests.Levels), MemberType = typeof(LevelPlayTests))]
    public void The_frame_rate_readout_is_off_the_screen_until_F3_shows_it_and_F3_hides_it_again(int level)
    {
        using var run = new LevelRun(level);
        run.TapToStart();
        var readout = run.Object("UI/FPS");
        Assert.False(readout.ActiveInHierarchy);
        run.Host.Step(30);
        Assert.False(readout.ActiveInHierarchy);

        Press(run, Key.F3);
        Assert.True(readout.ActiveInHierarchy);
        run.Host.Step(3);
        Assert.StartsWith("FPS: 6", readout.GetComponent<TextLabel>()!.Text); // 60 frames a second, headless

        // The pause is shared state, so it is lifted again at the end.
        GameTime.Paused = true; // it answers during a pause too
        Press(run, Key.F3);
        Assert.False(readout.ActiveInHierarchy);
        GameTime.Paused = false;
    }

    /// <summary>
    /// One step with the key down and one with it up, so that each call counts as a new press.
    /// </summary>
    private static void Press(LevelRun run, Key key)
    {
        run.Host.Input.KeyDown(key);
        run.Host.Step();
        run.Host.Input.KeyUp(key);
        run.Host.Step();
    }
}
