/*
 * Checks single tweens from creation to end: the values they give, the frame in which they
 * complete, and what stops them. Each test makes a tween through an extension on a transform or
 * image, or through Tweens, steps a headless host and compares the result with one worked out by
 * hand. Tweens advance in the host's frame update, so nothing moves until it steps. A returned
 * Tween is a handle to a slot that is used again after the tween ends, which is why stale handles
 * have a test of their own.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Tweening;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tests.Tweening;

public sealed class TweenTests
{
    private readonly HeadlessHost _host;

    public TweenTests()
    {
        World.Reset();
        // The tests rely on the default frame being 1/60 s, as where 60 steps are taken for one
        // second.
        _host = new HeadlessHost();
    }

    private static Transform Thing(Vector3 position = default)
    {
        var o = new SceneObject("Thing");
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>
    /// Compares by distance, since summed frame times rarely land exactly on a target.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_linear_path_through_three_points_is_where_its_length_says_after_a_third_of_its_time()
    {
        // Legs of 3, 4 and 3 units from the start: 10 units in 1.5 s. At 0.5 s, 10/3 units along,
        // a third of a unit into the second leg.
        var t = Thing();
        t.MoveAlongPath(new[] { new Vector3(3, 0, 0), new Vector3(3, 0, 4), new Vector3(3, 3, 4) }, 1.5f).SetEase(Ease.Linear);

        _host.RunSeconds(0.5f);
        Near(new Vector3(3, 0, 1f / 3f), t.Position);
        _host.RunSeconds(1f);
        Near(new Vector3(3, 3, 4), t.Position);
    }

    [Fact]
    public void Cubic_in_has_covered_an_eighth_of_the_way_at_half_time()
    {
        var t = Thing();
        t.MoveTo(new Vector3(8, 0, 0), 2f).SetEase(Ease.InCubic);
        _host.RunSeconds(1f);
        // 0.5³ is 0.125, and an eighth of 8 units is 1.
        Near(new Vector3(1, 0, 0), t.Position);
    }

    [Fact]
    public void Without_an_ease_a_tween_uses_quadratic_out()
    {
        var t = Thing();
        t.MoveTo(new Vector3(4, 0, 0), 1f);
        _host.RunSeconds(0.5f);
        // Quadratic out gives 1 - 0.5² = 0.75 at half time, so 3 of the 4 units.
        Near(new Vector3(3, 0, 0), t.Position);
    }

    /// <summary>
    /// 350 degrees is the same heading as -10, so the angle should wrap below 0 and come down from
    /// 360 to 350.
    /// </summary>
    [Fact]
    public void A_local_turn_from_0_to_350_degrees_goes_the_short_way_through_minus_10()
    {
        var t = Thing();
        t.RotateLocalEulerTo(new Vector3(0, 350, 0), 1f).SetEase(Ease.Linear);
        for (int frame = 0; frame < 60; frame++)
        {
            _host.Step();
            var y = t.LocalEulerAngles.Y;
            Assert.True(y >= 349.99f || y < 0.01f, $"frame {frame}: turned to {y}, the long way");
            // Frame 29 is the 30th step and so half time: -5 degrees, read back as 355.
            if (frame == 29) Assert.Equal(355f, y, 0.01f);
        }
        Assert.Equal(350f, t.LocalEulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The expected frame is the duration divided by the frame time, rounded up: at 0.3 s, three
    /// frames reach only 0.9 and the fourth passes 1. The 0.02 case needs a small tolerance in the
    /// time comparison, or it would complete in frame 51.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.02f, 50)] // fifty float 0.02s add up to a hair under 1
    [InlineData(0.1f, 10)]
    [InlineData(0.3f, 4)]
    public void Completion_fires_once_in_the_frame_in_which_the_time_has_elapsed(float frameTime, int expectedFrame)
    {
        _host.FrameTime = frameTime;
        int calls = 0, firedAt = -1;
        Thing().MoveTo(Vector3.One, 1f).OnComplete(() => { calls++; firedAt = GameTime.FrameCount; });

        _host.Step(expectedFrame - 1);
        Assert.Equal(0, calls);
        // Runs well past the end, so a completion that fired again would be counted.
        _host.Step(expectedFrame + 5);
        Assert.Equal(1, calls);
        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_moving_in_the_next_frame()
    {
        var t = Thing();
        var starter = t.SceneObject.AddComponent<TweenOnFirstUpdate>();
        _host.Step(); // Update makes the tween; this frame's tween update leaves it alone
        Near(Vector3.Zero, t.Position);
        Assert.True(starter.Tween.IsActive);
        // Thirty steps after the frame that made it, the tween is exactly half way. Had it also
        // moved in its first frame it would be one frame further.
        _host.Step(30);
        Near(new Vector3(0.5f, 0, 0), t.Position);
    }

    [Fact]
    public void A_tween_chained_from_a_completion_callback_lasts_exactly_its_own_duration_after_the_first()
    {
        // Empty over 0.5 s, then refill over 1 s: full again after exactly 1.5 s (frames of 0.2 s do
        // not land on 0.5, so the refill starts 0.1 s into the frame that ended the first tween).
        _host.FrameTime = 0.2f;
        var image = new SceneObject("Reload").AddComponent<Image>();
        float readyAt = -1;
        image.FillTo(0f, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => image.FillTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => readyAt = GameTime.TimeSinceStart));
        _host.Step(3); // 0.6 s
        // The time left over, 0.6 - 0.5 = 0.1 s, is passed on to the refill. This is the check
        // that shows it: a refill begun only at 0.6 s would stand at 0 here, yet would also be
        // full at 1.6 s.
        Assert.Equal(0.1f, image.FillAmount, 1e-4f);
        _host.Step(5); // 1.6 s
        // The refill ends at 1.5 s, and the first frame to reach that is the eighth, at 8 × 0.2 =
        // 1.6 s.
        Assert.Equal(1.6f, readyAt, 1e-4f);
    }

    [Fact]
    public void A_killed_tween_stays_where_it_was_and_never_calls_back()
    {
        var t = Thing();
        bool called = false;
        var tween = t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => called = true);
        _host.RunSeconds(0.5f);
        tween.Kill();
        var where = t.Position;
        _host.RunSeconds(1f);
        Assert.False(called);
        Assert.False(tween.IsActive);
        Near(where, t.Position);
        Near(new Vector3(5, 0, 0), where);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_silently()
    {
        var t = Thing();
        bool called = false;
        var tween = t.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => called = true);
        _host.RunSeconds(0.25f);

        // Capturing starts before the destroy, so a warning or error from the tween losing its
        // target would be caught.
        using var log = Log.Capture();
        EngineObject.Destroy(t.SceneObject);
        _host.RunSeconds(1f);

        Assert.False(called);
        Assert.False(tween.IsActive);
        Assert.Empty(log.Entries);
        // The tween must also leave the system, not merely stop moving.
        Assert.Equal(0, Tweens.System.ActiveTweenCount);
    }

    /// <summary>
    /// By 0.2 s the first tween has ended and its slot is free for the second, while the old handle
    /// still refers to that slot. Calls through the old handle must therefore do nothing.
    /// </summary>
    [Fact]
    public void A_stale_handle_cannot_kill_the_tween_that_reuses_its_slot()
    {
        var first = Thing().MoveTo(Vector3.One, 0.1f);
        _host.RunSeconds(0.2f);
        Assert.False(first.IsActive);

        var second = Thing().MoveTo(Vector3.One, 1f);
        first.Kill();
        first.OnComplete(() => throw new InvalidOperationException("stale handle reached a live tween"));
        Assert.True(second.IsActive);
        // Lets the second tween complete, so the throwing callback would go off if it had been
        // attached to it.
        _host.RunSeconds(1.1f);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Tweens_follow_scaled_time()
    {
        GameTime.TimeScale = 0.5f;
        var t = Thing();
        t.MoveTo(new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear);
        _host.Step(60); // one real second is half a second of game time
        Near(new Vector3(1, 0, 0), t.Position);
    }

    /// <summary>
    /// Even with no duration the value is not set at the call: the position is still zero until the
    /// next step, which also fires the completion.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_jumps_to_its_end_on_the_next_update()
    {
        var t = Thing();
        bool done = false;
        t.MoveTo(new Vector3(1, 2, 3), 0f).OnComplete(() => done = true);
        Near(Vector3.Zero, t.Position);
        _host.Step();
        Near(new Vector3(1, 2, 3), t.Position);
        Assert.True(done);
    }

    [Fact]
    public void Move_local_scale_rotate_and_turn_to_face_reach_their_targets()
    {
        var parent = Thing(new Vector3(10, 0, 0));
        var child = new SceneObject("Child", parent).Transform;
        // The target is local to a parent at (10, 0, 0), so the world position checked at the end
        // is (10, 1, 0).
        child.MoveLocalTo(new Vector3(0, 1, 0), 0.5f);
        child.ScaleTo(new Vector3(2, 2, 2), 0.5f);
        var turner = Thing();
        turner.TurnToFace(new Vector3(0, 0, -5), 0.5f, Vector3.UnitY);
        var spinner = Thing();
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        spinner.RotateTo(target, 0.5f).SetEase(Ease.Linear);

        _host.RunSeconds(0.25f);
        var halfway = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored; a size near 1 means the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(halfway, spinner.Rotation)) > 0.9999f);

        // 0.75 s in all, past the 0.5 s each of these tweens lasts, so end values are compared
        // from here on.
        _host.RunSeconds(0.5f);
        Near(new Vector3(10, 1, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Near(new Vector3(0, 0, -1), turner.Forward);
        Near(Vector3.UnitY, turner.Up);
        Assert.True(MathF.Abs(Quaternion.Dot(target, spinner.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Fill_and_float_tweens_drive_their_values()
    {
        var image = new SceneObject("Bar").AddComponent<Image>();
        image.FillTo(0f, 0.5f).SetEase(Ease.Linear);
        float value = 0;
        Tweens.Float(10f, 20f, 1f, v => value = v).SetEase(Ease.Linear);

        _host.RunSeconds(0.25f);
        // After 0.25 s the fill is half way from 1 to 0, and the float a quarter of the way from
        // 10 to 20, which is 12.5.
        Assert.Equal(0.5f, image.FillAmount, 1e-4f);
        Assert.Equal(12.5f, value, 1e-3f);
        _host.RunSeconds(1f);
        // No tolerance is given: a finished tween leaves its exact end value, not one a rounding
        // error away.
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(20f, value);
    }

    private sealed class TweenOnFirstUpdate : Behaviour
    {
        public Tween Tween;

        protected override void Update()
        {
            // Tests the frame number so that just one tween is made; without it each Update would
            // start another from the current position.
            if (GameTime.FrameCount == 1) Tween = Transform.MoveTo(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        }
    }
}
