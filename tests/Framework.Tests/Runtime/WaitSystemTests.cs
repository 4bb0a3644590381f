/*
 * Runs a WaitSystem on a headless host with fixed 0.1 s frames and checks when its callbacks fire.
 * A test starts waits, steps the host a number of frames, then compares the recorded calls, which
 * carry the frame number, with the expected list. xUnit builds a new instance for each test, so
 * the call list and wait system start fresh, while the world is static and has to be reset in the
 * constructor. The cases cover timing, failing callbacks, cancellation, reuse of spare waits,
 * pausing, scene changes and clones.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Runtime;

namespace RopeRescue.Framework.Tests.Runtime;

public sealed class WaitSystemTests
{
    /// <summary>
    /// With 0.1 s frames and a time scale of 1, frame n stands for n × 0.1 s of game time, which is
    /// where the expected frame numbers come from.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly WaitSystem _wait;
    private readonly List<string> _calls = new();

    public WaitSystemTests()
    {
        World.Reset();
        _wait = new SceneObject("System").AddComponent<WaitSystem>();
    }

    /// <summary>
    /// The frame number is read when the returned action runs, not when Note is called, so the
    /// entry shows when the wait fired.
    /// </summary>
    private Action Note(string what) => () => _calls.Add($"{what}@{GameTime.FrameCount}");

    /// <summary>Starts a wait from its Update in a chosen frame, as game components do.</summary>
    private sealed class Caller : Behaviour
    {
        /// <summary>
        /// AtFrame and Act have to be set before the host reaches that frame, because Update
        /// invokes Act without a null check.
        /// </summary>
        public int AtFrame;
        public Action<int>? Act;
        protected override void Update()
        {
            if (GameTime.FrameCount == AtFrame) Act!(GameTime.FrameCount);
        }
    }

    [Fact]
    public void A_zero_wait_never_calls_back_in_the_frame_that_started_it()
    {
        _wait.WaitRoutine(0, Note("between frames"));
        Assert.Empty(_calls);
        var caller = new SceneObject("Caller").AddComponent<Caller>();
        caller.AtFrame = 2;
        caller.Act = _ =>
        {
            _wait.WaitRoutine(0, Note("zero from Update"));
            _wait.WaitFrameRoutine(Note("frame from Update"));
        };

        _host.Step(3);
        Assert.Equal(new[] { "between frames@1", "zero from Update@3", "frame from Update@3" }, _calls);
    }

    [Fact]
    public void Waits_fire_in_the_order_their_delays_elapse_in_the_first_frame_past_the_delay()
    {
        // The longer wait is started first, so an implementation that fired in starting order
        // would fail. Half a second is reached in frame 5 (5 × 0.1 s).
        _wait.WaitRoutine(0.5f, Note("half"));
        _wait.WaitRoutine(0.25f, Note("quarter")); // 0.25 s has elapsed by frame 3 (0.3 s)

        _host.Step(10);
        Assert.Equal(new[] { "quarter@3", "half@5" }, _calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_waits_still_fire()
    {
        _wait.WaitRoutine(0.1f, () => throw new InvalidOperationException("callback broke"));
        _wait.WaitRoutine(0.1f, Note("after"));

        using var log = Log.Capture();
        _host.Step(2);

        Assert.Equal(new[] { "after@1" }, _calls);
        // The logged message has to contain this test's name, so that a maintainer can find the
        // code that supplied the broken callback.
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(nameof(A_failing_callback_is_logged_and_the_other_waits_still_fire), error.Message);
    }

    [Fact]
    public void A_cancelled_wait_never_calls_back()
    {
        var handle = _wait.WaitRoutine(0.1f, Note("cancelled"));
        _wait.WaitFrameRoutine(Note("kept"));
        _wait.CancelWait(handle);

        _host.Step(5);
        Assert.Equal(new[] { "kept@1" }, _calls);
    }

    [Fact]
    public void A_handle_kept_past_its_wait_cancels_nothing_that_came_after()
    {
        var first = _wait.WaitRoutine(0.1f, Note("first"));
        var dropped = _wait.WaitRoutine(0.1f, Note("dropped"));
        // Cancelling ends the pending state at once, without a frame in between, while the other
        // handle stays pending until its callback has run.
        _wait.CancelWait(dropped);
        Assert.Equal((true, false), (first.IsPending, dropped.IsPending));
        _host.Step(2);
        Assert.False(first.IsPending);

        // The spares just used are the first taken again.
        var later = new List<WaitRoutineHandle>();
        for (int i = 0; i < 70; i++) later.Add(_wait.WaitRoutine(0.1f, Note("later " + i)));
        // Both handles are stale here, and their spares may already serve later waits. Cancelling
        // them, or a default handle, must leave the 70 new waits alone, so the total is 1 + 70 =
        // 71 calls.
        _wait.CancelWait(first);
        _wait.CancelWait(dropped);
        _wait.CancelWait(default);
        _host.Step(2);

        Assert.Equal(71, _calls.Count);
        Assert.Equal("first@1", _calls[0]);
        Assert.Equal(0, _wait.PendingCount);
    }

    [Fact]
    public void Waits_started_once_the_spares_have_been_used_allocate_nothing()
    {
        // One delegate is shared by the waits, because a call to Note inside the measured stretch
        // would itself allocate.
        var callBack = Note("call");
        // Three waits are run to completion first, which leaves enough spares for the two started
        // while measuring.
        for (int i = 0; i < 3; i++) _wait.WaitRoutine(0.1f, callBack);
        _host.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = _wait.WaitRoutine(0.1f, callBack);
        _wait.WaitFrameRoutine(callBack);
        _wait.CancelWait(a);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_paused_time_scale_pauses_the_wait()
    {
        _wait.WaitRoutine(0.2f, Note("late"));
        GameTime.TimeScale = 0;
        // Frames are still counted while the time scale is 0, but no delay elapses. After five
        // such frames the 0.2 s wait needs two more at normal speed and fires in frame 7.
        _host.Step(5);
        Assert.Empty(_calls);

        GameTime.TimeScale = 1;
        _host.Step(2);
        Assert.Equal(new[] { "late@7" }, _calls);
    }

    [Fact]
    public void Waits_pending_when_the_scene_changes_or_the_object_hides_never_call_back()
    {
        _wait.WaitRoutine(0.2f, Note("old scene"));
        // One step uses 0.1 s of the 0.2 s, so the wait is half done when the scene is replaced.
        _host.Step();
        World.Current.ReplaceScene("Next");
        _host.Step(5);
        Assert.Empty(_calls);

        var next = new SceneObject("System").AddComponent<WaitSystem>();
        next.WaitRoutine(0.1f, Note("hidden"));
        next.SceneObject.SetActive(false);
        _host.Step(3);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_cloned_wait_system_keeps_its_waits_apart_from_the_original()
    {
        var clone = EngineObject.Instantiate(_wait);
        var cancelled = clone.WaitRoutine(0.1f, Note("cancelled on the clone"));
        clone.WaitRoutine(0.1f, Note("hidden with the clone"));
        _wait.WaitRoutine(0.1f, Note("original"));
        Assert.Equal((2, 1), (clone.PendingCount, _wait.PendingCount));

        clone.CancelWait(cancelled);
        // The handle came from the clone. If the original matched it by position alone, it could
        // drop its own wait, and the counts below would show that.
        _wait.CancelWait(cancelled); // not the original's to cancel
        Assert.Equal((1, 1), (clone.PendingCount, _wait.PendingCount));
        clone.SceneObject.SetActive(false);
        _host.Step(3);
        Assert.Equal(new[] { "original@1" }, _calls);
    }

    [Fact]
    public void An_absent_callback_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => _wait.WaitRoutine(1, null!));
    }
}
