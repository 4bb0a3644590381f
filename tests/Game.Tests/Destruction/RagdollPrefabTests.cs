/*
 * Loads the ragdoll prefab from its scene data and runs it through real physics, instead of the
 * simplified two-part ragdoll built by hand in RagdollTests. A controller spawns it with a
 * sideways push, the simulation runs for five seconds, and the end state is then judged for pose,
 * drift, height and remaining speed.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Tests.Weapons;

namespace RopeRescue.Game.Tests.Destruction;

/// <summary>The shipped ragdoll, spawned by a controller standing on a floor, as a dying prisoner leaves it.</summary>
public sealed class RagdollPrefabTests
{
    [Fact]
    public void The_shipped_ragdoll_falls_over_in_one_piece_and_comes_to_rest_on_the_floor()
    {
        var arena = new Arena(frameTime: 0.02f);
        var floor = arena.Add("Floor", position: new Vector3(0, -0.5f, 8));
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var controller = arena.Add("Prisoner", position: new Vector3(0, 0, 8)).AddComponent<RagdollController>();
        Arena.Set(controller, "_botRagdoll", SceneLoader.LoadTemplate("prefabs/ragdoll.yaml").GetComponent<RagdollObject>());
        arena.Load();
        arena.Host.Step();

        // The larger part of the push is along X, which is the axis the drift check below reads.
        var ragdoll = controller.InstantiateRagdoll(new Vector3(2.5f, 0, 1));
        var parts = ragdoll.GetComponentsInChildren<Rigidbody>();
        var joints = ragdoll.GetComponentsInChildren<CharacterJoint>();
        Assert.Equal(11, parts.Count);
        Assert.Equal(10, joints.Count);

        // The largest gap over all joints and all 250 frames (5 s), so a joint that opens briefly
        // and closes again still fails the test.
        float worstGap = 0;
        for (int i = 0; i < 250; i++)
        {
            arena.Host.Step();
            foreach (var j in joints) worstGap = MathF.Max(worstGap, j.Separation);
        }

        Assert.True(ragdoll.SceneObject.ActiveSelf);
        Assert.True(worstGap < 0.08f, $"a joint opened by {worstGap:0.000} m");
        var head = ragdoll.Transform.Find("Torso/Head")!;
        Assert.True(head.Position.Y < 0.6f, $"still standing: head at {head.Position}");
        Assert.True(ragdoll.Transform.Position.X > 0.3f, $"the push was lost: hips at {ragdoll.Transform.Position}");
        // Bounds are used because a part's own position need not be the centre of its collider.
        foreach (var p in parts)
        {
            var box = p.GetComponent<Collider>()!.Bounds;
            Assert.True(box.Center.Y > 0f, $"{p.Name} sank into the floor: {box.Center}");
            Assert.True(p.Velocity.Length() < 0.3f, $"{p.Name} still moving at {p.Velocity}");
        }
    }
}
