/*
 * Holds the mesh's path search against an exact answer worked out separately. Build puts blocks
 * into the scene and returns the same rectangles as outlines; the surface is then baked,
 * CalculatePath fills a NavMeshPath, and ShortestPath finds the true length from the outlines
 * alone. Lengths must agree within a margin, and no segment may cut into an outline grown by
 * slightly less than the agent radius. Other tests cover straight trips, moved destinations and
 * unreachable goals. The scene has to be built before the bake, in a World that the constructor
 * resets.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;

namespace RopeRescue.Engine.Tests.Navigation;

public sealed class PathSearchTests
{
    private const float Radius = 0.5f;
    private const float Cell = 0.1f;
    /// <summary>
    /// Sizes both the baked ground and the field given to ShortestPath. The two must agree, or the
    /// exact answer would walk where the mesh has no ground.
    /// </summary>
    private const float FieldHalf = 10f;

    public PathSearchTests() => World.Reset();

    /// <summary>A 20 m x 20 m field with 2 m tall blocks (centre x, centre z, size x, size z, yaw).</summary>
    private static readonly Dictionary<string, (float X, float Z, float SX, float SZ, float Yaw)[]> Maps = new()
    {
        ["open field"] = Array.Empty<(float, float, float, float, float)>(),
        ["wall with a gap"] = new[] { (-5.5f, 0f, 9f, 0.4f, 0f), (5.5f, 0f, 9f, 0.4f, 0f) },
        ["U-shaped obstacle"] = new[] { (-3f, 0f, 0.6f, 6f, 0f), (3f, 0f, 0.6f, 6f, 0f), (0f, -2.7f, 5.4f, 0.6f, 0f) },
        ["turned blocks"] = new[] { (-2f, 1f, 3f, 1f, 30f), (3f, -2f, 1.5f, 4f, -55f), (1f, 5f, 2f, 2f, 45f) },
    };

    /// <summary>
    /// Start x and z, then goal x and z, on a map named in Maps. The trip from (0, -1) to (0, -7)
    /// starts inside the U, whose base lies at z -3 to -2.4, so it must leave through the open side
    /// at z 3 and come back around an arm. The 0.35 m trip on the open field spans only a few
    /// cells.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Trips => new()
    {
        { "open field", -8, -8, 8, 7 },
        { "open field", 0, 0, 0.35f, 0.05f },
        { "wall with a gap", -6, -5, 5, 6 },
        { "wall with a gap", -8, 3, 8, -3 },
        { "wall with a gap", 0.2f, -7, -0.3f, 7 },
        { "U-shaped obstacle", 0, -1, 0, -7 },
        { "U-shaped obstacle", -1.5f, 1.5f, 5, -6 },
        { "U-shaped obstacle", -7, -1, 7, 1 },
        { "turned blocks", -7, 2, 7, -3 },
        { "turned blocks", 0, -8, 0.5f, 8 },
        { "turned blocks", 4, 0.5f, -4, -1 },
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void Path_is_within_three_percent_of_the_true_shortest_and_clears_every_obstacle(string map, float sx, float sz, float gx, float gz)
    {
        var blocks = Build(map);
        var mesh = NavLevel.Surface(Radius, Cell).Bake();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(sx, 0, sz), new Vector3(gx, 0, gz), path), $"no path on {map}");

        var truth = new ShortestPath(blocks, Radius, new Vector2(-FieldHalf), new Vector2(FieldHalf)).Length(new Vector2(sx, sz), new Vector2(gx, gz));
        // An infinite length would mean the map itself leaves no way, and the trip would prove
        // nothing about the mesh.
        Assert.True(float.IsFinite(truth));
        float length = path.Length;
        // The lower bound is needed as well: carved edges are only as exact as a cell, so a path
        // may be slightly shorter than the truth, but much shorter means it cut a corner. For a
        // truth of 20 m the path may measure 19.4 to 20.6.
        Assert.True(length <= truth * 1.03f && length >= truth * 0.97f, $"{length} vs {truth}: " + string.Join(" ", path.Corners.Select(c => $"({c.X:0.00},{c.Z:0.00})")));

        var corners = path.Corners;
        // Exact equality: the ends must be the points asked for, not the centres of their cells.
        Assert.Equal(new Vector2(sx, sz), new Vector2(corners[0].X, corners[0].Z));
        Assert.Equal(new Vector2(gx, gz), new Vector2(corners[^1].X, corners[^1].Z));
        // Never through a block, and never nearer to one than the radius less one cell.
        var grownBlocks = blocks.Select(b => ShortestPath.Grow(b, Radius - Cell)).ToList();
        for (int i = 1; i < corners.Count; i++)
        {
            var a = new Vector2(corners[i - 1].X, corners[i - 1].Z);
            var b = new Vector2(corners[i].X, corners[i].Z);
            Assert.True(ShortestPath.Clear(a, b, grownBlocks), $"segment {a} -> {b} cuts into a block on {map}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Paths_across_a_field_of_random_blocks_are_near_shortest_and_agree_on_what_is_reachable(int seed)
    {
        // A fixed seed repeats the same layout and trips. Blocks and trips draw from one sequence,
        // so an extra draw anywhere changes everything after it.
        var random = new Random(seed);
        NavLevel.Ground(2 * FieldHalf, 2 * FieldHalf);
        var outlines = new List<Vector2[]>();
        for (int i = 0; i < 12; i++)
        {
            var center = new Vector2(-8 + 16 * random.NextSingle(), -8 + 16 * random.NextSingle());
            var size = new Vector2(0.5f + 3 * random.NextSingle(), 0.5f + 3 * random.NextSingle());
            float yaw = 180 * random.NextSingle();
            // The scene block and the outline take the same numbers, with the vector's Y standing
            // for world Z. Blocks may overlap, which neither side needs to avoid.
            NavLevel.Block(center.X, center.Y, size.X, size.Y, 2f, yaw);
            outlines.Add(ShortestPath.Rectangle(center, size, yaw));
        }
        var mesh = NavLevel.Surface(Radius, Cell).Bake();
        // The grid knows obstacle edges to within a cell, so the mesh's path lies between the shortest
        // paths around the blocks grown by the radius less a cell and by the radius plus a cell.
        var loose = new ShortestPath(outlines, Radius - Cell, new Vector2(-FieldHalf), new Vector2(FieldHalf), arcSteps: 4);
        // Four arc steps give 5 points a corner, at most 240 obstacle nodes for 12 blocks, where
        // the default 12 would give 624. The search compares nodes pairwise, so this keeps 25
        // trips for each seed affordable.
        var tight = new ShortestPath(outlines, Radius + Cell, new Vector2(-FieldHalf), new Vector2(FieldHalf), arcSteps: 4);
        var clearance = outlines.Select(o => ShortestPath.Grow(o, Radius + 2 * Cell)).ToList();
        var grownBlocks = outlines.Select(b => ShortestPath.Grow(b, Radius - Cell)).ToList();
        var path = new NavMeshPath();

        int compared = 0;
        // Counts accepted pairs only; a pair with an end too near a block is drawn again.
        while (compared < 25)
        {
            // Ends stay within 9 m of the centre on both axes, inside the tight field's edge at 10
            // - 0.6 = 9.4.
            var a = new Vector2(-9 + 18 * random.NextSingle(), -9 + 18 * random.NextSingle());
            var b = new Vector2(-9 + 18 * random.NextSingle(), -9 + 18 * random.NextSingle());
            // Ends well clear of every block, so the grid and the exact geometry agree on where they stand.
            if (!ShortestPath.Clear(a, a, clearance) || !ShortestPath.Clear(b, b, clearance)) continue;
            compared++;
            float shortest = loose.Length(a, b), longest = tight.Length(a, b);
            bool found = mesh.CalculatePath(new Vector3(a.X, 0, a.Y), new Vector3(b.X, 0, b.Y), path);
            // Between the two limits either answer is accepted. A 0.9 m gap between parallel
            // blocks is open to the loose radius, which needs 0.8, and shut to the tight one,
            // which needs 1.2, so the mesh may go either way.
            if (!float.IsFinite(shortest)) Assert.False(found, $"{a} -> {b}: a path where the blocks leave no way");
            if (float.IsFinite(longest)) Assert.True(found, $"{a} -> {b}: no path where the blocks leave a way");
            if (!found) continue;
            // When the tight search finds no way, longest is infinite and only the lower bound
            // still constrains the path.
            Assert.True(path.Length >= shortest * 0.97f && path.Length <= longest * 1.03f, $"{a} -> {b}: {path.Length} outside {shortest}..{longest}: " + string.Join(" ", path.Corners.Select(c => $"({c.X:0.00},{c.Z:0.00})")));
            for (int i = 1; i < path.Corners.Count; i++)
            {
                var p = new Vector2(path.Corners[i - 1].X, path.Corners[i - 1].Z);
                var q = new Vector2(path.Corners[i].X, path.Corners[i].Z);
                Assert.True(ShortestPath.Clear(p, q, grownBlocks), $"segment {p} -> {q} cuts into a block");
            }
        }
    }

    [Fact]
    public void Open_field_path_is_one_straight_segment()
    {
        Build("open field");
        var mesh = NavLevel.Surface(Radius, Cell).Bake();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-8, 0, -8), new Vector3(8, 0, 7), path));
        // Just the start and the goal: no corner of the cell grid may remain in the path.
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void Destination_inside_an_obstacle_is_moved_to_the_nearest_walkable_point()
    {
        Build("U-shaped obstacle");
        var mesh = NavLevel.Surface(Radius, Cell).Bake();
        var path = new NavMeshPath();

        // The right arm spans x 2.7..3.3: its middle is 0.3 + 0.5 m from the nearest walkable point.
        Assert.True(mesh.CalculatePath(new Vector3(6, 0, 0), new Vector3(3, 0, 1), path));
        var end = path.Corners[^1];
        // Walkable ground starts at x 3.8, and carving by cells may move that out by up to one, so
        // 3.79 to 3.9 passes. Z must stay at 1, since sliding along the arm would only add
        // distance.
        Assert.InRange(end.X, 3.3f + Radius - 0.01f, 3.3f + Radius + Cell);
        Assert.Equal(1f, end.Z, 0.01f);

        // The point lies 30 m past the field's edge, beyond the range within which a destination
        // is moved.
        Assert.False(mesh.SamplePosition(new Vector3(0, 0, 40), NavMesh.DestinationRange, out _));
        Assert.False(mesh.CalculatePath(new Vector3(0, 0, 5), new Vector3(0, 0, 40), path));
        // The path object still held the corners of the successful call above. A failed search
        // must empty it, or a caller could follow the old route.
        Assert.Empty(path.Corners);
    }

    public static TheoryData<string> SplitLevels => new() { "wall across the field", "two islands" };

    [Theory]
    [MemberData(nameof(SplitLevels))]
    public void No_path_joins_two_disconnected_regions(string level)
    {
        if (level == "wall across the field")
        {
            NavLevel.Ground(20, 20);
            // As long as the field is wide, so there is no way around either end.
            NavLevel.Block(0, 0, 20, 0.4f);
        }
        else
        {
            // The islands end at x -1 and x 1, leaving 2 m without ground between them.
            NavLevel.Ground(8, 10, new Vector3(-5, 0, 0), "West");
            NavLevel.Ground(8, 10, new Vector3(5, 0, 0), "East");
        }
        var mesh = NavLevel.Surface(Radius, Cell).Bake();
        var a = level == "two islands" ? new Vector3(-5, 0, 0) : new Vector3(0, 0, -5);
        var b = level == "two islands" ? new Vector3(5, 0, 0) : new Vector3(0, 0, 5);

        Assert.Equal(2, mesh.RegionCount);
        Assert.NotEqual(mesh.RegionAt(a), mesh.RegionAt(b));
        var path = new NavMeshPath();
        Assert.False(mesh.CalculatePath(a, b, path));
        // The control: a short trip from the same start works, so the failure above comes from the
        // split and not from a bad start point.
        Assert.True(mesh.CalculatePath(a, a + new Vector3(1, 0, 1), path));
    }

    /// <summary>
    /// Must run before the bake, which sees only what already stands in the scene. The returned
    /// outlines describe the same blocks for ShortestPath, and an empty list means an open field.
    /// </summary>
    private static List<Vector2[]> Build(string map)
    {
        NavLevel.Ground(2 * FieldHalf, 2 * FieldHalf);
        var outlines = new List<Vector2[]>();
        foreach (var (x, z, sx, sz, yaw) in Maps[map])
        {
            NavLevel.Block(x, z, sx, sz, 2f, yaw);
            outlines.Add(ShortestPath.Rectangle(new Vector2(x, z), new Vector2(sx, sz), yaw));
        }
        return outlines;
    }
}
