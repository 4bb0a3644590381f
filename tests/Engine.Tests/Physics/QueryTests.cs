/*
 * Checks PhysicsQuery's ray casts, sphere sweeps and overlaps against one fixed layout of
 * colliders. The constructor resets the static world and builds the layout, and xUnit makes a new
 * instance for each test case, so a case that switches a collider off cannot disturb the next. The
 * tables hold distances worked out by hand from that layout, and the theory methods run the query
 * and compare. The facts at the end cover buffers owned by the caller, allocation, and colliders
 * that leave the world and return. Moving or resizing a shape in the constructor therefore means
 * working out the affected rows again.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>Ray casts, sphere sweeps and overlaps against hand-computed geometry.</summary>
public sealed class QueryTests
{
    public QueryTests()
    {
        World.Reset();
        // Every shape kind, a trigger in front of a box, a box on the ignore-raycast layer in front of
        // another, a box on the aim-ignoring layer above the first box, and offset/rotated shapes.
        Build.Box("box", Vector3.Zero, new Vector3(2));
        // Sizes are full extents, so the box above spans -1..1 on each axis; this sphere spans x
        // 9..11.
        Build.Sphere("sphere", new Vector3(10, 0, 0), 1);
        // The height includes the caps: the capsule spans y -2..2, with its cap centres at y -1.5
        // and 1.5.
        Build.Capsule("capsule", new Vector3(-10, 0, 0), 0.5f, 4);
        Build.Box("trigger", new Vector3(0, 0, 5), new Vector3(2), trigger: true);
        Build.Box("far", new Vector3(0, 0, 10), new Vector3(2));
        Build.Box("ignored", new Vector3(0, 0, -5), new Vector3(2), layer: PhysicsLayers.IgnoreRaycast);
        Build.Box("behind", new Vector3(0, 0, -10), new Vector3(2));
        Build.Box("aim", new Vector3(0, 5, 0), new Vector3(2), layer: PhysicsLayers.IgnoreAim);
        // Centre (0,0,2) turned 90 degrees about Y lands at +X: the box spans x 1.5..2.5.
        Build.Box("offset", new Vector3(0, -20, 0), Vector3.One, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), center: new Vector3(0, 0, 2));
        // Direction 0 lays the capsule along X, so it spans x -2..2 and its top side is at y
        // -29.5.
        Build.Capsule("lying", new Vector3(0, -30, 0), 0.5f, 4, direction: 0);
    }

    private const int All = LayerMask.AllLayers;
    private const int Default = LayerMask.DefaultRaycastLayers;
    /// <summary>
    /// Leaves out only the aim-ignoring layer; unlike Default, it still includes layer 2.
    /// </summary>
    private const int NoAim = ~(1 << PhysicsLayers.IgnoreAim);

    /// <summary>
    /// In the aim rows the ray starts at y 8: the upper box has its top at 6, distance 2, and with
    /// that layer masked out the ray goes on to the lower box's top at 1, distance 7. The diagonal
    /// ray meets the edge at (1, 1, 0), sqrt(4 + 4) away; two faces meet there, so its normal is
    /// null and goes unchecked.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float, Vector3?> Rays => new()
    {
        // case, origin, direction, max distance, mask, expected collider, distance, normal
        { "box face", new(-3, 0, 0), Vector3.UnitX, 100, Default, "box", 2, -Vector3.UnitX },
        { "sphere", new(5, 0, 0), Vector3.UnitX, 100, Default, "sphere", 4, -Vector3.UnitX },
        { "capsule side", new(-5, 0, 0), -Vector3.UnitX, 100, Default, "capsule", 4.5f, Vector3.UnitX },
        { "capsule cap", new(-10, 5, 0), -Vector3.UnitY, 100, Default, "capsule", 3, Vector3.UnitY },
        { "box edge, diagonal", new(3, 3, 0), new(-1, -1, 0), 100, Default, "box", MathF.Sqrt(8), null },
        { "trigger is never hit", new(0, 0, 2), Vector3.UnitZ, 100, All, "far", 7, -Vector3.UnitZ },
        { "default mask skips layer 2", new(0, 0, -2), -Vector3.UnitZ, 100, Default, "behind", 7, Vector3.UnitZ },
        { "all layers hit layer 2", new(0, 0, -2), -Vector3.UnitZ, 100, All, "ignored", 2, Vector3.UnitZ },
        { "aim mask skips layer 6", new(0, 8, 0), -Vector3.UnitY, 100, NoAim, "box", 7, Vector3.UnitY },
        { "default mask hits layer 6", new(0, 8, 0), -Vector3.UnitY, 100, Default, "aim", 2, Vector3.UnitY },
        { "too short", new(-3, 0, 0), Vector3.UnitX, 1.5f, Default, null, 0, null },
        { "unnormalised direction", new(-3, 0, 0), new(7, 0, 0), 100, Default, "box", 2, -Vector3.UnitX },
        { "starting inside a collider does not hit it", new(0, 0, 0), Vector3.UnitX, 100, Default, "sphere", 9, -Vector3.UnitX },
        { "offset centre turns with the object", new(5, -20, 0), -Vector3.UnitX, 100, Default, "offset", 2.5f, Vector3.UnitX },
        { "capsule along X", new(5, -30, 0), -Vector3.UnitX, 100, Default, "lying", 3, Vector3.UnitX },
        { "capsule along X, across", new(1.5f, -28, 0), -Vector3.UnitY, 100, Default, "lying", 1.5f, Vector3.UnitY },
        { "miss", new(0, 50, 0), Vector3.UnitX, 100, All, null, 0, null },
        { "zero direction", new(-3, 0, 0), Vector3.Zero, 100, All, null, 0, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_finds_the_nearest_collider(string @case, Vector3 origin, Vector3 direction, float max, int mask, string? expected, float distance, Vector3? normal)
    {
        var found = PhysicsQuery.Raycast(origin, direction, out var hit, max, mask);
        Assert.True(found == (expected is not null), $"{@case}: hit {hit}");
        // A miss has nothing more to compare. Returning here also keeps the zero-direction row
        // away from Normalize, which would give NaN.
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 0.01f);
        // Distance counts world units along the normalised direction, not multiples of the vector
        // passed in: the (7, 0, 0) row still expects 2.
        var unit = Vector3.Normalize(direction);
        Assert.True(Vector3.Distance(origin + unit * distance, hit.Point) < 0.01f, $"{@case}: point {hit.Point}");
        if (normal is { } n) Assert.True(Vector3.Distance(n, hit.Normal) < 0.01f, $"{@case}: normal {hit.Normal}");
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels before it touches. From x -3 with radius
    /// 0.5 it stops at -1.5, half a unit before the box face at -1, so 1.5; it meets the sphere
    /// when the centres are 1.5 apart, at x 8.5, so 11.5. For the capsule the radii add up to 1 and
    /// the sideways offset is 0.9, so the centre stops sqrt(1 - 0.81), about 0.44, above the cap
    /// centre at y 1.5: 8.5 - 0.44 = 8.06.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, float, int, string> Sweeps => new()
    {
        // case, origin, radius, direction, max distance, mask, expected "name@distance ..." in order
        { "box then sphere", new(-3, 0, 0), 0.5f, Vector3.UnitX, 20, Default, "box@1.5 sphere@11.5" },
        { "overlap at the start counts, distance 0", new(0, 0, 0), 0.5f, Vector3.UnitX, float.PositiveInfinity, Default, "box@0 sphere@8.5" },
        { "straight up, unlimited", new(10, -5, 0), 1, Vector3.UnitY, float.PositiveInfinity, Default, "sphere@3" },
        { "default mask skips layer 2", new(0, 0, -2), 0.5f, -Vector3.UnitZ, 20, Default, "behind@6.5" },
        { "all layers", new(0, 0, -2), 0.5f, -Vector3.UnitZ, 20, All, "ignored@1.5 behind@6.5" },
        { "triggers are skipped", new(0, 0, 2), 0.5f, Vector3.UnitZ, 20, All, "far@6.5" },
        { "grazing the capsule cap", new(-10, 10, 0.9f), 0.5f, -Vector3.UnitY, 20, All, $"capsule@{8.5f - MathF.Sqrt(1 - 0.81f)}" },
        { "too short for anything", new(-3, 0, 0), 0.5f, Vector3.UnitX, 1, Default, "" },
        { "nothing up there", new(0, 50, 0), 1, Vector3.UnitY, float.PositiveInfinity, All, "" },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void SphereCastAll_reports_every_hit_in_order(string @case, Vector3 origin, float radius, Vector3 direction, float max, int mask, string expected)
    {
        var hits = PhysicsQuery.SphereCastAll(origin, radius, direction, max, mask);
        var got = string.Join(" ", hits.Select(h => $"{h.Collider.Name}@{h.Distance:0.##}"));
        // The expected distances are parsed and printed again in the format used for the results,
        // so both sides are rounded to two decimals before the texts are compared. An empty
        // expectation splits into no entries and stands for no hits.
        var want = string.Join(" ", expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var parts = e.Split('@');
            return $"{parts[0]}@{float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture):0.##}";
        }));
        Assert.True(want == got, $"{@case}: expected '{want}', got '{got}'");
        // A hit at distance 0 overlapped from the start, so its centre need not be one radius from
        // the surface and the touch geometry does not apply.
        foreach (var h in hits.Where(h => h.Distance > 0))
        {
            // The sphere touches the surface at the hit point, and the normal points back at its centre.
            var centre = origin + Vector3.Normalize(direction) * h.Distance;
            Assert.Equal(radius, Vector3.Distance(centre, h.Point), 0.02f);
            Assert.True(Vector3.Distance(centre, h.Point + h.Normal * radius) < 0.02f, $"{@case}: normal {h.Normal} at {h.Point}");
        }
    }

    /// <summary>
    /// Reach is compared with the distance to the surface. At (2, 0, 0) the box face is 1 away and
    /// radius 1.5 reaches it; at 2.2 it is 1.2 away and radius 1 does not. At the capsule's cap the
    /// limit is 0.5 + 0.9 = 1.4 from the cap centre at y 1.5: y 2.8 is 1.3 away, y 3 is 1.5 away.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, string> Overlaps => new()
    {
        { "inside a box", new(0, 0, 0), 0.5f, Default, "box" },
        { "reaching a face", new(2, 0, 0), 1.5f, Default, "box" },
        { "short of a face", new(2.2f, 0, 0), 1, Default, "" },
        { "sphere surface", new(8.5f, 0, 0), 0.6f, Default, "sphere" },
        { "short of the sphere", new(8.3f, 0, 0), 0.6f, Default, "" },
        { "capsule cap", new(-10, 2.8f, 0), 0.9f, Default, "capsule" },
        { "short of the capsule cap", new(-10, 3, 0), 0.9f, Default, "" },
        { "capsule side", new(-9, 0, 0), 0.55f, Default, "capsule" },
        { "triggers are skipped", new(0, 0, 5), 1, All, "" },
        { "default mask skips layer 2", new(0, 0, -5), 1, Default, "" },
        { "all layers", new(0, 0, -5), 1, All, "ignored" },
        { "nearest object first", new(0, 3, 0), 2.5f, Default, "aim box" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapSphere_returns_what_touches_the_sphere(string @case, Vector3 centre, float radius, int mask, string expected)
    {
        var got = string.Join(" ", PhysicsQuery.OverlapSphere(centre, radius, mask).Select(c => c.Name));
        Assert.True(expected == got, $"{@case}: expected '{expected}', got '{got}'");
    }

    [Fact]
    public void Non_allocating_variants_fill_the_callers_buffer_nearest_first()
    {
        // One slot for a sweep that meets both the box and the sphere: the count stops at the
        // buffer's length, and the nearest hit is the one kept.
        var hits = new RaycastHit[1];
        Assert.Equal(1, PhysicsQuery.SphereCastNonAlloc(new Vector3(-3, 0, 0), 0.5f, Vector3.UnitX, hits, 20));
        Assert.Equal("box", hits[0].Collider.Name);

        // The buffer has room to spare, so the returned count says how many slots to read.
        var found = new Collider[4];
        Assert.Equal(2, PhysicsQuery.OverlapSphereNonAlloc(new Vector3(0, 3, 0), 2.5f, found));
        Assert.Equal(new[] { "aim", "box" }, found.Take(2).Select(c => c.Name));

        // Warm, a query allocates nothing.
        PhysicsQuery.Raycast(new Vector3(-3, 0, 0), Vector3.UnitX, out _);
        // The counter covers this thread only. Both buffers exist by now and each query has run
        // once, so what is counted comes from the queries themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            PhysicsQuery.Raycast(new Vector3(-3, 0, 0), Vector3.UnitX, out _);
            PhysicsQuery.SphereCastNonAlloc(new Vector3(-3, 0, 0), 0.5f, Vector3.UnitX, hits, 20);
            PhysicsQuery.OverlapSphereNonAlloc(new Vector3(0, 3, 0), 2.5f, found);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_deactivated_or_disabled_collider_is_not_hit_until_it_comes_back()
    {
        var box = GameObjectNamed("box");
        // The ray ends at x 2, well before the sphere at 9, so with the box gone it meets nothing.
        bool Hits() => PhysicsQuery.Raycast(new Vector3(-3, 0, 0), Vector3.UnitX, out var h, 5) && h.Collider.Name == "box";
        Assert.True(Hits());
        // Two ways out of the world are tried in turn, the whole object and then the collider
        // alone, each undone before the next.
        box.SceneObject.SetActive(false);
        Assert.False(Hits());
        box.SceneObject.SetActive(true);
        Assert.True(Hits());
        box.Enabled = false;
        Assert.False(Hits());
        box.Enabled = true;
        Assert.True(Hits());
    }

    /// <summary>
    /// Looks only at the root objects of the active scene and returns the first match's collider.
    /// An unknown name throws, so a misspelling fails here and not as a null later.
    /// </summary>
    private static Collider GameObjectNamed(string name)
    {
        foreach (var root in World.Current.ActiveScene.Roots)
            if (root.Name == name) return root.GetComponent<Collider>()!;
        throw new InvalidOperationException(name);
    }
}
