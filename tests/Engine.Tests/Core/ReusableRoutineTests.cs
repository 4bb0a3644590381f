/*
 * Checks that one ReusableRoutine object can run, end or be stopped, and then run again from its
 * first step. The evidence is the order of entries in _notes, which Counter and Ticker write as
 * they are resumed and Take empties between phases. StartRoutine runs the first step at once, so
 * an entry appears before the host has stepped a frame.
 */
using System.Collections;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tests.Core;

public sealed class ReusableRoutineTests
{
    private readonly HeadlessHost _host;
    private readonly List<string> _notes = new(64);

    public ReusableRoutineTests()
    {
        World.Reset();
        _host = new HeadlessHost();
    }

    /// <summary>Notes its name and the step of its run each frame, "r.0" to "r.2", and ends.</summary>
    private sealed class Counter(string name, List<string> notes) : ReusableRoutine
    {
        /// <summary>
        /// The strings are built once here, so a step of the routine creates none while allocations
        /// are being counted.
        /// </summary>
        private readonly string[] _steps = [name + ".0", name + ".1", name + ".2"];
        private int _step;

        protected override void Rewind() => _step = 0;

        public override bool MoveNext()
        {
            notes.Add(_steps[_step++]);
            Current = null;
            // The call that notes the last step also returns false: a run is three calls, one in
            // StartRoutine and two in later frames.
            return _step < _steps.Length;
        }
    }

    private IEnumerator Ticker(string name)
    {
        for (int i = 0; ; i++)
        {
            _notes.Add(name + "." + i);
            yield return null;
        }
    }

    private List<string> Take()
    {
        var copy = _notes.ToList();
        _notes.Clear();
        return copy;
    }

    [Fact]
    public void A_routine_started_again_after_its_run_ends_runs_from_its_beginning_in_the_same_handle_and_allocates_nothing()
    {
        var owner = new SceneObject("A").AddComponent<Recorder>();
        var counter = new Counter("r", _notes);
        var first = owner.StartRoutine(counter);
        _host.Step(3);
        Assert.True(first.IsDone);
        Assert.False(counter.IsRunning);
        Assert.Equal(new[] { "r.0", "r.1", "r.2" }, Take());

        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = owner.StartRoutine(counter);
        // The count is read before the assertions, which may allocate themselves; only the restart
        // and its first step are measured.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, second);
        Assert.True(counter.IsRunning);
        _host.Step(3);
        Assert.Equal(new[] { "r.0", "r.1", "r.2" }, Take());
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_routine_stopped_and_started_again_in_one_frame_runs_once_a_frame_after_the_routines_started_before()
    {
        var owner = new SceneObject("A").AddComponent<Recorder>();
        var counter = new Counter("r", _notes);
        var handle = owner.StartRoutine(counter);
        owner.StartRoutine(Ticker("t"));
        _host.Step();
        Assert.Equal(new[] { "r.0", "t.0", "r.1", "t.1" }, Take());

        owner.StopRoutine(handle); // its old place in the order is still taken until the frame's routines have run
        owner.StartRoutine(counter);
        _host.Step(2);
        // The restart notes "r.0" at once, then queues behind the ticker: the first frame gives
        // "t.2", "r.1" and the second "t.3", "r.2".
        Assert.Equal(new[] { "r.0", "t.2", "r.1", "t.3", "r.2" }, Take());
    }

    [Fact]
    public void Starting_a_routine_that_still_runs_is_refused_and_a_deactivated_owner_ends_it_for_the_next_start()
    {
        var o = new SceneObject("A");
        var owner = o.AddComponent<Recorder>();
        var counter = new Counter("r", _notes);
        owner.StartRoutine(counter);
        var e = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(counter));
        Assert.Contains("still running", e.Message);

        o.SetActive(false);
        Assert.False(counter.IsRunning);
        o.SetActive(true);
        // Drops the "r.0" of the first start, so the single "r.0" below can only come from the
        // restart.
        Take();
        owner.StartRoutine(counter);
        Assert.Equal(new[] { "r.0" }, Take());
    }
}
