using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Ray casts, sphere sweeps and overlap tests against the colliders of the current world. Trigger
/// colliders are never hit; a mask picks the layers (by default every layer but
/// <see cref="PhysicsLayers.IgnoreRaycast"/>). Results come nearest first, ties by the order in
/// which the colliders first joined the world, so they are the same on every run. Queries see
/// bodies where the last physics step left them and static colliders where they were placed.
/// </summary>
public static class PhysicsQuery
{
    private static int _mask;

    // Shared by every query of the process and sized up front: grown on demand, whether a busy query
    // allocated would depend on what ran before it in the process rather than on the query itself.
    private const int PreparedResults = 1024;
    private static readonly List<RaycastHit> HitBuffer = new(PreparedResults);
    private static readonly List<Collider> ColliderBuffer = new(PreparedResults);
    private static readonly List<IDynamicTreeProxy> Candidates = new(PreparedResults);

    static PhysicsQuery()
    {
        // Jitter walks its tree with one stack shared by the process, made empty; reached by name, and
        // a later version without it is left as it is.
        var stack = typeof(Jitter2.Collision.DynamicTree).GetField("_stack", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        (stack?.GetValue(null) as Stack<int>)?.EnsureCapacity(PreparedResults);
    }

    /// <summary>
    /// Makes the shared buffers now (the world calls it as it is made), so that the first query of a
    /// process, often in the middle of play, allocates nothing.
    /// </summary>
    internal static void Prepare() { }

    private static readonly Jitter2.Collision.DynamicTree.RayCastFilterPre RayPre = static proxy => proxy is RigidBodyShape s && Accepts(s, _mask);
    // A ray that starts inside a collider does not hit it.
    private static readonly Jitter2.Collision.DynamicTree.RayCastFilterPost RayPost = static result => result.Lambda > 0;

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        if (!Normalize(direction, out var dir) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        var world = PhysicsWorld.Current;
        world.EnsureAttached();
        _mask = layerMask;
        if (!world.Jitter.DynamicTree.RayCast(Conv.ToJitter(origin), Conv.ToJitter(dir), maxDistance, RayPre, RayPost,
                out var proxy, out var normal, out var lambda) || Collider.Of(proxy) is not { } owner)
            return false;
        var n = Conv.ToNumerics(normal);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { Collider = owner, Point = origin + dir * lambda, Normal = n, Distance = lambda };
        return true;
    }

    /// <summary>The nearest collider along <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Whether any collider lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Every collider that a sphere of <paramref name="radius"/> meets when swept from
    /// <paramref name="origin"/> along <paramref name="direction"/>, including those it overlaps at the
    /// start (distance 0). An unlimited distance ends where the sweep leaves the colliders' bounds.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        SphereCast(origin, radius, direction, maxDistance, layerMask);
        return HitBuffer.ToArray();
    }

