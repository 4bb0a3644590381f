/*
 * Checks how a display loop fits fixed sixtieth-second game ticks to displays of other rates. Each
 * test hands the loop a clock it moves by hand, calls Frame and then advances the clock by one
 * display frame, so no real time is involved. Input is polled once a tick, which lets the counting
 * source confirm the loop's own tick count.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.Tests.Core;

public sealed class DisplayLoopTests
{
    private sealed class CountingInput : IInputSource
    {
        public int Polls;
        public void Poll(RawInput into) => Polls++;
    }

    [Theory]
    [InlineData(20, 3)]
    [InlineData(60, 1)]
    public void Each_tick_is_a_fixed_sixtieth_polling_once_and_the_frame_counter_reads_the_real_frame_time(int fps, int ticksPerFrame)
    {
        World.Reset();
        var input = new CountingInput();
        double now = 0;
        var display = new DisplayLoop(new EngineLoop(input), () => now);
        int draws = 0;
        for (int frame = 0; frame < fps; frame++)
        {
            display.Frame(() => draws++);
            // The first frame has no earlier one to measure from and is left out; at 20 fps each
            // later frame lasts 3/60 s, hence three ticks.
            if (frame > 0) Assert.Equal(ticksPerFrame, display.TicksThisFrame);
            Assert.Equal(EngineLoop.TickSeconds, GameTime.DeltaTime);
            now += 1.0 / fps;
        }
        Assert.Equal(fps, draws);
        Assert.Equal(input.Polls, (int)display.TicksRun);
        Assert.Equal(display.TicksRun, GameTime.FrameCount);
        // Follows the display's frame time within a fifth, while DeltaTime stays at one tick.
        Assert.InRange(GameTime.SmoothDeltaTime, 0.8f / fps, 1.2f / fps);
    }

    [Fact]
    public void A_display_faster_than_the_ticks_draws_the_frames_between_them_without_running_the_game()
    {
        World.Reset();
        var input = new CountingInput();
        double now = 0;
        var display = new DisplayLoop(new EngineLoop(input), () => now);
        int draws = 0;
        for (int frame = 0; frame < 144; frame++)
        {
            display.Frame(() => draws++);
            now += 1.0 / 144;
        }
        Assert.Equal(144, draws);
        // The frames span about one second, so about 60 ticks fall due.
        Assert.InRange(display.TicksRun, 59, 61);
    }

    [Fact]
    public void No_tick_runs_past_the_limit()
    {
        World.Reset();
        double now = 0;
        var display = new DisplayLoop(new EngineLoop(new CountingInput()), () => now) { TickLimit = 5 };
        for (int frame = 0; frame < 10; frame++)
        {
            display.Frame(null);
            now += 1.0 / 20;
        }
        // Nine gaps of three ticks would make at least 27 without the limit.
        Assert.Equal(5, display.TicksRun);
    }
}
