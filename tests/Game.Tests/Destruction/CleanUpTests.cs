/*
 * Checks how objects leave play and how the pools are emptied between scenes. The tests place
 * small bodies in trigger volumes, load the arena and step it a few times so that the triggers
 * fire, then look at what was pooled, destroyed or hit. The pools are static and outlive a scene,
 * which is why the last test fills them before its arena loads.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Tests.Weapons;

namespace RopeRescue.Game.Tests.Destruction;

/// <summary>The dead-object collector, the kill trigger and the pool reset at scene start.</summary>
public sealed class CleanUpTests
{
    private readonly Arena _arena = new(frameTime: 0.02f);

    /// <summary>An object with a kinematic body and a box, so that it sets off triggers where it stands.</summary>
    private SceneObject Body(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = _arena.Add(name, parent, position);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return o;
    }

    /// <summary>
    /// The pit volume spans Y -21 to -19. Ragdolls and fragments survive there, inactive and
    /// counted by their pools; other objects are destroyed.
    /// </summary>
    [Fact]
    public void The_collector_stores_ragdolls_and_fragments_and_destroys_everything_else_by_its_own_object()
    {
        var pit = _arena.Add("Pit", position: new Vector3(0, -20, 0));
        var volume = pit.AddComponent<BoxCollider>();
        volume.Size = new Vector3(20, 2, 20);
        volume.IsTrigger = true;
        pit.AddComponent<DeadBotsCollector>();

        var ragdoll = Body("Ragdoll", new Vector3(-3, -20, 0)).AddComponent<RagdollObject>();
        var fragment = Body("Fragment", new Vector3(3, -20, 0)).AddComponent<WallPoolObject>();
        var bot = Body("Bot", new Vector3(0, -20, 3)).AddComponent<Bot>();
        var prop = _arena.Add("Prop", position: new Vector3(0, -15, -3));
        // The position counts from the parent: -15 - 5 = -20, the height of the pit.
        var part = Body("Part", new Vector3(0, -5, 0), prop); // only the part is down in the pit
        var keep = Body("Above", new Vector3(0, 0, 0));

        _arena.Load();
        _arena.Host.Step(3);

        Assert.True(ragdoll.IsAlive() && !ragdoll.SceneObject.ActiveSelf);
        Assert.True(fragment.IsAlive() && !fragment.SceneObject.ActiveSelf);
        Assert.Equal(1, Pool<RagdollObject>.Count);
        Assert.Equal(1, Pool<WallPoolObject>.Count);
        Assert.False(bot.IsAlive());
        // Bots have a pool too, but the collector destroys them instead of storing them.
        Assert.Equal(0, Pool<Bot>.Count);
        Assert.False(part.IsAlive());
        // The part is gone while its parent lives on: the collector acts on the object that
        // entered, not on the top of its hierarchy.
        Assert.True(prop.IsAlive());
        Assert.True(keep.IsAlive());
    }

    /// <summary>
    /// The trigger is a child of the bot it belongs to and has a radius of 1 m, so the owner, the
    /// victim and the sibling all lie within reach.
    /// </summary>
    [Fact]
    public void The_kill_trigger_hurts_what_enters_it_but_never_its_own_parent()
    {
        var owner = Body("Bot", Vector3.Zero);
        var ownerTarget = owner.AddComponent<Target>();
        var trigger = _arena.Add("Kill volume", owner);
        trigger.AddComponent<Rigidbody>().IsKinematic = true;
        var volume = trigger.AddComponent<SphereCollider>();
        volume.Radius = 1f;
        volume.IsTrigger = true;
        trigger.AddComponent<KillOnCollision>();
        var victim = Body("Prisoner", new Vector3(0.5f, 0, 0)).AddComponent<Target>();
        var sibling = Body("Sibling part", new Vector3(-0.5f, 0, 0), owner).AddComponent<Target>();

        _arena.Load();
        _arena.Host.Step(3);

        Assert.Empty(ownerTarget.Hits);
        // One hit in three steps: the damage comes on entering, not again for each step spent
        // inside.
        var hit = Assert.Single(victim.Hits);
        Assert.Equal(100f, hit.Damage);
        Assert.Equal(new Vector3(0, -1, 0), hit.Impulse);
        Assert.Single(sibling.Hits); // only the direct parent is spared
    }

    [Fact]
    public void The_pool_manager_forgets_the_last_scenes_objects_before_the_new_scene_stores_its_own()
    {
        var old = new SceneObject[3];
        for (int i = 0; i < old.Length; i++) old[i] = new SceneObject("Old " + i);
        // Stores objects by hand, as if a previous scene had left them in the pools.
        Pool<RagdollObject>.SetInPool(old[0].AddComponent<RagdollObject>());
        Pool<WallPoolObject>.SetInPool(old[1].AddComponent<WallPoolObject>());
        Pool<Bot>.SetInPool(old[2].AddComponent<Bot>());

        _arena.Add("Pools").AddComponent<PoolManager>();
        var placed = _arena.Add("Placed ragdoll").AddComponent<RagdollObject>();
        // This flag makes the ragdoll store itself during loading. The manager has to clear the
        // pools before that, or it would throw the newcomer out along with the old objects.
        Arena.Set(placed, "_instantiatedInScene", true);
        _arena.Load();
        _arena.Host.Step();

        Assert.Equal(0, Pool<WallPoolObject>.Count);
        Assert.Equal(0, Pool<Bot>.Count);
        // The factory throws, so an empty pool fails the test instead of quietly supplying a new
        // ragdoll.
        Assert.Same(placed, Pool<RagdollObject>.GetFromPool(() => throw new InvalidOperationException("pool empty")));
    }
}
