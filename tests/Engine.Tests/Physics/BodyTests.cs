/*
 * Drives the physics world through scene objects and checks the positions, velocities, contacts
 * and ray hits that result. Build makes a collider and WithBody gives it a Rigidbody; without one
 * it stands in the world as a static. Time advances either by whole frames through _host or by
 * bare 0.02 s steps through Step. Edits to a collider or its parent are checked after a step,
 * because that is when they must have taken effect. World and PhysicsWorld.Current are shared, so
 * the constructor resets them for each test. Several tests also look at Jitter's own ids and
 * tables, and at allocated bytes.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>Bodies under the fixed step: falling, resting, forces, kinematic motion, compounds, leaving and coming back.</summary>
public sealed class BodyTests
{
    private readonly HeadlessHost _host;

    public BodyTests()
    {
        // The reset comes first, so that the host starts out on an empty world.
        World.Reset();
        _host = new HeadlessHost();
    }

    /// <summary>One physics step, without the rest of a frame.</summary>
    private static void Step(int steps = 1)
    {
        // Expected values in this class are worked out from this 0.02 s: 200 m/s is 4 m a step,
        // and 2 m in one step is 100 m/s.
        for (int i = 0; i < steps; i++) PhysicsWorld.Current.FixedStep(0.02f);
    }

    /// <summary>
    /// One metre thick and centred at y -0.5, so its top is at y 0 and a unit box rests with its
    /// centre at 0.5.
    /// </summary>
    private static BoxCollider Floor() => Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    [Fact]
    public void A_box_dropped_on_a_static_floor_rests_at_its_height_within_two_seconds()
    {
        Floor();
        var box = Build.Box("box", new Vector3(0, 3, 0), Vector3.One);
        var rb = box.WithBody();
        // Attached before time runs, so the log also catches the first contact.
        var log = box.With<ContactLog>();

        // Both conditions are needed. The box is also motionless at the start, 3 m up, and it
        // could pass the resting height while still moving. The 2.5 m fall takes about 0.7 s,
        // which leaves the rest of the two seconds for settling.
        var rested = _host.RunUntil(() => rb.Velocity.Length() < 0.01f && MathF.Abs(box.Transform.Position.Y - 0.5f) < 0.02f, 2f);

        Assert.True(rested, $"box at {box.Transform.Position}, velocity {rb.Velocity}");
        // A further second shows that the box stays put and does not sink, drift or bounce off
        // again.
        _host.RunSeconds(1);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, box.Transform.Position.X, 0.01f);
        // It hit the floor once and has stayed on it; the normal points from the floor up at the box.
        Assert.Equal(new[] { "enter", "stay" }, log.Folded("floor").Select(s => s.Split(' ')[1]).Distinct());
        Assert.Equal("collision enter", log.Folded("floor")[0]);
        Assert.True(Vector3.Dot(log.Contacts[0].Copy.Normal, Vector3.UnitY) > 0.9f, $"normal {log.Contacts[0].Copy.Normal}");
        // Falling 2.5 m ends at about 7 m/s, so the bound is loose. It still tells the speed of
        // approach from the near-zero speed left once the contact has been solved.
        Assert.True(log.Contacts[0].Copy.RelativeVelocity.Y < -1, "the box met the floor moving down");
    }

    [Fact]
    public void Gravity_is_per_body()
    {
        var falling = Build.Sphere("falling", new Vector3(0, 10, 0), 0.5f).WithBody();
        var floating = Build.Sphere("floating", new Vector3(5, 10, 0), 0.5f).WithBody(gravity: false);
        _host.RunSeconds(1);
        Assert.Equal(-9.81f, falling.Velocity.Y, 0.2f);
        // Moving in discrete steps can differ from the exact 4.9 m fall by about 0.1 m over a
        // second, which the tolerance covers.
        Assert.Equal(10 - 0.5f * 9.81f, falling.Transform.Position.Y, 0.2f);
        Assert.Equal(Vector3.Zero, floating.Velocity);
        Assert.Equal(10f, floating.Transform.Position.Y, 1e-4f);

        // Gravity can be switched on for a body already in the world; half a second of it gives
        // about -4.9 m/s.
        floating.UseGravity = true;
        _host.RunSeconds(0.5f);
        Assert.True(floating.Velocity.Y < -4, $"velocity {floating.Velocity}");
    }

    /// <summary>
    /// The results are 0.1, 0.2, 5 and 10 m/s. Force and Impulse divide by the mass, while Force
    /// and Acceleration scale with the length of the step.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        // 10 N (or m/s², N·s, m/s) along X on a 2 kg body, one 0.02 s step.
        { ForceMode.Force, 10 * 0.02f / 2 },
        { ForceMode.Acceleration, 10 * 0.02f },
        { ForceMode.Impulse, 10f / 2 },
        { ForceMode.VelocityChange, 10 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void AddForce_changes_velocity_by_its_mode_at_the_next_step(ForceMode mode, float expected)
    {
        var rb = Build.Sphere("ball", Vector3.Zero, 0.5f).WithBody(gravity: false, mass: 2);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // The push is only stored until the next step, so the velocity must not change yet.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Step();
        Assert.Equal(expected, rb.Velocity.X, 1e-3f);
        Step();
        Assert.Equal(expected, rb.Velocity.X, 1e-3f); // applied once, not every step
    }

    [Fact]
    public void Velocity_moves_a_dynamic_body_and_survives_deactivation()
    {
        var rb = Build.Sphere("ball", Vector3.Zero, 0.5f).WithBody(gravity: false);
        // With angular drag the spin would decay, and the check for 1 rad/s a second later would
        // fail.
        rb.AngularDrag = 0;
        rb.Velocity = new Vector3(0, 0, 2);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        _host.RunSeconds(1);
        Assert.Equal(2f, rb.Transform.Position.Z, 0.05f);
        Assert.Equal(1f, rb.AngularVelocity.Y, 1e-3f);

        rb.SceneObject.SetActive(false);
        var parked = rb.Transform.Position;
        _host.RunSeconds(0.5f);
        Assert.Equal(parked, rb.Transform.Position);
        rb.SceneObject.SetActive(true);
        // Read before any step has run, so the velocity must have been kept while the object was
        // inactive.
        Assert.Equal(2f, rb.Velocity.Z, 1e-3f);
        _host.RunSeconds(0.5f);
        // 2 m before the pause plus 0.5 s at 2 m/s; the half second spent inactive adds nothing.
        Assert.Equal(3f, rb.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void Moving_a_dynamic_bodys_transform_teleports_the_body()
    {
        var rb = Build.Sphere("ball", Vector3.Zero, 0.5f).WithBody(gravity: false);
        // Puts the body through a step at its first place, so the move below is a change to a live
        // body and not just its starting position.
        Step();
        rb.Transform.Position = new Vector3(5, 6, 7);
        // Several steps, to show that the body does not write its old position back over the new
        // one.
        Step(3);
        Assert.Equal(new Vector3(5, 6, 7), rb.Position);
        // The ray checks that the collision shape moved along with the reported position.
        Assert.True(PhysicsQuery.Raycast(new Vector3(5, 10, 7), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.Collider.Name);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_body_without_being_pushed()
    {
        Floor();
        var crate = Build.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One).WithBody(mass: 5);
        var pusher = Build.Box("pusher", new Vector3(-3, 0.5f, 0), Vector3.One).WithBody(kinematic: true);
        // Lets the crate settle on the floor before it is pushed.
        _host.RunSeconds(0.5f);

        // Slide the pusher 4 m along X over 2 s, as a tween would.
        for (int frame = 0; frame < 120; frame++)
        {
            pusher.Transform.Position = new Vector3(-3 + 4 * (frame + 1) / 120f, 0.5f, 0);
            _host.Step();
        }
        // The body only follows a transform when physics steps, so extra frames let it catch up
        // with the last position written.
        _host.Step(2);

        // Exactly the last value written: the crate's resistance must not shift the pusher at all.
        Assert.Equal(new Vector3(1, 0.5f, 0), pusher.Transform.Position);
        Assert.True(Vector3.Distance(pusher.Position, new Vector3(1, 0.5f, 0)) < 1e-3f, $"body at {pusher.Position}");
        // The pusher's front face ends at x 1.5 and the crate is half a metre deep from its
        // centre, so it must have been carried to about x 2.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void MovePosition_moves_a_kinematic_body_during_the_next_step()
    {
        var rb = Build.Box("lift", Vector3.Zero, Vector3.One).WithBody(kinematic: true);
        rb.MovePosition(new Vector3(0, 2, 0));
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        Step();
        Assert.Equal(new Vector3(0, 2, 0), rb.Transform.Position);
        // The body covers 2 m in one 0.02 s step and reports that motion as its velocity.
        Assert.Equal(100f, rb.Velocity.Y, 0.01f);
    }

    [Fact]
    public void Colliders_on_descendants_join_the_nearest_body_and_move_with_it()
    {
        Floor();
        var root = new SceneObject("cart");
        // Kept inactive while it is set up, so that the body enters the world at y 3 and not at
        // the origin.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        root.SetActive(true);
        var left = Build.Box("left wheel", new Vector3(-1, 3, 0), new Vector3(0.5f), parent: root.Transform);
        var right = Build.Box("right wheel", new Vector3(1, 3, 0), new Vector3(0.5f), parent: root.Transform);
        var lone = Build.Box("lone", new Vector3(10, 3, 0), new Vector3(0.5f));

        // No step has run yet: a collider created under a body has to know it at once.
        Assert.Same(rb, left.AttachedRigidbody);
        Assert.Same(rb, right.AttachedRigidbody);
        Assert.Null(lone.AttachedRigidbody);

        _host.RunSeconds(2);
        // The wheels carry the cart down to the floor: its root ends a wheel's half height up.
        Assert.Equal(0.25f, root.Transform.Position.Y, 0.03f);
        Assert.Equal(0.25f, left.Transform.Position.Y, 0.03f);
        // Compared without tolerance, because a static collider must not move at all.
        Assert.Equal(3f, lone.Transform.Position.Y);
        Assert.Equal(-1f, left.Transform.Position.X, 0.05f);

        // Without the body the wheels are static colliders where they stand.
        rb.Enabled = false;
        // The wheels are released from the body at this step.
        Step();
        Assert.Null(left.AttachedRigidbody);
        // Leaving the body must not take the wheel out of the world; a ray still finds it as a
        // static.
        Assert.True(PhysicsQuery.Raycast(new Vector3(-1, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("left wheel", hit.Collider.Name);
    }

    [Fact]
    public void Clones_of_a_template_join_the_world_on_their_own()
    {
        Floor();
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>().Mass = 3;
        var a = EngineObject.Instantiate(template, new Vector3(-2, 4, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(2, 4, 0), Quaternion.Identity);
        // The count covers the two clones only, not the template and not the static floor.
        Assert.Equal(2, PhysicsWorld.Current.BodyCount);
        _host.RunSeconds(2);
        Assert.Equal(0.5f, a.Transform.Position.Y, 0.03f);
        Assert.Equal(0.5f, b.Transform.Position.Y, 0.03f);
        Assert.Equal(3f, b.GetComponent<Rigidbody>()!.Mass);
        Assert.True(PhysicsQuery.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        // The ray has to reach the clone's own collider, which shows that the clones do not share
        // the template's.
        Assert.Same(b, hit.Collider.SceneObject);
        Assert.Null(template.GetComponent<Collider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_fast_body_with_continuous_collision_does_not_pass_through_a_thin_wall()
    {
        Build.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.1f));
        var slow = Build.Sphere("plain", new Vector3(10, 0, 0), 0.1f).WithBody(gravity: false);
        Build.Box("wall 2", new Vector3(10, 0, 5), new Vector3(4, 4, 0.1f));
        var swept = Build.Sphere("swept", Vector3.Zero, 0.1f).WithBody(gravity: false);
        swept.ContinuousCollision = true;
        // From z 0 the centres land at 4, 8 and 12, while the wall fills only 4.95 to 5.05. A
        // sphere of radius 0.1 therefore never overlaps it at the end of a step, and only sweeping
        // between steps can find the hit.
        slow.Velocity = swept.Velocity = new Vector3(0, 0, 200); // 4 m per step
        Step(3);
        // The control: if the plain body were stopped too, the check on the swept one would prove
        // nothing.
        Assert.True(slow.Transform.Position.Z > 6, $"without sweeping it tunnels: {slow.Transform.Position}");
        Assert.True(swept.Transform.Position.Z < 5, $"swept body at {swept.Transform.Position}");
    }

    [Fact]
    public void A_collider_moved_under_a_body_becomes_part_of_it_and_leaves_it_when_moved_out()
    {
        var carrier = Build.Box("carrier", new Vector3(0, 10, 0), Vector3.One);
        var rb = carrier.WithBody(gravity: false);
        var cargo = Build.Box("cargo", new Vector3(3, 10, 0), Vector3.One);
        Assert.Null(cargo.AttachedRigidbody);
        cargo.Transform.SetParent(carrier.Transform);
        // Changing the parent takes effect at a step, here and again when the cargo is moved out
        // below.
        Step();
        Assert.Same(rb, cargo.AttachedRigidbody);
        rb.Velocity = new Vector3(0, 0, 5);
        Step(10);
        // Ten steps of 0.02 s at 5 m/s carry it 1 m.
        Assert.Equal(1f, cargo.Transform.Position.Z, 0.05f);
        cargo.Transform.SetParent(null);
        Step();
        Assert.Null(cargo.AttachedRigidbody);
        // Aimed at the cargo's present Z, since it must stay as a static where the carrier left
        // it.
        Assert.True(PhysicsQuery.Raycast(new Vector3(3, 12, cargo.Transform.Position.Z), -Vector3.UnitY, out var hit));
        Assert.Same(cargo, hit.Collider);
    }

    [Fact]
    public void Bounds_is_the_world_box_around_the_shape()
    {
        var box = Build.Box("box", new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(0, 0, 0), box.Bounds.Min);
        Assert.Equal(new Vector3(2, 4, 6), box.Bounds.Max);
        // Direction 2 lays the capsule along Z. Its height of 3 includes the round ends, so it
        // reaches 1.5 m each way.
        var capsule = Build.Capsule("capsule", new Vector3(0, 10, 0), 0.5f, 3, direction: 2);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 9.5f, -1.5f), capsule.Bounds.Min) < 1e-3f, $"{capsule.Bounds}");
        capsule.SceneObject.SetActive(false);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 10.5f, 1.5f), capsule.Bounds.Max) < 1e-3f, "out of the world: from the transform");
    }

    [Fact]
    public void Editing_a_collider_or_its_scale_reshapes_it_at_the_next_step()
    {
        var box = Build.Box("box", Vector3.Zero, Vector3.One);
        box.Size = new Vector3(4, 1, 1);
        Step();
        Assert.True(PhysicsQuery.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
        // A length of 4 puts the near face at x -2, 3 m from the ray's start at -5.
        Assert.Equal(3f, hit.Distance, 0.01f);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        Step();
        Assert.True(PhysicsQuery.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out hit));
        // Scale multiplies the size: 4 x 2 = 8 m, so the face is at x -4.
        Assert.Equal(1f, hit.Distance, 0.01f);
        box.Transform.Position = new Vector3(0, 0, 3);
        Step();
        // The box now covers z 2.5 to 3.5, so a ray along z 0 must miss it; a hit would mean the
        // shape stayed behind.
        Assert.False(PhysicsQuery.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _));
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        PhysicsWorld.Current.Settings.IgnoreLayerCollision(9, 10);
        Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: 10);
        var ghost = Build.Box("ghost", new Vector3(0, 1, 0), Vector3.One, layer: 9);
        ghost.WithBody();
        // The control, on a layer still allowed to touch the floor: it shows that the ghost falls
        // because of its layer and not because the floor fails.
        var solid = Build.Box("solid", new Vector3(3, 1, 0), Vector3.One, layer: 0);
        solid.WithBody();
        _host.RunSeconds(1.5f);
        Assert.True(ghost.Transform.Position.Y < -3, $"ghost at {ghost.Transform.Position}");
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Jitters_contact_tables_are_sized_before_the_first_step()
    {
        // Jitter spreads contacts over its tables by a hash seeded per process: a table that grew in
        // play would make a busy frame allocate in some runs and not in others.
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        // These are private fields looked up by name, so a Jitter version that renames them breaks
        // this test even if the tables are still sized properly.
        var arbiters = typeof(Jitter2.World).GetField("arbiters", Private)!.GetValue(PhysicsWorld.Current.Jitter)!;
        var tables = (Array)arbiters.GetType().GetField("dictionaries", Private)!.GetValue(arbiters)!;
        // With no tables the loop below would pass without checking anything.
        Assert.NotEmpty(tables);
        foreach (var table in tables)
        {
            // Asking a dictionary to ensure room for 0 entries returns its present capacity
            // without growing it, so the check does not alter what it measures.
            int capacity = (int)table!.GetType().GetMethod("EnsureCapacity", [typeof(int)])!.Invoke(table, [0])!;
            Assert.True(capacity >= PhysicsWorld.PreparedContactsPerTable, $"a table holds {capacity}");
        }
    }

    [Fact]
    public void Steady_state_stepping_allocates_nothing()
    {
        // A pile that a kinematic paddle keeps stirring, with a trigger zone and listeners on both.
        Floor();
        var watched = Build.Box("watched", new Vector3(0, 0.5f, 0), Vector3.One);
        watched.WithBody();
        var onBox = watched.With<ContactCounter>();
        // Four rows of five, 1.1 m apart. The integer division i / 5 picks the row, so boxes 0 to
        // 4 start at y 1.5 and boxes 15 to 19 at 4.8.
        for (int i = 0; i < 20; i++) Build.Box($"box {i}", new Vector3(i % 5 * 1.1f - 2, 1.5f + i / 5 * 1.1f, 0), Vector3.One).WithBody();
        var zone = Build.Box("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 2), trigger: true);
        var onZone = zone.With<ContactCounter>();
        var paddle = Build.Box("paddle", new Vector3(-4, 0.5f, 0), new Vector3(0.2f, 1, 3)).WithBody(kinematic: true);
        var physics = PhysicsWorld.Current;
        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // Follows the world's step count, not the loop index, so the measured run
                // continues the sweep where the warm-up stopped. The paddle goes from x -4 to 4
                // and back in about 314 steps, so 600 steps of warm-up cover nearly two rounds.
                paddle.Transform.Position = new Vector3(-4 + 8 * MathF.Abs(MathF.Sin(physics.StepCount * 0.01f)), 0.5f, 0);
                physics.FixedStep(0.02f);
            }
        }
        // Warm-up: pools and Jitter's tables grow to the largest number of pairs the stirring makes.
        Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300);
        // The counter is read before the message in the next assertion is built, because that
        // string would count as an allocation.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Zero bytes mean something only if contacts and trigger calls really reached the
        // listeners.
        Assert.True(onBox.Collisions > 0 && onZone.Triggers > 0, $"{onBox.Collisions} contacts, {onZone.Triggers} trigger calls");
    }

    [Theory]
    [InlineData(0f)]   // the collider's own primitive
    [InlineData(0.5f)] // a primitive placed off the body's origin
    public void A_body_that_comes_back_takes_its_colliders_shapes_again_numbered_after_every_shape_made_meanwhile(float offset)
    {
        var box = Build.Box("bot", Vector3.Zero, Vector3.One, center: new Vector3(0, offset, 0));
        // Kinematic and without gravity, so the box stays at the origin and the ray's hit height
        // depends on the offset alone.
        box.WithBody(kinematic: true, gravity: false);
        var shape = box.Shape!;
        box.SceneObject.SetActive(false);
        // Made while the box is out of the world, so its number is higher than the one the box's
        // shape had before.
        var meanwhile = Build.Sphere("made meanwhile", new Vector3(5, 0, 0), 0.5f).Shape!;

        box.SceneObject.SetActive(true);
        Step();

        Assert.Same(shape, box.Shape);
        // The same object with a higher number: the shape is reused but numbered again on its
        // return.
        Assert.True(shape.ShapeId > meanwhile.ShapeId, "a kept shape must be solved after the shapes made before it came back");
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The top is at 0.5 without an offset and at 1.0 with one, so a reused shape must also
        // keep its place.
        Assert.Equal(0.5f + offset, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void A_collider_resized_while_its_body_was_out_of_the_world_comes_back_at_its_new_size()
    {
        var box = Build.Box("bot", Vector3.Zero, Vector3.One);
        box.WithBody(kinematic: true, gravity: false);
        box.SceneObject.SetActive(false);
        // Changed while nothing of the box is in the world, so its return has to notice that the
        // kept shape is out of date. The old size would put the top at 0.5 instead of 2.
        box.Size = new Vector3(1, 4, 1);
        box.SceneObject.SetActive(true);
        Step();

        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void A_body_that_comes_back_is_its_old_jitter_body_numbered_after_the_bodies_made_meanwhile_and_falls_as_a_new_one()
    {
        var ball = Build.Sphere("ball", new Vector3(0, 5, 0), 0.5f).WithBody();
        var first = ball.Body!;
        // Gives the ball some speed and a lower position first, so that anything the old body
        // wrongly kept would show in the comparison below.
        Step(10);
        ball.SceneObject.SetActive(false);
        var meanwhile = Build.Sphere("made meanwhile", new Vector3(5, 5, 0), 0.5f).WithBody();
        // Position and speed are set while the ball is out, which makes its start equal to that of
        // the new sphere; no step runs in between.
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.Velocity = Vector3.Zero;

        ball.SceneObject.SetActive(true);
        Step(10);

        Assert.Same(first, ball.Body);
        Assert.True(first.RigidBodyId > meanwhile.Body!.RigidBodyId, "a body that came back must be solved after the bodies made before it");
        Assert.Equal(meanwhile.Position.Y, ball.Position.Y, 1e-5f); // both fell for the same time from the same height
        // Ten steps of free fall cover about 0.2 m. Without this check, two balls that both hung
        // still would pass the comparison above.
        Assert.True(ball.Position.Y < 4.9f, $"the ball fell to {ball.Position.Y}");
    }

    [Theory]
    [InlineData(0f)]   // the collider's own primitive
    [InlineData(0.5f)] // a primitive placed off the object's origin
    public void A_static_collider_that_comes_back_takes_its_body_and_shape_again_allocating_nothing_numbered_as_a_new_one(float offset)
    {
        var ledge = Build.Box("ledge", Vector3.Zero, Vector3.One, center: new Vector3(0, offset, 0));
        // A collider without a Rigidbody holds a static body of its own, and both objects have to
        // survive the trip out of the world.
        var (body, shape) = (ledge.StaticBody!, ledge.Shape!);
        ledge.SceneObject.SetActive(false); // the first return also runs its code for the first time
        ledge.SceneObject.SetActive(true);
        ledge.SceneObject.SetActive(false);
        // Steps once with the ledge out, so its removal is dealt with before the measurement
        // begins.
        Step();
        // Created before the byte count is read, so its own allocations are left out.
        var meanwhile = Build.Sphere("made meanwhile", new Vector3(5, 0, 0), 0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ledge.SceneObject.SetActive(true);
        // Covers the activation alone; the step comes afterwards and is not measured.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Step();

        Assert.Same(body, ledge.StaticBody);
        Assert.Same(shape, ledge.Shape);
        Assert.True(body.RigidBodyId > meanwhile.StaticBody!.RigidBodyId && shape.ShapeId > meanwhile.Shape!.ShapeId,
            "a static collider that came back must be solved after the colliders made before it");
        // The reused pair must also work: the ray has to find the ledge's top at its usual height.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f + offset, hit.Point.Y, 1e-3f);
    }
}
