/*
 * Checks how objects are copied: references inside a template are moved to the clone, destroyed
 * objects are refused, and a clone made in two stages, Prepare and then Place, ends up like one
 * from Instantiate. Each test starts from a reset world, builds a small hierarchy in code and
 * clones it, mostly through one of its components, which gives back the matching component of the
 * copy. Identity checks tell the template's objects from the clone's, and the last test also steps
 * a host and casts a ray to prove that the placed clone works.
 */
using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Tests.Scenes;

namespace RopeRescue.Engine.Tests.Core;

public sealed class CloneTests
{
    public CloneTests() => World.Reset();

    [Fact]
    public void References_inside_the_template_point_at_the_clone_and_outside_ones_stay()
    {
        var outside = new SceneObject("Outside");
        var template = new SceneObject("Template");
        var child = new SceneObject("Child", template.Transform);
        var kinds = child.AddComponent<Kinds>();
        var links = template.AddComponent<Links>();
        links.Target = child;
        links.TargetKinds = kinds;
        links.TargetTransform = outside.Transform;
        // One entry lies inside the template and one outside, so a single list has to show both
        // outcomes.
        links.Route = [child.Transform, outside.Transform];
        // Bound by method name to a component of the template itself, so the binding has to be
        // moved like any inner reference.
        links.OnFire.Bind(links, nameof(Links.Fire));

        // Passing a component clones its whole object, children included, and returns the clone's
        // own Links.
        var clone = EngineObject.Instantiate(links, new Vector3(5, 0, 0), Quaternion.Identity);
        var cloneChild = clone.Transform.Find("Child")!.SceneObject;

        Assert.NotSame(child, cloneChild);
        Assert.Same(cloneChild, clone.Target);
        Assert.Same(cloneChild.GetComponent<Kinds>(), clone.TargetKinds);
        Assert.Same(outside.Transform, clone.TargetTransform);
        Assert.Equal(new[] { cloneChild.Transform, outside.Transform }, clone.Route);
        Assert.NotSame(links.Route, clone.Route); // lists are copied, not shared
        Assert.Equal(new Vector3(5, 0, 0), clone.Transform.Position);

        clone.OnFire.Invoke();
        // Had the binding still pointed at the template, the counts would be (1, 0).
        Assert.Equal((0, 1), (links.Calls.Count, clone.Calls.Count)); // the bound call moved to the clone
    }

    [Fact]
    public void A_destroyed_object_fails_the_liveness_check_and_cannot_be_cloned()
    {
        var o = new SceneObject("A");
        EngineObject.Destroy(o);
        // Destroy only takes effect at the end of a frame, so without this step the object would
        // still be alive.
        new HeadlessHost().Step();
        Assert.False(o.IsAlive());
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(o));
    }

    [Fact]
    public void A_prepared_clone_stays_out_of_the_scene_until_placed_and_then_wakes_as_an_instantiated_one_would()
    {
        var template = new SceneObject("Template");
        var child = new SceneObject("Child", template.Transform);
        var recorder = template.AddComponent<Recorder>();
        recorder.Tag = "clone";
        var links = template.AddComponent<Links>();
        links.Target = child;
        template.SetActive(false);
        // The template is live in the scene, so its own messages are dropped here, after it has
        // been deactivated, to leave only the clone's.
        Recorder.Journal.Clear();
        // The inactive template is still a root and is part of this count.
        int roots = World.Current.ActiveScene.Roots.Count;

        var prepared = EngineObject.Prepare(links);
        Assert.Empty(Recorder.Journal);
        Assert.Equal(roots, World.Current.ActiveScene.Roots.Count);
        // The default search skips inactive objects, so the template is not found, and the
        // prepared clone is not in the scene at all.
        Assert.Empty(World.Current.ActiveScene.FindObjectsOfType<Links>());

        var placed = EngineObject.Place(prepared, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(prepared, placed);
        Assert.False(placed.SceneObject.ActiveSelf); // inactive as its template was, as a prefab template is
        placed.SceneObject.SetActive(true);
        // Because the clone was placed inactive, Awake waits for this activation instead of
        // running inside Place.
        Assert.Equal(new[] { "clone.Awake", "clone.OnEnable" }, Recorder.Journal);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        Assert.Same(placed.Transform.Find("Child")!.SceneObject, placed.Target);
        Assert.Contains(placed.SceneObject, World.Current.ActiveScene.Roots);

        // Placing uses up the prepared state, so a second Place on the same clone throws rather
        // than moving it.
        var error = Assert.Throws<InvalidOperationException>(() => EngineObject.Place(placed, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("not a prepared clone", error.Message);
    }

    // A bot's make-up: a kinematic body with a capsule off its origin, and an animator on a rig below it.
    private static Animator Character()
    {
        // Built as a template so that its body and animator do not wake; only its clones do.
        var template = SceneObject.CreateTemplate("Character");
        template.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = template.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        var hips = SceneObject.CreateTemplate("Hips");
        hips.Transform.SetParent(template.Transform, worldPositionStays: false);
        hips.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var torso = new SceneObject("Torso", hips.Transform);
        foreach (var name in new[] { "Head", "ArmL", "ArmR" }) _ = new SceneObject(name, torso.Transform);
        foreach (var name in new[] { "LegL", "LegR" }) _ = new SceneObject(name, hips.Transform);
        var animator = template.AddComponent<Animator>();
        animator.Controller = "animations/humanoid.controller.yaml";
        return animator;
    }

    [Fact]
    public void A_prepared_clone_with_a_body_and_an_animated_rig_wakes_allocating_nothing_as_a_new_clone_would()
    {
        var host = new HeadlessHost();
        var template = Character();
        // Three made ahead, of which the third stays out: the clone made meanwhile takes the room kept for it.
        var prepared = new[] { EngineObject.Prepare(template), EngineObject.Prepare(template), EngineObject.Prepare(template) };
        // The first placing also runs code for the first time.
        EngineObject.Place(prepared[0], new Vector3(-5, 0, 0), Quaternion.Identity);
        host.Step();
        // Made after all three were prepared but before the second is placed, which is what the
        // numbering checks below depend on.
        var meanwhile = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var placed = EngineObject.Place(prepared[1], Vector3.Zero, Quaternion.Identity);
        // The second reading is taken before Assert runs, so the assertion's own work is not
        // counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Its body and shapes are numbered after those of the clone made meanwhile, as a new clone's would be.
        var body = placed.GetComponent<Rigidbody>()!.Body!;
        var shape = placed.GetComponent<CapsuleCollider>()!.Shape!;
        // This clone was prepared before the other was made, so a number fixed at Prepare would be
        // the smaller one; the greater number shows it is given on waking.
        Assert.True(body.RigidBodyId > meanwhile.GetComponent<Rigidbody>()!.Body!.RigidBodyId, "a prepared body must be solved after the bodies made before it woke");
        Assert.True(shape.ShapeId > meanwhile.GetComponent<CapsuleCollider>()!.Shape!.ShapeId, "a prepared shape must be solved after the shapes made before it woke");
        placed.SetTrigger("Run");
        // Thirty frames are half a second, time enough for the trigger to bring the animator into
        // its Run state.
        host.Step(30);
        Assert.Equal("Run", placed.CurrentState);
        // The ray falls from Y 10 over the origin; the other two characters stand at X -5 and 5,
        // out of its way.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(placed.GetComponent<CapsuleCollider>(), hit.Collider);
        Assert.Equal(2f, hit.Point.Y, 1e-3f); // the capsule's top, a metre above its centre
    }
}
