/*
 * Tests how RagdollController hands out ragdolls and how RagdollObject finds its way back to the
 * pool. The constructor prepares one controller and a template; a test may add a placed ragdoll,
 * which enters the pool when Begin loads the arena and steps once. A ragdoll then returns when a
 * part leaves the view or when its schedule runs out, and the tests tell these causes apart by
 * where they put it. The pool is reached through static calls, so the tests and the controller see
 * the same stored ragdolls.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Rendering;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Tests.Weapons;

namespace RopeRescue.Game.Tests.Destruction;

/// <summary>
/// A ragdoll controller 8 m in front of the camera; ragdolls of two parts (a 1 kg torso at the root
/// and a 4 kg leg below it), each part visible to the camera. Gravity is off for the parts so the
/// ragdolls stay where they are put.
/// </summary>
public sealed class RagdollTests
{
    private readonly Arena _arena = new(frameTime: 0.02f);
    private readonly RagdollController _controller;
    private readonly RagdollObject _template;

    /// <summary>
    /// The owner is turned by 90 degrees so that a spawned ragdoll that ignores its owner's
    /// rotation would fail the pose check.
    /// </summary>
    public RagdollTests()
    {
        var owner = _arena.Add("Prisoner", position: new Vector3(0, -1, 8));
        owner.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        _controller = owner.AddComponent<RagdollController>();
        _template = Ragdoll(SceneObject.CreateTemplate("Ragdoll template"));
        Arena.Set(_controller, "_botRagdoll", _template);
    }

    /// <summary>
    /// The parts come first and RagdollObject last, so the whole hierarchy is there when that
    /// component is added.
    /// </summary>
    private static RagdollObject Ragdoll(SceneObject root)
    {
        Part(root, 1f);
        var leg = new SceneObject("Leg", root.Transform);
        leg.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        Part(leg, 4f);
        return root.AddComponent<RagdollObject>();
    }

    /// <summary>
    /// Each part gets a renderer and an invisibility trigger of its own, so a single part out of
    /// view can send the whole ragdoll back.
    /// </summary>
    private static void Part(SceneObject o, float mass)
    {
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 0.3f);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<OnBecomeInvisibleTrigger>();
    }

    /// <summary>
    /// Stands far off and behind the camera, so a test must move it or have the controller place it
    /// before it is in view. The flag marks it as part of the scene, which makes it go into the
    /// pool at load.
    /// </summary>
    private RagdollObject Placed(string name)
    {
        var r = Ragdoll(_arena.Add(name, position: new Vector3(20, 0, -20)));
        Arena.Set(r, "_instantiatedInScene", true);
        return r;
    }

    /// <summary>
    /// The factory throws, so a test that expects a stored ragdoll fails here instead of quietly
    /// getting a new one.
    /// </summary>
    private static RagdollObject Take() => Pool<RagdollObject>.GetFromPool(() => throw new InvalidOperationException("pool empty"));

    private void Begin()
    {
        _arena.Load();
        _arena.Host.Step();
    }

    [Fact]
    public void A_spawned_ragdoll_stands_above_its_owner_and_carries_the_impulse_lighter_parts_faster()
    {
        var placed = Placed("Placed ragdoll");
        Begin();
        Assert.False(placed.SceneObject.ActiveSelf);

        // The pool holds the placed ragdoll, so that one is used and no clone. It stands 0.5 m
        // above the owner: y goes from -1 to -0.5.
        var ragdoll = _controller.InstantiateRagdoll(new Vector3(0, 0, 2));
        Assert.Same(placed, ragdoll);
        Assert.Equal(new Vector3(0, -0.5f, 8), ragdoll.Transform.Position);
        Assert.Equal(_controller.Transform.Rotation, ragdoll.Transform.Rotation);
        _arena.Host.Step();

        // An impulse of 2 gives the 1 kg torso 2 / 1 = 2 m/s and the 4 kg leg 2 / 4 = 0.5 m/s. The
        // root's body comes first in the list.
        var bodies = ragdoll.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(2f, bodies[0].Velocity.Z, 2);
        Assert.Equal(0.5f, bodies[1].Velocity.Z, 2);
    }

    [Fact]
    public void A_death_that_finds_the_pool_empty_places_the_owners_ragdoll_made_with_the_level_allocating_nothing()
    {
        // No ragdoll is placed in this test, so the pool is empty and each controller has to
        // supply its own.
        var other = _arena.Add("Other prisoner", position: new Vector3(2, -1, 8)).AddComponent<RagdollController>();
        Arena.Set(other, "_botRagdoll", _template);
        Begin();
        _controller.InstantiateRagdoll(Vector3.Zero); // the first of a run lets the runtime settle
        _arena.Host.Step();

        // The measured span holds the spawn and ten frames. The difference is taken before the
        // assertions so that their own allocations are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ragdoll = other.InstantiateRagdoll(new Vector3(0, 0, 2));
        for (int i = 0; i < 10; i++) _arena.Host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(ragdoll.SceneObject.ActiveSelf);
        Assert.Equal(2f, ragdoll.GetComponent<Rigidbody>()!.Velocity.Z, 2);
    }

    [Fact]
    public void A_ragdoll_leaves_for_its_pool_as_soon_as_a_part_is_out_of_view()
    {
        Placed("Placed ragdoll");
        Begin();
        var ragdoll = _controller.InstantiateRagdoll(Vector3.Zero);
        // Three seconds in view change nothing, so the return below comes from the move and not
        // from elapsed time.
        _arena.Host.RunSeconds(3f);
        Assert.True(ragdoll.SceneObject.ActiveSelf);

        ragdoll.Transform.Position = new Vector3(0, 0, -10); // behind the camera
        _arena.Host.Step();

        Assert.False(ragdoll.SceneObject.ActiveSelf);
        Assert.Equal(1, Pool<RagdollObject>.Count);
    }

    [Fact]
    public void A_ragdoll_taken_from_the_pool_returns_after_thirty_seconds_but_a_cloned_one_stays()
    {
        Placed("Placed ragdoll");
        Begin();
        var pooled = _controller.InstantiateRagdoll(Vector3.Zero);
        // The two ragdolls differ only in where they came from: the first out of the pool, the
        // second not.
        var cloned = _controller.InstantiateRagdoll(Vector3.Zero); // the pool is empty now
        Assert.NotSame(pooled, cloned);

        _arena.Host.RunSeconds(29.9f);
        Assert.True(pooled.SceneObject.ActiveSelf);
        _arena.Host.RunSeconds(0.2f);
        Assert.False(pooled.SceneObject.ActiveSelf);

        // The clone is now about 60 s old, twice the time after which the pooled one left, and is
        // still active.
        _arena.Host.RunSeconds(30f);
        Assert.True(cloned.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reused_ragdoll_is_put_back_by_the_schedule_of_its_earlier_life()
    {
        var placed = Placed("Placed ragdoll");
        Begin();
        // Timeline: taken at 0 s, stored at 10 s, taken again at 20 s, still out at 29.9 s, gone
        // at 30.1 s. The return set by the first take is not cancelled by storing, so the second
        // life lasts only about 10 s.
        Take();
        _arena.Host.RunSeconds(10f);
        Pool<RagdollObject>.SetInPool(placed);
        _arena.Host.RunSeconds(10f);
        Take();
        // Put in front of the camera so that the schedule, and not the view, is what ends this
        // life.
        placed.Transform.Position = new Vector3(0, 0, 8);
        _arena.Host.RunSeconds(9.9f);
        Assert.True(placed.SceneObject.ActiveSelf);
        _arena.Host.RunSeconds(0.2f);
        Assert.False(placed.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Storing_a_stored_ragdoll_again_zeroes_its_velocities_and_keeps_one_copy()
    {
        var placed = Placed("Placed ragdoll");
        Begin();
        var body = placed.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(1, 2, 3); // kept while the body is out of the world
        body.AngularVelocity = new Vector3(3, 2, 1);

        // The ragdoll has been in the pool since Begin, so this stores it a second time; a second
        // entry would let two deaths share one ragdoll.
        Pool<RagdollObject>.SetInPool(placed);

        Assert.Equal(1, Pool<RagdollObject>.Count);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Same(placed, Take());
        Assert.Equal(0, Pool<RagdollObject>.Count);
    }
}
