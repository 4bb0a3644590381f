/*
 * Checks what a bake makes of a scene: which ground is walkable, what carves it, which areas join
 * and which settings are refused. A test lays out colliders through NavLevel, bakes a
 * NavMeshSurface once the scene is complete, then probes the mesh. Connected compares region
 * numbers, while SamplePosition with a range of 0.01 asks about one spot, so a probe can sit just
 * to either side of an expected edge. The scene lives in the shared World, which the constructor
 * empties first.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Navigation;

public sealed class NavMeshBakeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no collider left by an earlier case can
    /// carve this one's mesh.
    /// </summary>
    public NavMeshBakeTests() => World.Reset();

    private static bool Connected(NavMesh mesh, Vector3 a, Vector3 b)
    {
        int ra = mesh.RegionAt(a), rb = mesh.RegionAt(b);
        // The test for zero or more matters: two points off the mesh that both got the same
        // negative number would otherwise count as connected.
        return ra >= 0 && ra == rb;
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void A_block_no_higher_than_a_step_is_walked_onto_and_a_higher_one_is_an_obstacle(float height, bool walkable)
    {
        NavLevel.Ground(20, 20);
        // The block is 4 m wide around x 3, so its near side stands at x 1. The probes below at
        // 0.75 and 0.4 are 0.25 m and 0.6 m from it, inside and outside the 0.5 m radius.
        NavLevel.Block(3, 0, 4, 4, height);
        var surface = NavLevel.Surface(0.5f, 0.25f);
        // The step height lies between the two cases, 0.3 and 0.6.
        surface.StepHeight = 0.4f;
        var mesh = surface.Bake();

        Assert.Equal(walkable, Connected(mesh, new Vector3(-5, 0, 0), new Vector3(3, height, 0)));
        // Beside the block's side: walkable ground only when the block is a step, else carved by the radius.
        Assert.Equal(walkable, mesh.RegionAt(new Vector3(0.75f, 0, 0)) >= 0 && mesh.SamplePosition(new Vector3(0.75f, 0, 0), 0.01f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(0.4f, 0, 0), 0.01f, out _)); // a radius off the side is always free
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(50f, false)]
    public void A_ramp_reaches_the_platform_only_when_it_is_no_steeper_than_the_max_slope(float slope, bool connected)
    {
        NavLevel.Ground(30, 10);
        // The platform spans x 5 to 13 with its top at y 2, so the ramp's upper edge at x 5 and
        // height 2 meets it flush. The goal probe stands on that top.
        NavLevel.Box("Platform", new Vector3(9, 1, 0), new Vector3(8, 2, 4));
        NavLevel.Ramp(edgeX: 5, height: 2, slopeDegrees: slope, width: 3);
        var surface = NavLevel.Surface(0.5f, 0.1f);
        surface.MaxSlope = 45;
        var mesh = surface.Bake();
        Assert.Equal(connected, Connected(mesh, new Vector3(-8, 0, 0), new Vector3(10, 2, 0)));
    }

    /// <summary>
    /// The labels must match the cases in the test's switch. "static" has none there on purpose:
    /// the crate stays as built, and a misspelt label would silently behave the same way.
    /// </summary>
    public static TheoryData<string, bool> Crates => new()
    {
        { "static", true },
        { "trigger", false },
        { "under a body", false },
        { "under a parent's body", false },
        { "under a disabled body", true },
        { "disabled collider", false },
        { "carried by an agent", false },
        { "inactive object", false },
    };

    [Theory]
    [MemberData(nameof(Crates))]
    public void Only_solid_static_colliders_of_active_objects_carve(string kind, bool carves)
    {
        NavLevel.Ground(20, 20);
        var crate = NavLevel.Block(0, 0, 1, 1, 1);
        switch (kind)
        {
            case "trigger": crate.IsTrigger = true; break;
            case "under a body": crate.SceneObject.AddComponent<Rigidbody>(); break;
            case "under a disabled body": crate.SceneObject.AddComponent<Rigidbody>().Enabled = false; break;
            case "disabled collider": crate.Enabled = false; break;
            case "carried by an agent": crate.SceneObject.AddComponent<NavMeshAgent>(); break;
            case "inactive object": crate.SceneObject.SetActive(false); break;
            case "under a parent's body":
                var parent = new SceneObject("Cart");
                // The crate gets no body of its own here, so only a search up through its
                // ancestors can find this one.
                parent.AddComponent<Rigidbody>().IsKinematic = true;
                crate.Transform.SetParent(parent.Transform);
                break;
        }
        var mesh = NavLevel.Surface(0.5f, 0.25f).Bake();
        // The probe is at ground level under the crate. The crate's top, 1 m up, is far outside
        // the 0.01 range and cannot answer for the ground.
        Assert.Equal(carves, !mesh.SamplePosition(new Vector3(0, 0, 0), 0.01f, out _));
    }

    /// <summary>
    /// The distances lie 0.1 m, one cell of this bake, to either side of the expected edge, which
    /// is at 1.5, 1.0 and 2.0 for the three shapes.
    /// </summary>
    public static TheoryData<string, float, float> RoundObstacles => new()
    {
        // shape, nearest free distance from the centre line, farthest carved distance
        { "sphere", 1.6f, 1.4f },        // radius 1 at (0, 1, 0): footprint radius 1, plus the agent's 0.5
        { "lying capsule", 1.1f, 0.9f }, // radius 0.5 along X at height 0.5
        { "scaled sphere", 2.1f, 1.9f }, // radius 0.5 scaled by 3 in one axis: the largest scale counts
    };

    [Theory]
    [MemberData(nameof(RoundObstacles))]
    public void Spheres_and_capsules_carve_their_footprint_grown_by_the_radius(string shape, float free, float carved)
    {
        NavLevel.Ground(20, 20);
        var o = new SceneObject(shape);
        switch (shape)
        {
            case "sphere":
                o.Transform.Position = new Vector3(0, 1, 0);
                o.AddComponent<SphereCollider>().Radius = 1;
                break;
            case "lying capsule":
                o.Transform.Position = new Vector3(0, 0.5f, 0);
                var c = o.AddComponent<CapsuleCollider>();
                // Direction 0 lays the capsule along X, so the probes along Z measure its radius
                // and not its length.
                c.Radius = 0.5f; c.Height = 4; c.Direction = 0;
                break;
            case "scaled sphere":
                o.Transform.Position = new Vector3(0, 0.5f, 0);
                // Only Y is stretched, yet the footprint must widen along Z too: 0.5 x 3 + 0.5 =
                // 2.0.
                o.Transform.LocalScale = new Vector3(1, 3, 1);
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
        }
        var mesh = NavLevel.Surface(0.5f, 0.1f).Bake();
        Assert.True(mesh.SamplePosition(new Vector3(0, 0, free), 0.01f, out _), "expected free ground");
        Assert.False(mesh.SamplePosition(new Vector3(0, 0, carved), 0.01f, out _), "expected carved ground");
        // The obstacle leaves a hole in the ground but must not split it: both sides stay one
        // region.
        Assert.True(Connected(mesh, new Vector3(0, 0, 3), new Vector3(0, 0, -3)));
    }

    [Fact]
    public void A_slab_without_head_room_above_the_ground_hides_it_and_its_own_top_is_the_surface()
    {
        NavLevel.Ground(20, 20);
        NavLevel.Box("Low shelf", new Vector3(0, 1.2f, 0), new Vector3(6, 0.2f, 6)); // top at 1.3, bottom 1.1
        var mesh = NavLevel.Surface(0.5f, 0.25f).Bake();
        Assert.True(mesh.SamplePosition(new Vector3(0, 1.3f, 0), 0.01f, out var hit));
        Assert.Equal(1.3f, hit.Position.Y, 0.001f);
        // A range of 0.5 reaches neither the shelf's top, 1.3 m up, nor the open ground 3 m or
        // more to the side, so a hit could only be ground under the shelf.
        Assert.False(mesh.SamplePosition(new Vector3(0, 0, 0), 0.5f, out _));
        Assert.Equal(2, mesh.RegionCount);
    }

    /// <summary>
    /// Each entry spoils one setting of a surface that starts with radius 0.5 and cell 0.25. The
    /// last string must appear in the error.
    /// </summary>
    public static TheoryData<string, Action<NavMeshSurface>, string> BadSettings => new()
    {
        { "coarse cells", s => s.CellSize = 0.8f, "CellSize" },
        { "zero radius", s => s.AgentRadius = 0, "AgentRadius" },
        { "steep slope", s => s.MaxSlope = 75, "MaxSlope" },
        { "negative step", s => s.StepHeight = -1, "StepHeight" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_stop_the_bake_with_the_setting_named(string _, Action<NavMeshSurface> spoil, string named)
    {
        NavLevel.Ground(10, 10);
        var surface = NavLevel.Surface(0.5f, 0.25f);
        // Only Bake is expected to throw, so assigning the bad value must itself succeed.
        spoil(surface);
        var e = Assert.Throws<InvalidOperationException>(() => surface.Bake());
        Assert.Contains(named, e.Message);
        Assert.Contains("Navigation", e.Message); // the object's path
    }

    [Fact]
    public void A_scene_without_colliders_bakes_an_empty_mesh()
    {
        var mesh = NavLevel.Surface().Bake();
        Assert.Equal(0, mesh.WalkableCellCount);
        // Even a wide range of 5 finds nothing on an empty mesh, and an agent placed there simply
        // reports that it is off the mesh.
        Assert.False(mesh.SamplePosition(Vector3.Zero, 5, out _));
        Assert.False(NavLevel.Agent(Vector3.Zero).IsOnNavMesh);
    }
}
