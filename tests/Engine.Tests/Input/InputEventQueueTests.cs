/*
 * Checks how InputEventQueue spreads queued pointer and key events over ticks so that a press and
 * release arriving together are both seen. Events go in through Pointer and KeyChanged, and each
 * TakeTick writes the state and edges of one tick into a RawInput. A release of something pressed
 * in the same tick waits for the next one, and the events queued after it wait too.
 */
using System.Numerics;
using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.Tests.Input;

public sealed class InputEventQueueTests
{
    private readonly InputEventQueue _queue = new();

    private (bool held, bool down, bool up, Vector2? at) Tick()
    {
        // A new RawInput each tick means a button reported as held over several ticks must be
        // remembered by the queue, not by this object.
        var raw = new RawInput();
        var at = _queue.TakeTick(raw);
        return (raw.PointerHeld, raw.PointerPressedSincePoll, raw.PointerReleasedSincePoll, at);
    }

    [Fact]
    public void A_click_inside_one_frame_goes_down_in_one_tick_and_up_in_the_next_where_it_was_pressed()
    {
        var at = new Vector2(100, 200);
        _queue.Pointer(true, at);
        _queue.Pointer(false, at);

        Assert.Equal((true, true, false, (Vector2?)at), Tick());
        Assert.Equal((false, false, true, (Vector2?)null), Tick());
        Assert.Equal((false, false, false, (Vector2?)null), Tick());
    }

    [Fact]
    public void A_press_held_over_frames_is_one_edge_and_its_release_another()
    {
        _queue.Pointer(true, Vector2.Zero);
        // A press at Vector2.Zero yields no position here, whereas the press at (100, 200) in the
        // test above yields one.
        Assert.Equal((true, true, false, (Vector2?)null), Tick());
        Assert.Equal((true, false, false, (Vector2?)null), Tick());
        _queue.Pointer(false, Vector2.Zero);
        Assert.Equal((false, false, true, (Vector2?)null), Tick());
    }

    [Fact]
    public void Two_clicks_in_one_frame_make_two_taps_over_four_ticks()
    {
        for (int i = 0; i < 2; i++)
        {
            _queue.Pointer(true, new Vector2(i, 0));
            _queue.Pointer(false, new Vector2(i, 0));
        }
        var taps = 0;
        var releases = 0;
        // Down, up, down, up fills four ticks; the two spare ones would show any extra edge.
        for (int t = 0; t < 6; t++)
        {
            var (_, down, up, _) = Tick();
            if (down) taps++;
            if (up) releases++;
            Assert.False(down && up, $"tick {t} both went down and up");
        }
        Assert.Equal(2, taps);
        Assert.Equal(2, releases);
    }

    [Fact]
    public void A_key_tap_inside_one_frame_is_held_for_one_tick_and_later_events_wait_behind_it()
    {
        _queue.KeyChanged(Key.F11, true);
        _queue.KeyChanged(Key.F11, false);
        _queue.Pointer(true, Vector2.One);

        var first = new RawInput();
        _queue.TakeTick(first);
        Assert.Contains(Key.F11, first.KeysHeld);
        Assert.Contains(Key.F11, first.KeysPressedSincePoll);
        Assert.False(first.PointerHeld);

        var second = new RawInput();
        _queue.TakeTick(second);
        Assert.DoesNotContain(Key.F11, second.KeysHeld);
        Assert.Empty(second.KeysPressedSincePoll);
        // The key's release and the pointer press share the second tick: only a press and release
        // of the same input need separating, so three events drain in two ticks.
        Assert.True(second.PointerPressedSincePoll);
        Assert.Equal(0, _queue.Pending);
    }

    [Fact]
    public void A_release_of_a_key_never_pressed_changes_nothing()
    {
        _queue.KeyChanged(Key.A, false);
        var raw = new RawInput();
        _queue.TakeTick(raw);
        Assert.Empty(raw.KeysHeld);
        Assert.Empty(raw.KeysPressedSincePoll);
    }
}