    /// <summary>
    /// <see cref="SphereCastAll"/> into <paramref name="results"/> without allocating; returns how many
    /// hits were written (the nearest ones when there are more than fit).
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        SphereCast(origin, radius, direction, maxDistance, layerMask);
        int n = Math.Min(results.Length, HitBuffer.Count);
        HitBuffer.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>Every collider that overlaps the sphere, those whose objects stand nearest its centre first.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        Overlap(position, radius, layerMask);
        return ColliderBuffer.ToArray();
    }

    /// <summary><see cref="OverlapSphere"/> into <paramref name="results"/> without allocating; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Overlap(position, radius, layerMask);
        int n = Math.Min(results.Length, ColliderBuffer.Count);
        ColliderBuffer.CopyTo(0, results, 0, n);
        return n;
    }

    // ---------------------------------------------------------------- implementation

    private static void SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask)
    {
        HitBuffer.Clear();
        if (!Normalize(direction, out var dir) || !(maxDistance >= 0) || !IsFinite(origin) || !(radius >= 0) || !float.IsFinite(radius)) return;
        var world = PhysicsWorld.Current;
        world.EnsureAttached();
        radius = MathF.Max(radius, MinRadius);
        var length = float.IsFinite(maxDistance) ? maxDistance : LengthInside(world, origin, dir, radius);
        var start = Conv.ToJitter(origin);
        var end = Conv.ToJitter(origin + dir * length);
        var r = new JVector(radius);
        var box = new JBoundingBox(JVector.Min(start, end) - r, JVector.Max(start, end) + r);
        Gather(world, box);

        var sphere = SupportPrimitives.CreateSphere(radius);
        var sweep = Conv.ToJitter(dir);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i] is not RigidBodyShape s || !Accepts(s, layerMask) || s.RigidBody is not { } body) continue;
            var owner = Collider.Of(s)!;
            if (NarrowPhase.Overlap(sphere, s, identity, body.Orientation, start, body.Position))
            {
                HitBuffer.Add(new RaycastHit { Collider = owner, Point = origin, Normal = -dir, Distance = 0 });
                continue;
            }
            if (!s.Sweep(sphere, identity, start, sweep, out _, out var pointB, out _, out var lambda) || !(lambda >= 0) || lambda > length) continue;
            var point = Conv.ToNumerics(pointB);
            var centre = origin + dir * lambda;
            var n = centre - point;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
            HitBuffer.Add(new RaycastHit { Collider = owner, Point = point, Normal = n, Distance = lambda });
        }
        Candidates.Clear();
        CollectionsMarshal.AsSpan(HitBuffer).Sort(HitOrder);
    }

    private static void Overlap(Vector3 position, float radius, int layerMask)
    {
        ColliderBuffer.Clear();
        if (!IsFinite(position) || !(radius >= 0) || !float.IsFinite(radius)) return;
        var world = PhysicsWorld.Current;
        world.EnsureAttached();
        radius = MathF.Max(radius, MinRadius);
        var centre = Conv.ToJitter(position);
        var box = new JBoundingBox(centre - new JVector(radius), centre + new JVector(radius));
        Gather(world, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i] is not RigidBodyShape s || !Accepts(s, layerMask) || s.RigidBody is not { } body) continue;
            if (!NarrowPhase.Overlap(sphere, s, identity, body.Orientation, centre, body.Position)) continue;
            ColliderBuffer.Add(Collider.Of(s)!);
        }
        Candidates.Clear();
        _overlapCentre = position;
        CollectionsMarshal.AsSpan(ColliderBuffer).Sort(OverlapOrder);
    }

    private static void Gather(PhysicsWorld world, in JBoundingBox box)
    {
        Candidates.Clear();
        var sink = new CandidateSink(Candidates);
        world.Jitter.DynamicTree.Query(ref sink, box);
    }

    private static bool Accepts(RigidBodyShape s, int mask)
    {
        if (Collider.Of(s) is not { } c) return false;
        return ReferenceEquals(c.Shape, s) && !c.IsTrigger && (mask & (1 << c.SceneObject.Layer)) != 0;
    }

    /// <summary>How far the sweep can go before it has left every collider's box behind.</summary>
    private static float LengthInside(PhysicsWorld world, Vector3 origin, Vector3 dir, float radius)
    {
        var colliders = world.Colliders;
        if (colliders.Count == 0) return 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Shape is not { } s) continue;
            var b = s.WorldBoundingBox;
            min = Vector3.Min(min, Conv.ToNumerics(b.Min));
            max = Vector3.Max(max, Conv.ToNumerics(b.Max));
        }
        min -= new Vector3(radius);
        max += new Vector3(radius);
        // Exit distance of the ray from the box (slab method); 0 when it never enters.
        float tFar = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis];
            if (MathF.Abs(d) < 1e-12f) continue;
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            tFar = MathF.Min(tFar, MathF.Max(t1, t2));
        }
        return float.IsFinite(tFar) && tFar > 0 ? tFar : 0;
    }

    private const float MinRadius = 1e-4f;

    private static bool Normalize(Vector3 v, out Vector3 unit)
    {
        var len = v.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) { unit = default; return false; }
        unit = v / len;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // Cached delegates: sorting with a comparer object would allocate a delegate per call.
    private static readonly Comparison<RaycastHit> HitOrder = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
    };

    private static Vector3 _overlapCentre;

    private static readonly Comparison<Collider> OverlapOrder = static (a, b) =>
    {
        int c = Vector3.DistanceSquared(a.Transform.Position, _overlapCentre).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _overlapCentre));
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };
}
