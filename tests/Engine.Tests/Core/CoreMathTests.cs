/*
 * Checks the maths and per-frame state that game code builds on: Euler angles, transforms, seeded
 * random numbers, curves, input edges and the fixed-step clock. Each test stands alone after a
 * world reset. The maths tests call the functions directly and mostly compare within rounding,
 * while the input and time tests drive a HeadlessHost, where one step is one frame of a sixtieth
 * of a second and the static input and time classes are read after it.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.Tests.Core;

public sealed class CoreMathTests
{
    public CoreMathTests() => World.Reset();

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns +Z toward +X (left-handed, Y up)
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch 90 looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-30, 45, 0, 0.6124f, 0.5f, 0.6124f)]
    public void Euler_angles_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz)
    {
        // For (-30, 45, 0), the pitch lifts forward by sin 30 = 0.5 and leaves cos 30 = 0.866
        // level, which the yaw splits into 0.866 x 0.707 = 0.6124 on both X and Z.
        var f = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(0, 0, 45)]
    [InlineData(80, 200, 10)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        // Angles are expected back as given, so 350 must not return as -10. The pitches stay short
        // of straight up or down, where yaw and roll can no longer be told apart.
        var back = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_and_point_conversions_invert()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(10, 0, 4);
        // With no second argument the world pose is kept, so the local position is what has to
        // change.
        child.Transform.SetParent(parent.Transform);

        Assert.Equal(new Vector3(10, 0, 4), Round(child.Transform.Position));
        Assert.Equal(new Vector3(-2, 0, 0), Round(child.Transform.LocalPosition)); // 4 m along parent's -X, halved by its scale
        var p = new Vector3(1, 2, 3);
        Assert.Equal(p, Round(parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p))));

        // The target is a world point: from (10, 0, 4) to (10, 0, 10) is +Z, however the parent is
        // turned.
        child.Transform.LookAt(new Vector3(10, 0, 10));
        Assert.Equal(Vector3.UnitZ, Round(child.Transform.Forward));
        // Putting the parent under its own child would close a loop in the hierarchy, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Setting_position_and_rotation_together_under_a_turned_scaled_parent_gives_the_pose_of_setting_them_in_turn()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.EulerAngles = new Vector3(10, 70, 5);
        // An uneven scale under a turned parent makes the order of unscaling and unrotating
        // matter, so a wrong order would show in the local position.
        parent.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var together = new SceneObject("T", parent.Transform);
        var inTurn = new SceneObject("S", parent.Transform);
        var position = new Vector3(-4, 2, 7);
        var rotation = Quaternion.CreateFromYawPitchRoll(1.1f, -0.3f, 0.2f);

        together.Transform.SetPositionAndRotation(position, rotation);
        inTurn.Transform.Position = position;
        inTurn.Transform.Rotation = rotation;

        // Compared without tolerance: both ways must arrive at the very same local values.
        Assert.Equal(inTurn.Transform.LocalPosition, together.Transform.LocalPosition);
        Assert.Equal(inTurn.Transform.LocalRotation, together.Transform.LocalRotation);
        Assert.Equal(Round(position), Round(together.Transform.Position));
    }

    [Fact]
    public void Random_int_ranges_exclude_the_top_and_float_ranges_reach_both_ends_and_a_seed_repeats()
    {
        GameRandom.Seed(7);
        // With 2000 draws over three values, missing one is practically impossible, so the set
        // shows both that each comes up and that 3 does not.
        var ints = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // Floats near 2 lie about 0.00000024 apart, so this narrow range holds only some 420
        // values and a rounding slip past either end would be likely to show.
        var floats = Enumerable.Range(0, 5000).Select(_ => GameRandom.Range(2f, 2.0001f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 2f, 2.0001f));
        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, GameRandom.Range(5, 5));

        GameRandom.Seed(42);
        var a = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        // Seeding again restarts the sequence, so the next five draws must repeat the first five
        // in order.
        GameRandom.Seed(42);
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray());
    }

    [Fact]
    public void A_curve_passes_through_its_keys_and_holds_its_ends()
    {
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 10), new CurveKey(2, 0));
        // The times -5 and 9 lie outside the keys and take the value of the nearest end key.
        Assert.Equal((0f, 10f, 0f, 0f, 0f), (c.Evaluate(0), c.Evaluate(1), c.Evaluate(2), c.Evaluate(-5), c.Evaluate(9)));
        Assert.Equal(5f, c.Evaluate(0.5f), 3); // flat tangents: symmetric ease between keys
        // A straight line rising 10 over 4 climbs 2.5 for each unit of time.
        Assert.Equal(2.5f, Curve.Linear(0, 0, 4, 10).Evaluate(1), 4);
    }

    [Fact]
    public void Pointer_edges_hold_for_one_frame_and_a_tap_inside_a_frame_is_not_lost()
    {
        var host = new HeadlessHost();
        host.Input.Press(100, 200);
        // A press is only seen once a step has polled it, so each change of input is followed by a
        // step before it is read.
        host.Step();
        Assert.Equal((true, true, false), (GameInput.GetPointerDown(), GameInput.GetPointer(), GameInput.GetPointerUp()));
        Assert.Equal(new Vector2(100, 200), GameInput.PointerPosition);
        host.Step();
        Assert.Equal((false, true, false), (GameInput.GetPointerDown(), GameInput.GetPointer(), GameInput.GetPointerUp()));
        host.Input.Release();
        host.Step();
        Assert.Equal((false, false, true), (GameInput.GetPointerDown(), GameInput.GetPointer(), GameInput.GetPointerUp()));

        host.Input.Tap(new Vector2(5, 5));
        host.Step();
        // Down and up are both reported in the one frame, while the held state is already false
        // because the tap ended within it.
        Assert.Equal((true, false, true), (GameInput.GetPointerDown(), GameInput.GetPointer(), GameInput.GetPointerUp()));

        host.Input.KeyDown(Key.Space);
        host.Step();
        Assert.True(GameInput.GetKeyDown(Key.Space) && GameInput.GetKey(Key.Space));
        host.Step();
        Assert.False(GameInput.GetKeyDown(Key.Space));
        host.Input.KeyUp(Key.Space);
        host.Step();
        Assert.True(GameInput.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Fixed_steps_run_at_50_hz_and_time_scale_slows_game_time_only()
    {
        var counter = new SceneObject("A").AddComponent<FixedCounter>();
        var host = new HeadlessHost();
        host.RunSeconds(1f);
        // One second at 50 Hz is 50 fixed steps, though the host ran 60 frames.
        Assert.Equal(50, counter.Steps);
        GameTime.TimeScale = 0.5f;
        var before = GameTime.TimeExact;
        host.Step(60);
        // Sixty frames at half scale advance game time by 0.5 s, which adds 25 fixed steps to the
        // 50 already run.
        Assert.Equal(0.5, GameTime.TimeExact - before, 4);
        Assert.Equal(75, counter.Steps);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// Three decimals absorb the rounding of chained turns and scales; adding 0f turns a rounded
    /// negative zero, such as from -0.0001, into a plain one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);
}
