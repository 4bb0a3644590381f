/*
 * Drops a jointed figure onto a floor and checks that it settles, holds together, and can leave
 * the world and return without allocating or changing how it falls. MakeRagdoll builds the figure
 * through Part, which also fills the part and joint lists in creation order; the tests read those
 * lists after each run of fixed steps. Everything runs in the static world, reset for each test,
 * at 0.02 s a step. A joint's Separation does double duty: it measures the gap, and it reads 0
 * while the figure is out of the world, so the checks for a value above 0 prove that the joint
 * exists.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>An eleven-part ragdoll of nested bodies held together by character joints.</summary>
public sealed class RagdollTests
{
    /// <summary>
    /// Filled by Part, parents before children, with the pelvis at index 0. Fall and the
    /// step-for-step comparison match parts by index, so the order must be the same for each figure
    /// built.
    /// </summary>
    private readonly List<Rigidbody> _parts = new();
    private readonly List<CharacterJoint> _joints = new();

    public RagdollTests() => World.Reset();

    [Fact]
    public void A_ragdoll_dropped_from_two_metres_settles_within_five_seconds_with_its_joints_together()
    {
        // The floor's top is at y 0, so heights in these tests are heights above the floor.
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = MakeRagdoll(lift: 2f);
        // Pelvis, chest and head, then two arm and two leg parts on each side: 3 + 2 * 4 = 11. The
        // pelvis has no parent and so no joint, which leaves 10.
        Assert.Equal(11, _parts.Count);
        Assert.Equal(10, _joints.Count);

        var physics = PhysicsWorld.Current;
        // The widest gap of any joint in any step, so a joint that opens on impact and closes
        // again still fails the test.
        float worstGap = 0;
        // The first step of the current unbroken still spell, or -1 while something moves. Still
        // from step 180, moving at 190 and still again from 200 to the end gives 200; movement in
        // the last step gives -1.
        int settledAt = -1;
        for (int step = 1; step <= 250; step++) // 5 s
        {
            physics.FixedStep(0.02f);
            foreach (var j in _joints) worstGap = MathF.Max(worstGap, j.Separation);
            foreach (var p in _parts)
            {
                var pos = p.Transform.Position;
                Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), $"{p.Name} at {pos} in step {step}");
            }
            // All parts must be still in the same step. One that is not asleep counts as still
            // when both its linear and its angular speed are low.
            bool still = _parts.TrueForAll(p => p.IsSleeping || (p.Velocity.Length() < 0.05f && p.AngularVelocity.Length() < 0.2f));
            if (still && settledAt < 0) settledAt = step;
            if (!still) settledAt = -1;
        }

        Assert.True(settledAt > 0, "the ragdoll was still moving after 5 s");
        Assert.True(worstGap < 0.05f, $"a joint opened by {worstGap:0.000} m");
        Assert.True(root.Transform.Position.Y < 0.5f, $"the pelvis stayed up at {root.Transform.Position}");
        foreach (var p in _parts) Assert.True(p.Transform.Position.Y > 0, $"{p.Name} sank into the floor: {p.Transform.Position}");
        Assert.True(_joints.TrueForAll(j => j.Separation > 0), "every joint is in the world");
    }

    [Fact]
    public void A_pooled_ragdoll_comes_back_jointed_where_it_is_placed()
    {
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = MakeRagdoll(lift: 0.5f);
        var physics = PhysicsWorld.Current;
        // Two seconds let the figure fall and crumple first, so it goes away in a pose other than
        // the one it was built in.
        for (int i = 0; i < 100; i++) physics.FixedStep(0.02f);

        root.SetActive(false);
        Assert.True(_joints.TrueForAll(j => j.Separation == 0));
        // Moved while out of the world; the nested parts follow the pelvis, and the joints must
        // then be rebuilt there and not at the old place.
        root.Transform.Position = new Vector3(5, 3, 0);
        root.SetActive(true);
        for (int i = 0; i < 100; i++) physics.FixedStep(0.02f);
        Assert.True(_joints.TrueForAll(j => j.Separation is > 0 and < 0.05f), "rebuilt joints hold");
        // The tolerance of 1 m leaves room for the figure to topple, but not for a return to its
        // old place near x 0.
        Assert.Equal(5f, root.Transform.Position.X, 1f);
    }

    [Fact]
    public void A_ragdoll_moved_by_code_after_joining_the_world_is_jointed_where_it_was_put()
    {
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var root = MakeRagdoll(lift: 0.5f);
        root.Transform.Position = new Vector3(8, 0.5f, 3); // before any step: the joints are built at the new place
        var physics = PhysicsWorld.Current;
        for (int i = 0; i < 50; i++) physics.FixedStep(0.02f);
        Assert.True(_joints.TrueForAll(j => j.Separation is > 0 and < 0.05f), "every joint holds where the ragdoll was put");
        Assert.Equal(8f, root.Transform.Position.X, 1f);
    }

    [Fact]
    public void A_ragdoll_brought_back_falls_step_for_step_as_a_new_one()
    {
        var fresh = Fall(comeBack: false);
        // Both falls share this instance's lists. Without clearing them the second run would
        // sample 22 parts a step, 2200 positions against 1100.
        World.Reset();
        _parts.Clear();
        _joints.Clear();
        var returned = Fall(comeBack: true);

        Assert.Equal(fresh.Count, returned.Count);
        // The comparison is exact, with no tolerance. The message turns a flat index back into a
        // step and a part: with 11 parts, sample 25 is step 25 / 11 + 1 = 3 and part 25 % 11 = 3,
        // the left upper arm.
        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == returned[i], $"sample {i} (step {i / _parts.Count + 1}, {_parts[i % _parts.Count].Name}): new {fresh[i]}, brought back {returned[i]}");
    }

    [Fact]
    public void A_ragdoll_brought_back_and_falling_allocates_nothing()
    {
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = MakeRagdoll(lift: 1f);
        var physics = PhysicsWorld.Current;
        // The second round is the one measured: it steps the figure brought back by the first,
        // joint rebuilding included, and then takes it out and puts it back once more.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) physics.FixedStep(0.02f);
            root.SetActive(false);
            root.Transform.Position = new Vector3(round, 1.5f, 0);
            root.SetActive(true);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first round builds the joints for the first time and lets the runtime settle.
            if (round > 0) Assert.Equal(0, bytes);
        }
        // The loop ends just after a return, so the figure needs steps before its joints can be
        // judged.
        for (int i = 0; i < 50; i++) physics.FixedStep(0.02f);
        Assert.True(_joints.TrueForAll(j => j.Separation is > 0 and < 0.05f), "the joints brought back hold");
    }

    /// <summary>
    /// The positions of every part through two seconds of a fall from its T pose, either at once or after
    /// a first life out of that pose and a return to it through the pool's steps (out of the world, velocities cleared, back in).
    /// </summary>
    private List<Vector3> Fall(bool comeBack)
    {
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = MakeRagdoll(lift: 1f);
        var physics = PhysicsWorld.Current;
        if (comeBack)
        {
            // Taken before the first step, so this is the untouched T pose, with the lift included
            // in the pelvis's position.
            var poses = _parts.ConvertAll(p => (p.Transform.LocalPosition, p.Transform.LocalRotation));
            // 1.2 s is enough to land and crumple: a free fall of 1 m takes about 0.45 s.
            for (int i = 0; i < 60; i++) physics.FixedStep(0.02f);
            root.SetActive(false);
            for (int i = 0; i < _parts.Count; i++)
            {
                // Local poses do not depend on where the parent is at the moment, so the parts can
                // be restored in any order.
                _parts[i].Transform.LocalPosition = poses[i].LocalPosition;
                _parts[i].Transform.LocalRotation = poses[i].LocalRotation;
                // Speed left over from the first life would carry into the second and break the
                // exact match.
                _parts[i].Velocity = Vector3.Zero;
                _parts[i].AngularVelocity = Vector3.Zero;
            }
            root.SetActive(true);
        }
        // One flat list, all parts of step 1, then all of step 2; 100 steps of 11 parts make 1100
        // entries.
        var samples = new List<Vector3>();
        for (int step = 0; step < 100; step++)
        {
            physics.FixedStep(0.02f);
            foreach (var p in _parts) samples.Add(p.Transform.Position);
        }
        return samples;
    }

    /// <summary>A figure standing in a T pose with its feet <paramref name="lift"/> above the floor; returns the pelvis.</summary>
    private SceneObject MakeRagdoll(float lift)
    {
        // The heights below are for a figure standing on y 0: a lower leg is centred at 0.225 and
        // is 0.45 long, so its foot is at 0. The lift is added at the end.
        var pelvis = Part("pelvis", null, new Vector3(0, 1.0f, 0), 10, box: new Vector3(0.3f, 0.2f, 0.2f));
        pelvis.SetActive(false); // the whole figure joins at once, as a loaded scene does
        var chest = Part("chest", pelvis, new Vector3(0, 1.35f, 0), 10, box: new Vector3(0.35f, 0.4f, 0.2f), anchor: new Vector3(0, -0.2f, 0), swing: 30, twist: 30);
        Part("head", chest, new Vector3(0, 1.72f, 0), 4, sphere: 0.12f, anchor: new Vector3(0, -0.15f, 0), swing: 40, twist: 60);
        // The side's sign mirrors the x positions, and the arm anchors flip with it so they stay
        // at the end nearer the body. The left upper arm is centred at -0.35 with its anchor at
        // +0.15, so it hinges at x -0.2; the lower arm hinges at -0.65 + 0.15 = -0.5, the upper
        // arm's outer end.
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "left" : "right";
            var upperArm = Part($"{name} upper arm", chest, new Vector3(side * 0.35f, 1.5f, 0), 2, capsule: (0.06f, 0.3f, 0),
                anchor: new Vector3(-side * 0.15f, 0, 0), axis: Vector3.UnitX, swing: 70, twist: 60);
            Part($"{name} lower arm", upperArm, new Vector3(side * 0.65f, 1.5f, 0), 1.5f, capsule: (0.05f, 0.3f, 0),
                anchor: new Vector3(-side * 0.15f, 0, 0), axis: Vector3.UnitX, swing: 60, twist: 30);
            var upperLeg = Part($"{name} upper leg", pelvis, new Vector3(side * 0.1f, 0.675f, 0), 5, capsule: (0.08f, 0.45f, 1),
                anchor: new Vector3(0, 0.225f, 0), swing: 50, twist: 40);
            Part($"{name} lower leg", upperLeg, new Vector3(side * 0.1f, 0.225f, 0), 3, capsule: (0.06f, 0.45f, 1),
                anchor: new Vector3(0, 0.225f, 0), swing: 60, twist: 30);
        }
        // Only the pelvis is moved, because the other parts are nested under it. This comes before
        // activation, so the figure joins the world already lifted.
        pelvis.Transform.Position += new Vector3(0, lift, 0);
        pelvis.SetActive(true);
        return pelvis;
    }

    /// <summary>
    /// Makes one body with a collider and, when it has a parent, a joint to the parent's body. The
    /// position is in world space and the anchor is relative to the new part. Callers pass exactly
    /// one of box, sphere and capsule.
    /// </summary>
    private SceneObject Part(string name, SceneObject? parent, Vector3 position, float mass, Vector3? box = null, float? sphere = null,
        (float Radius, float Height, int Direction)? capsule = null, Vector3 anchor = default, Vector3? axis = null, float swing = 45, float twist = 30)
    {
        var o = new SceneObject(name, parent?.Transform);
        o.Transform.Position = position;
        // The body before its collider, as the ragdoll prefab has them: a collider that wakes first joins the world as static for a moment.
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        _parts.Add(rb);
        if (box is { } size) o.AddComponent<BoxCollider>().Size = size;
        if (sphere is { } r) o.AddComponent<SphereCollider>().Radius = r;
        if (capsule is { } c)
        {
            var col = o.AddComponent<CapsuleCollider>();
            col.Radius = c.Radius;
            col.Height = c.Height;
            col.Direction = c.Direction;
        }
        if (parent is not null)
        {
            var j = o.AddComponent<CharacterJoint>();
            j.ConnectedBody = parent.GetComponent<Rigidbody>();
            j.Anchor = anchor;
            // The axis runs along the limb: Y for the upright parts, X for the arms, which a T
            // pose holds out sideways.
            j.Axis = axis ?? Vector3.UnitY;
            j.SwingLimit = swing;
            j.TwistLimit = twist;
            _joints.Add(j);
        }
        return o;
    }
}
