/*
 * Checks when behaviours receive their messages and when routines and delayed calls run. The
 * constructor resets the world, empties the static journal and creates the host, so each test
 * begins at frame zero. Most tests attach a Recorder, act on its object or step the host, and then
 * use Take to compare the exact messages, in order, since the last look. Routines and delayed
 * calls are timed by counting host steps of a sixtieth of a second.
 */
using System.Collections;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private readonly HeadlessHost _host;

    public LifecycleTests()
    {
        World.Reset();
        Recorder.Journal.Clear();
        _host = new HeadlessHost();
    }

    /// <summary>
    /// Emptying the journal lets each check see only what happened since the previous one. The copy
    /// is needed because Clear empties the very list that would otherwise be returned.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Awake_and_OnEnable_run_inside_Instantiate_and_Start_before_the_first_Update()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Recorder>().Tag = "t";
        Assert.Empty(Take()); // a template never wakes

        var clone = EngineObject.Instantiate(template);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Take());

        _host.Step();
        Assert.Equal(new[] { "t.Start", "t.Update" }, Take());
        _host.Step();
        // Start is sent once, so the second frame brings only an Update.
        Assert.Equal(new[] { "t.Update" }, Take());
        Assert.NotSame(template, clone);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_sends_OnDisable_and_OnDestroy()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        r.Tag = "a";
        _host.Step();
        // Drops the waking and starting messages, leaving only those caused by the destruction.
        Take();

        EngineObject.Destroy(o);
        // Destroy only schedules the end: until the frame is over the object counts as alive and
        // even gets one more Update.
        Assert.True(o.IsAlive());
        Assert.Empty(Take());

        _host.Step();
        Assert.Equal(new[] { "a.Update", "a.OnDisable", "a.OnDestroy" }, Take());
        Assert.False(o.IsAlive());
        Assert.False(r.IsAlive());
        Assert.DoesNotContain(o, World.Current.ActiveScene.Roots);
        _host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void A_routine_runs_its_first_step_inside_StartRoutine()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        r.Tag = "a";
        Take();
        // The routine runs up to its first yield before this call returns, which gives tick 0;
        // each later step resumes it after that frame's Update.
        r.StartRoutine(r.Ticker("tick"));
        Assert.Equal(new[] { "a.tick.0" }, Take());
        _host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.tick.1" }, Take());
    }

    [Fact]
    public void Deactivation_ends_routines_but_a_delayed_call_survives_it()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        r.Tag = "a";
        r.StartRoutine(r.Ticker("tick"));
        var invoked = 0;
        r.Invoke(() => invoked++, 0.1f);
        _host.Step();
        // Only one frame, about 0.017 s, has passed, so the call due at 0.1 s is still pending
        // when its owner goes inactive.
        o.SetActive(false);
        Take();

        _host.RunSeconds(0.2f);
        Assert.Equal(1, invoked);
        Assert.Empty(Take()); // no tick and no Update while inactive

        o.SetActive(true);
        _host.Step();
        // Start is absent because it already ran in the first step; waking up again does not
        // repeat it.
        Assert.Equal(new[] { "a.OnEnable", "a.Update" }, Take()); // the routine stays ended
    }

    [Fact]
    public void A_delayed_call_is_dropped_when_its_owner_is_destroyed()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        var invoked = 0;
        r.Invoke(() => invoked++, 0.1f);
        EngineObject.Destroy(o);
        _host.RunSeconds(0.5f);
        Assert.Equal(0, invoked);
    }

    [Fact]
    public void Delayed_calls_reuse_finished_ones_without_their_action_or_cancel_and_allocate_nothing()
    {
        var a = new SceneObject("A").AddComponent<Caller>();
        var b = new SceneObject("B").AddComponent<Caller>();
        int ranA = 0, ranB = 0;
        // Both delegates are made once here, so the measured loop below creates no closures of its
        // own.
        Action callA = () => ranA++, callB = () => ranB++;
        b.Invoke(callB, 0.1f);
        // Cancelled while still pending, so b's first call never counts.
        b.CancelInvoke();
        a.Invoke(callA, 0.1f);
        _host.RunSeconds(0.2f);
        Assert.Equal((1, 0), (ranA, ranB));

        // The finished and the cancelled call are spares now: the next calls run once each, at their time.
        b.Invoke(callB, 0.1f);
        // The owners take new delays in the opposite order, so a spare that kept its old action,
        // time or cancelled mark would give a wrong count.
        a.Invoke(callA, 0.3f);
        _host.RunSeconds(0.2f);
        // After 0.2 s only b's call at 0.1 s is due; a's at 0.3 s follows in the next run.
        Assert.Equal((1, 1), (ranA, ranB));
        _host.RunSeconds(0.2f);
        Assert.Equal((2, 1), (ranA, ranB));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
        {
            // Each call waits three frames, so several are pending at once and finished ones have
            // to be reused while others still wait.
            a.Invoke(callA, 0.05f);
            _host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.RunSeconds(0.1f);
        // The extra 0.1 s lets the last calls finish: two earlier runs plus sixty make 62.
        Assert.Equal((62, 1), (ranA, ranB));
        Assert.Equal(0, bytes);
    }

    private sealed class Caller : Behaviour;

    public static IEnumerable<object[]> Waits()
    {
        // (what the routine yields, frames at 60 fps until it resumes)
        yield return new object[] { "null", 1 };
        // Half a second at 60 frames a second.
        yield return new object[] { "seconds 0.5", 30 };
        // The test raises the flag just before the tenth step.
        yield return new object[] { "until flag", 10 };
        yield return new object[] { "nested 3 frames", 3 };
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routines_resume_after_what_they_yield(string wait, int frames)
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        var flag = false;
        // Stays -1 until the routine resumes, which also ends the stepping loop below.
        var resumedAt = -1;
        IEnumerator Nested()
        {
            for (int i = 0; i < 3; i++) yield return null;
        }
        IEnumerator Body()
        {
            yield return wait switch
            {
                "null" => null,
                "seconds 0.5" => new WaitForSeconds(0.5f),
                "until flag" => new WaitUntil(() => flag),
                _ => Nested(),
            };
            resumedAt = GameTime.FrameCount;
        }
        r.StartRoutine(Body());
        // Forty steps exceed the longest wait of 30, so a routine that does not resume fails the
        // check instead of looping forever.
        for (int f = 1; f <= 40 && resumedAt < 0; f++)
        {
            if (f == 10) flag = true;
            _host.Step();
        }
        // The frame count starts from the constructor's reset, so it equals the number of steps
        // taken.
        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_Update_and_starts_only_once_enabled()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        r.Tag = "a";
        r.Enabled = false;
        // The behaviour was enabled when added and so has already woken; only the last message,
        // from disabling it, matters here.
        Assert.Equal("a.OnDisable", Take().Last());
        _host.Step(2);
        Assert.Empty(Take());
        r.Enabled = true;
        _host.Step();
        // OnEnable comes at once on enabling, while the Start held back so far comes with the
        // step, just before the first Update.
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update" }, Take());
    }

    [Fact]
    public void An_object_activated_for_the_first_time_wakes_then()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        // Joining an inactive parent keeps the child inactive in effect, so its recorder does not
        // wake although neither was switched off itself.
        var child = new SceneObject("C", parent.Transform);
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(Take());
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Take());
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Take()); // Awake only once
    }
}
