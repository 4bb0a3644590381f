/*
 * Feeds TickPacer made-up frame lengths and checks how many ticks, at 60 a second, it hands out
 * for each and how many it drops.
 */
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tests.Core;

public sealed class TickPacerTests
{
    [Theory]
    [InlineData(20, 3, 3)]
    [InlineData(30, 2, 2)]
    [InlineData(60, 1, 1)]
    [InlineData(144, 0, 1)]
    public void A_steady_display_gets_the_ticks_its_frames_last(int fps, int fewest, int most)
    {
        var pacer = new TickPacer();
        long total = 0;
        for (int frame = 0; frame < fps * 10; frame++)
        {
            int n = pacer.Advance(1.0 / fps);
            Assert.InRange(n, fewest, most);
            total += n;
        }
        // Ten seconds of display are ten seconds of game time, give or take a tick.
        Assert.InRange(total, 599, 601);
        Assert.Equal(0, pacer.DroppedTicks);
    }

    [Fact]
    public void A_display_a_hair_slower_than_the_tick_rate_still_gets_one_tick_every_frame()
    {
        var pacer = new TickPacer();
        // Frames alternate between about 17.5 and 15.9 ms around a tick of 16.7 ms, yet none may
        // get zero or two ticks.
        for (int frame = 0; frame < 100; frame++) Assert.Equal(1, pacer.Advance(1.0 / 60 + (frame % 2 == 0 ? 0.0008 : -0.0008)));
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_cap_and_drops_the_rest_so_the_game_slows()
    {
        var pacer = new TickPacer { MaxTicksPerFrame = 4 };
        Assert.Equal(4, pacer.Advance(0.25));
        // A quarter of a second is 15 ticks; 4 run under the cap and 11 are dropped.
        Assert.Equal(11, pacer.DroppedTicks);
        // What was dropped is not owed to the next frame.
        Assert.Equal(1, pacer.Advance(1.0 / 60));
    }
}
