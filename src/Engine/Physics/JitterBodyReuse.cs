using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Puts a body that was removed from its Jitter world back into it, as the world would make a new one.
/// Jitter offers no way back for a removed body, and a new body, with its lists and sets, is what a
/// pooled object's return would otherwise allocate. The steps are the world's own for a new body, in
/// its order: its data is allocated at the end of the active bodies, it gets the next number and the
/// defaults a new body has, and it joins the body list and an island of its own. So the simulation
/// runs exactly as with a new body. Jitter's members are reached by name; with a version that lacks
/// any of them <see cref="Available"/> is false and bodies are made anew.
/// </summary>
internal static class JitterBodyReuse
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly Func<JWorld, JHandle<RigidBodyData>>? Allocate = BuildAllocate();
    private static readonly Action<JWorld, JBody>? Enlist = BuildEnlist();

    /// <summary>Whether this version of Jitter has every member the return of a body needs.</summary>
    public static bool Available => Allocate is not null && Enlist is not null;

    /// <summary>
    /// Brings <paramref name="body"/>, removed from <paramref name="world"/> earlier, back as a new body
    /// of it: awake, dynamic, at the origin, with no shapes, default mass and the next number.
    /// </summary>
    public static void Revive(JWorld world, JBody body)
    {
        Handle(body) = Allocate!(world);
        Restitution(body) = 0f;
        Friction(body) = 0.2f;
        IslandOf(body) = null;
        Shapes(body).Clear();
        Connections(body).Clear();
        Contacts(body).Clear();
        Constraints(body).Clear();
        IslandMarker(body) = 0;
        SleepTime(body) = 0f;
        InactiveLinearSq(body) = 0.1f;
        InactiveAngularSq(body) = 0.1f;
        DeactivationTime(body) = 1f;
        LinearDamping(body) = 0.998f;
        AngularDamping(body) = 0.995f;
        Force(body) = JVector.Zero;
        Torque(body) = JVector.Zero;
        InverseInertia(body) = JSymmetricMatrix.Identity;
        InverseMass(body) = 1f;
        Ccd(body) = false;
        body.AffectedByGravity = true;
        body.Tag = null;
        body.Data.Orientation = JQuaternion.Identity;
        SetDefaultMassInertia(body);
        BodyNumber(body) = JWorld.RequestId();
        body.Data.IsActive = true;
        Enlist!(world, body);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")] private static extern ref Jitter2.Collision.Island? IslandOf(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")] private static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")] private static extern ref List<JBody> Connections(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")] private static extern ref HashSet<Arbiter> Contacts(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")] private static extern ref HashSet<Jitter2.Dynamics.Constraints.Constraint> Constraints(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIslandMarker")] private static extern ref int IslandMarker(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")] private static extern ref float SleepTime(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handle")] private static extern ref JHandle<RigidBodyData> Handle(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "restitution")] private static extern ref float Restitution(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "friction")] private static extern ref float Friction(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdLinearSq")] private static extern ref float InactiveLinearSq(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdAngularSq")] private static extern ref float InactiveAngularSq(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")] private static extern ref float DeactivationTime(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "linearDampingMultiplier")] private static extern ref float LinearDamping(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "angularDampingMultiplier")] private static extern ref float AngularDamping(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "force")] private static extern ref JVector Force(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "torque")] private static extern ref JVector Torque(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inverseInertia")] private static extern ref JSymmetricMatrix InverseInertia(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inverseMass")] private static extern ref float InverseMass(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "enableCcd")] private static extern ref bool Ccd(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(JBody.RigidBodyId))] private static extern ref ulong BodyNumber(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetDefaultMassInertia")] private static extern void SetDefaultMassInertia(JBody b);

    // world.memRigidBodies.Allocate(active: true, clear: true), as the world does for a new body.
    private static Func<JWorld, JHandle<RigidBodyData>>? BuildAllocate()
    {
        var memory = typeof(JWorld).GetField("memRigidBodies", Private);
        var allocate = memory?.FieldType.GetMethod("Allocate", [typeof(bool), typeof(bool)]);
        if (memory is null || allocate is null || allocate.ReturnType != typeof(JHandle<RigidBodyData>)) return null;
        var w = Expression.Parameter(typeof(JWorld), "world");
        var call = Expression.Call(Expression.Field(w, memory), allocate, Expression.Constant(true), Expression.Constant(true));
        return Expression.Lambda<Func<JWorld, JHandle<RigidBodyData>>>(call, w).Compile();
    }

    // world.bodies.Add(body, active: true); IslandHelper.BodyAdded(world.islands, world.islandPool, body);
    // world.AddToActiveList(body.InternalIsland).
    private static Action<JWorld, JBody>? BuildEnlist()
    {
        var bodies = typeof(JWorld).GetField("bodies", Private);
        var islands = typeof(JWorld).GetField("islands", Private);
        var pool = typeof(JWorld).GetField("islandPool", Private);
        var add = bodies?.FieldType.GetMethod("Add", [typeof(JBody), typeof(bool)]);
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        var bodyAdded = islands is null || pool is null ? null : helper?.GetMethod("BodyAdded", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, [islands.FieldType, pool.FieldType, typeof(JBody)]);
        var toActive = typeof(JWorld).GetMethod("AddToActiveList", Private, [typeof(Jitter2.Collision.Island)]);
        var island = typeof(JBody).GetField("InternalIsland", Private | BindingFlags.Public);
        if (bodies is null || add is null || bodyAdded is null || toActive is null || island is null) return null;
        var w = Expression.Parameter(typeof(JWorld), "world");
        var b = Expression.Parameter(typeof(JBody), "body");
        var body = Expression.Block(
            Expression.Call(Expression.Field(w, bodies), add, b, Expression.Constant(true)),
            Expression.Call(bodyAdded, Expression.Field(w, islands!), Expression.Field(w, pool!), b),
            Expression.Call(w, toActive, Expression.Field(b, island)));
        return Expression.Lambda<Action<JWorld, JBody>>(body, w, b).Compile();
    }
}
