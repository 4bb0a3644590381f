/*
 * Runs small scenes through the physics world and compares the callbacks logged on each object
 * with the steps at which shapes meet, overlap and part. Most scenes come from Build, get a
 * ContactLog, and advance by Step or, where something has to fall and settle, by HeadlessHost.
 * Folded histories check order and counts, while raw lines check exact step numbers. The world is
 * shared static state, so the constructor resets it before each test.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>Trigger and contact callbacks: who gets them, when, and how often.</summary>
public sealed class EventTests
{
    public EventTests() => World.Reset();

    /// <summary>
    /// Advances physics alone by fixed steps of 0.02 s, so one call without arguments raises
    /// StepCount by one and tests can name exact steps.
    /// </summary>
    private static void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) PhysicsWorld.Current.FixedStep(0.02f);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_stays_every_step_inside_and_exits_once()
    {
        var zone = Build.Box("zone", Vector3.Zero, new Vector3(2), trigger: true);
        var zoneLog = zone.With<ContactLog>();
        var ball = Build.Sphere("ball", new Vector3(-3, 0, 0), 0.25f);
        var rb = ball.WithBody(gravity: false);
        var ballLog = ball.With<ContactLog>();
        rb.Velocity = new Vector3(5, 0, 0); // 0.1 m per step

        // Holds the steps at which the ball's position alone says it overlaps, worked out without
        // the callbacks. From x = -3 at 0.1 m a step, that is x = -1.2 at step 18 up to x = 1.2 at
        // step 42, or 25 steps.
        var inside = new List<int>();
        for (int i = 0; i < 80; i++)
        {
            Step();
            // Overlapping: the sphere reaches within 1 + 0.25 of the box centre along X.
            if (MathF.Abs(ball.Transform.Position.X) < 1.25f - 1e-3f) inside.Add(PhysicsWorld.Current.StepCount);
        }

        // The first step inside is the enter, which leaves one fewer for the stays: 25 steps
        // inside give "trigger stay x24".
        Assert.Equal(new[] { "trigger enter", $"trigger stay x{inside.Count - 1}", "trigger exit" }, zoneLog.Folded("ball"));
        Assert.Equal(new[] { "trigger enter", $"trigger stay x{inside.Count - 1}", "trigger exit" }, ballLog.Folded("zone"));
        Assert.Equal($"{inside[0]} trigger enter ball", zoneLog.Events[0]);
        // The exit belongs to the first step without overlap, one after the last step inside.
        Assert.Equal($"{inside[^1] + 1} trigger exit ball", zoneLog.Events[^1]);
        Assert.InRange(inside.Count, 23, 26);
        // A trigger is not solid: the ball went straight through at full speed.
        Assert.Equal(5f, rb.Velocity.X, 0.01f);
    }

    [Fact]
    public void A_body_deactivated_inside_a_trigger_sends_exit_and_enters_again_when_it_comes_back()
    {
        var zone = Build.Box("zone", Vector3.Zero, new Vector3(2), trigger: true);
        var log = zone.With<ContactLog>();
        var ball = Build.Sphere("ball", Vector3.Zero, 0.25f);
        ball.WithBody(gravity: false);
        Step(3);
        ball.SceneObject.SetActive(false);
        Step(3);
        ball.SceneObject.SetActive(true);
        Step(2);
        // Folding drops the step numbers, so this fixes the order of the exit and the second enter
        // but not the step in which the exit is sent.
        Assert.Equal(new[] { "trigger enter", "trigger stay x2", "trigger exit", "trigger enter", "trigger stay" }, log.Folded("ball"));
    }

    [Fact]
    public void Static_colliders_never_trigger_each_other_but_a_kinematic_body_does()
    {
        var zone = Build.Box("zone", Vector3.Zero, new Vector3(2), trigger: true);
        var log = zone.With<ContactLog>();
        // Shares its centre with the zone, so the two overlap throughout; with no body on either,
        // the zone's log must stay free of it.
        Build.Box("wall", Vector3.Zero, Vector3.One);
        var mover = Build.Capsule("mover", new Vector3(0.5f, 0, 0), 0.3f, 1.8f);
        mover.WithBody(kinematic: true);
        Step(2);
        Assert.Equal(new[] { "trigger enter", "trigger stay" }, log.Folded("mover"));
        Assert.Empty(log.Folded("wall"));
    }

    [Fact]
    public void Callbacks_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        var zone = Build.Box("zone", Vector3.Zero, new Vector3(2), trigger: true);
        // Assembled by hand because Build makes only objects that carry a collider. The root has
        // just a body and a log, so whatever it hears must come from the child's collider.
        var root = new SceneObject("bot");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 5, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var rootLog = root.AddComponent<ContactLog>();
        root.SetActive(true);
        // Starts at the root's own position, 5 m above the zone's centre and clear of it. Moving
        // the root alone then carries the foot inside.
        var foot = Build.Sphere("foot", new Vector3(0, 5, 0), 0.25f, parent: root.Transform);
        var footLog = foot.With<ContactLog>();

        root.Transform.Position = Vector3.Zero;
        Step(2);
        Assert.Equal(new[] { "trigger enter", "trigger stay" }, footLog.Folded("zone"));
        Assert.Equal(new[] { "trigger enter", "trigger stay" }, rootLog.Folded("zone"));
        Assert.Same(rb, foot.AttachedRigidbody);
        Assert.NotNull(zone);
    }

    [Fact]
    public void Contacts_reach_both_objects_and_the_body_object_of_a_child_collider()
    {
        var floor = Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.With<ContactLog>();
        var root = new SceneObject("cart");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        root.SetActive(true);
        // The floor's top is at y = 0, so a wheel of radius 0.25 centred at y = 1 has 0.75 m to
        // fall before the first contact.
        var wheel = Build.Sphere("wheel", new Vector3(0, 1, 0), 0.25f, parent: root.Transform);
        var wheelLog = wheel.With<ContactLog>();
        new HeadlessHost().RunSeconds(1);
        Assert.Equal("collision enter", rootLog.Folded("floor")[0]);
        Assert.Equal("collision enter", wheelLog.Folded("floor")[0]);
        Assert.Equal("collision enter", floorLog.Folded("wheel")[0]);
        // The floor sees the wheel coming down on it: its normal points from the wheel to the floor.
        Assert.True(floorLog.Contacts[0].Copy.Normal.Y < -0.9f, $"{floorLog.Contacts[0].Copy.Normal}");
        // The collision names the wheel as its collider, but the body is the one on the cart, its
        // parent.
        Assert.Same(root.GetComponent<Rigidbody>(), floorLog.Contacts[0].Copy.Rigidbody);
    }

    [Fact]
    public void Two_kinematic_capsules_moved_into_each_other_both_get_contact_enter_and_neither_is_displaced()
    {
        var a = Build.Capsule("a", new Vector3(-2, 1, 0), 0.5f, 2);
        var b = Build.Capsule("b", new Vector3(2, 1, 0), 0.5f, 2);
        a.WithBody(kinematic: true);
        b.WithBody(kinematic: true);
        var logA = a.With<ContactLog>();
        var logB = b.With<ContactLog>();

        // Walk them toward each other until they overlap by 0.4 m, as two agents would.
        Vector3 atA = default, atB = default;
        // The centres are 4 - 0.2i apart and the radii add up to 1. At step 15 the capsules just
        // meet, which the counts below treat as no contact yet; step 16 overlaps by 0.2 m and step
        // 17 by 0.4 m.
        for (int i = 1; i <= 17; i++)
        {
            a.Transform.Position = atA = new Vector3(-2 + i * 0.1f, 1, 0);
            b.Transform.Position = atB = new Vector3(2 - i * 0.1f, 1, 0);
            Step();
        }
        Step(5);

        // Enter at step 16, then stays from 17 to 22: one more step of walking and five standing
        // still.
        Assert.Equal(new[] { "collision enter", "collision stay x6" }, logA.Folded("b"));
        Assert.Equal(new[] { "collision enter", "collision stay x6" }, logB.Folded("a"));
        // The transforms must match exactly, so not even a rounded position may be written back to
        // them; the bodies get a tolerance of 1 mm.
        Assert.Equal(atA, a.Transform.Position);
        Assert.Equal(atB, b.Transform.Position);
        Assert.True(Vector3.Distance(a.AttachedRigidbody!.Position, atA) < 1e-3f, $"a's body at {a.AttachedRigidbody.Position}");
        Assert.True(Vector3.Distance(b.AttachedRigidbody!.Position, atB) < 1e-3f, $"b's body at {b.AttachedRigidbody.Position}");
        // Each side's normal points from the other toward itself.
        Assert.True(logA.Contacts[0].Copy.Normal.X < -0.9f, $"{logA.Contacts[0].Copy.Normal}");
        Assert.True(logB.Contacts[0].Copy.Normal.X > 0.9f, $"{logB.Contacts[0].Copy.Normal}");

        // Pulled apart: exit on both.
        a.Transform.Position = new Vector3(-3, 1, 0);
        Step();
        Assert.Equal("collision exit", logA.Folded("b")[^1]);
        Assert.Equal("collision exit", logB.Folded("a")[^1]);
    }

    [Fact]
    public void A_kinematic_body_that_turns_dynamic_in_place_meets_the_floor_and_its_kinematic_neighbour_in_its_first_step()
    {
        // It stood still, so nothing since its start would have put its pairs before the solver.
        var floor = Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var neighbour = Build.Box("neighbour", new Vector3(0.95f, 0.5f, 0), new Vector3(1, 1, 1));
        neighbour.WithBody(kinematic: true, gravity: false);
        // Sunk 1 cm into the floor, and 5 cm into the neighbour, whose near face is at x = 0.45.
        // Both overlaps exist from the start, so no movement is needed to create them.
        var crate = Build.Box("crate", new Vector3(0, 0.49f, 0), new Vector3(1, 1, 1));
        var body = crate.WithBody(kinematic: true);
        var log = crate.With<ContactLog>();
        Step(10);
        Assert.Contains("10 collision stay neighbour", log.Events);

        // While the crate was kinematic its overlap with the static floor was not reported, so the
        // floor begins with an enter. The neighbour's contact was already running and must go on
        // as a stay, with no new enter.
        body.IsKinematic = false;
        Step();
        Assert.Contains("11 collision enter floor", log.Events);
        Assert.Contains("11 collision stay neighbour", log.Events);
        Step(30);
        Assert.True(crate.Transform.Position.Y > 0.45f, $"the crate sank to {crate.Transform.Position.Y}");
        // Being pushed towards negative X shows that the contact is solved as well as reported;
        // the height check above does the same for the floor.
        Assert.True(crate.Transform.Position.X < -0.02f, $"the neighbour left the crate at x {crate.Transform.Position.X}");
    }

    /// <summary>
    /// Each of these three listeners overrides a single callback. With enter and exit heard on one
    /// object and stay on the other, neither side listens to the whole touch.
    /// </summary>
    private sealed class EnterOnly : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnCollisionEnter(Collision c) => Heard.Add($"{PhysicsWorld.Current.StepCount} enter {c.Collider.Name}");
    }

    private sealed class StayOnly : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnCollisionStay(Collision c) => Heard.Add($"{PhysicsWorld.Current.StepCount} stay {c.Collider.Name}");
    }

    private sealed class ExitOnly : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnCollisionExit(Collision c) => Heard.Add($"{PhysicsWorld.Current.StepCount} exit {c.Collider.Name}");
    }

    [Fact]
    public void A_behaviour_that_listens_for_one_contact_callback_hears_it_whoever_listens_on_the_other_side()
    {
        // Two kinematic capsules meet at step 3, stay two steps and part at step 6.
        var a = Build.Capsule("a", new Vector3(-2, 1, 0), 0.5f, 2);
        var b = Build.Capsule("b", new Vector3(2, 1, 0), 0.5f, 2);
        a.WithBody(kinematic: true);
        b.WithBody(kinematic: true);
        var enter = a.With<EnterOnly>();
        var exit = a.With<ExitOnly>();
        var stay = b.With<StayOnly>();
        // Distances between the centres, one per step and split evenly between the two. The radii
        // add up to 1, so only the three entries of 0.9 touch, at steps 3, 4 and 5.
        float[] apart = [4, 3, 0.9f, 0.9f, 0.9f, 3];
        for (int i = 0; i < apart.Length; i++)
        {
            a.Transform.Position = new Vector3(-apart[i] / 2, 1, 0);
            b.Transform.Position = new Vector3(apart[i] / 2, 1, 0);
            Step();
        }

        Assert.Equal(["3 enter b"], enter.Heard);
        Assert.Equal(["4 stay a", "5 stay a"], stay.Heard);
        Assert.Equal(["6 exit b"], exit.Heard);
    }

    [Fact]
    public void A_kinematic_body_is_never_pushed_by_a_static_one()
    {
        Build.Box("wall", Vector3.Zero, new Vector3(1, 4, 4));
        // The wall's face is at x = 0.5 and the capsule reaches back to x = 0.1, an overlap of 0.4
        // m that would move a body if the pair were solved.
        var mover = Build.Capsule("mover", new Vector3(0.6f, 0, 0), 0.5f, 2);
        var log = mover.With<ContactLog>();
        mover.WithBody(kinematic: true);
        Step(10);
        Assert.Equal(new Vector3(0.6f, 0, 0), mover.Transform.Position);
        Assert.True(Vector3.Distance(mover.AttachedRigidbody!.Position, new Vector3(0.6f, 0, 0)) < 1e-4f);
        Assert.Empty(log.Events); // kinematic against static is neither solved nor reported
    }

    [Fact]
    public void A_destroyed_body_sends_contact_exit_to_what_it_lay_on()
    {
        var floor = Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.With<ContactLog>();
        // Its underside starts level with the floor's top at y = 0, so it rests there instead of
        // falling from a height.
        var box = Build.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
        box.WithBody();
        var host = new HeadlessHost();
        host.RunSeconds(1);
        Assert.Equal("collision enter", floorLog.Folded("box")[0]);
        EngineObject.Destroy(box.SceneObject);
        // Gives the world time to step after the destruction; the exit must then be the last thing
        // the floor heard about the box.
        host.RunSeconds(0.1f);
        Assert.Equal("collision exit", floorLog.Folded("box")[^1]);
    }
}
