/*
 * Plays tween sequences frame by frame on a headless host and checks order, timing and lifetime. A
 * sequence runs its appended steps one after another, goes idle when they are used up, and can
 * then be given more. Kill ends it for good unless Renew brings it back empty. The tests tell
 * these states apart by IsPlaying, IsActive, the callbacks that ran and where the transform
 * stands.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Tweening;

namespace RopeRescue.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    private readonly HeadlessHost _host;

    public SequenceTests()
    {
        World.Reset();
        // Frames of 0.05 s divide the durations used here evenly: 0.25 s is 5 frames and 0.5 s is
        // 10, so checks fall on step boundaries.
        _host = new HeadlessHost(0.05f);
    }

    private static Transform Thing() => new SceneObject("Thing").Transform;

    /// <summary>
    /// The first move takes 0 to 0.5 s with b's joined move over its first half, and the second
    /// move takes 0.5 to 1 s.
    /// </summary>
    [Fact]
    public void Appended_steps_play_one_after_another_and_a_joined_tween_runs_alongside()
    {
        var a = Thing();
        var b = Thing();
        var log = new List<string>();
        var s = Tweens.Sequence()
            .Append(a.MoveTo(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a1")))
            .Join(b.MoveTo(new Vector3(0, 1, 0), 0.25f).SetEase(Ease.Linear))
            .Append(a.MoveTo(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a2")))
            .OnComplete(() => log.Add("done"));

        _host.RunSeconds(0.25f);
        Assert.Equal(new Vector3(0.5f, 0, 0), a.Position);
        Assert.Equal(new Vector3(0, 1, 0), b.Position);

        _host.RunSeconds(0.5f); // 0.75 s: a quarter of a second into the second step
        Assert.Equal(new[] { "a1" }, log);
        // Half of the second step has passed, so Y is half of 2. The step sets out from (1, 0, 0),
        // where the first one ended, and not from where a stood when the sequence was built.
        Assert.Equal(1f, a.Position.Y, 1e-4f);

        _host.RunSeconds(0.5f);
        Assert.Equal(new[] { "a1", "a2", "done" }, log);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Callbacks take no time themselves, so they fall at 0.5 s and at 0.5 + 0.25 = 0.75 s.
    /// </summary>
    [Fact]
    public void Intervals_and_callbacks_take_their_place_in_the_order()
    {
        var log = new List<float>();
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add(GameTime.TimeSinceStart))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add(GameTime.TimeSinceStart));
        _host.RunSeconds(1f);
        Assert.Equal(2, log.Count);
        Assert.Equal(0.5f, log[0], 1e-4f);
        Assert.Equal(0.75f, log[1], 1e-4f);
    }

    [Fact]
    public void An_idle_sequence_plays_a_step_appended_later_and_kill_stops_it_where_it_is()
    {
        // One leg at a time, each appended when the previous one has ended, as a climb does.
        var t = Thing();
        var s = Tweens.Sequence();
        bool firstDone = false, secondDone = false;
        s.Append(t.MoveTo(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => firstDone = true));
        _host.RunSeconds(0.5f);
        Assert.True(firstDone);
        // Out of steps is idle, not dead: the sequence stops playing but still accepts the Append
        // below, which sets it going again.
        Assert.False(s.IsPlaying);

        s.Append(t.MoveTo(new Vector3(1, 1, 0), 1f).SetEase(Ease.Linear).OnComplete(() => secondDone = true));
        _host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(1, 0.5f, 0), t.Position);

        s.Kill();
        _host.RunSeconds(1f);
        Assert.False(secondDone);
        Assert.Equal(new Vector3(1, 0.5f, 0), t.Position);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// Guards against the sequence being listed as playing twice, once from before Renew and once
    /// from the new Append. It would then advance 0.1 s a frame and finish the move in half the
    /// time.
    /// </summary>
    [Fact]
    public void A_sequence_renewed_and_given_a_step_in_the_frame_it_stopped_is_advanced_once_a_frame()
    {
        // A bot's climb renews its sequence and appends its first leg at once, as it begins a new life.
        var t = Thing();
        var s = Tweens.Sequence().Append(t.MoveTo(new Vector3(5, 0, 0), 1f));
        _host.RunSeconds(0.5f);
        s.Renew();
        // The new move starts from the current position, so this puts its start at the origin and
        // makes half way exactly 0.5.
        t.Position = Vector3.Zero;
        s.Append(t.MoveTo(new Vector3(0, 1, 0), 1f).SetEase(Ease.Linear));
        var tweens = World.Current.GetSystem<TweenSystem>();

        _host.RunSeconds(0.5f);
        Assert.Equal(1, tweens.PlayingSequenceCount);
        Assert.Equal(0.5f, t.Position.Y, 1e-4f); // half way, not further
        _host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(0, 1, 0), t.Position);
        Assert.Equal(0, tweens.PlayingSequenceCount);
    }

    /// <summary>
    /// All three kinds of callback share one counter, so a single stray call from any of them
    /// shows.
    /// </summary>
    [Fact]
    public void A_killed_sequence_calls_nothing_back_and_takes_no_more_steps()
    {
        var t = Thing();
        int calls = 0;
        var s = Tweens.Sequence()
            .Append(t.MoveTo(Vector3.One, 0.5f).OnComplete(() => calls++))
            .AppendCallback(() => calls++)
            .OnComplete(() => calls++);
        _host.RunSeconds(0.25f);
        s.Kill();
        var late = t.MoveTo(Vector3.Zero, 0.1f).OnComplete(() => calls++);
        s.Append(late);
        _host.RunSeconds(1f);
        Assert.Equal(0, calls);
        // A tween handed to a killed sequence is ended as well; otherwise it would go on and move
        // t by itself.
        Assert.False(late.IsActive);
    }

    [Fact]
    public void A_renewed_sequence_drops_what_it_played_and_plays_new_steps_as_a_new_one_would()
    {
        var t = Thing();
        int old = 0, fresh = 0;
        var s = Tweens.Sequence().Append(t.MoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => old++));
        _host.RunSeconds(0.5f);
        s.Renew(); // while it plays: the old step stops where it is
        var stopped = t.Position;
        _host.RunSeconds(1f);
        Assert.Equal(stopped, t.Position);

        s.Kill();
        s.Renew(); // and once killed
        Assert.True(s.IsActive);
        // The step adds 1 and the sequence's completion adds 10, so 11 means that each ran exactly
        // once.
        s.Append(t.MoveTo(Vector3.Zero, 0.5f).SetEase(Ease.Linear).OnComplete(() => fresh++)).OnComplete(() => fresh += 10);
        Assert.True(s.IsPlaying);
        _host.RunSeconds(0.6f);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal((0, 11), (old, fresh));
    }

    /// <summary>
    /// The step after the killed tween must still get its turn, or the sequence would wait for an
    /// end that never comes.
    /// </summary>
    [Fact]
    public void A_tween_killed_inside_a_sequence_counts_as_ended_without_calling_back()
    {
        var t = Thing();
        bool called = false, after = false;
        var first = t.MoveTo(Vector3.One, 1f).OnComplete(() => called = true);
        Tweens.Sequence().Append(first).AppendCallback(() => after = true);
        _host.RunSeconds(0.2f);
        first.Kill();
        _host.Step();
        Assert.False(called);
        Assert.True(after);
    }
}
