using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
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

    /// <summary>Whether this version of Jitter has every member the return of a body needs.</summary>
    public static bool Available { get; } = HasMembers();

    /// <summary>
    /// Brings <paramref name="body"/>, removed from <paramref name="world"/> earlier, back as a new body
    /// of it: awake, dynamic, at the origin, with no shapes, default mass and the next number.
    /// </summary>
    public static void Revive(JWorld world, JBody body)
    {
        Handle(body) = RigidBodyMemory(world).Allocate(active: true, clear: true);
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
        BodiesOf(world).Add(body, active: true);
        BodyAdded(null, IslandsOf(world), IslandPool(world), body);
        AddToActiveList(world, IslandOf(body)!);
    }

    private static volatile bool _rehearsed;

    /// <summary>
    /// Once per process, brings <paramref name="body"/>, just removed from <paramref name="world"/>, back
    /// and removes it again. The first call of the world's own steps binds them by name (it parses the
    /// island helper's type name), which the first return in play would otherwise do.
    /// </summary>
    public static void Rehearse(JWorld world, JBody body)
    {
        if (_rehearsed || !Available) return;
        Revive(world, body);
        world.Remove(body);
        _rehearsed = true;
    }

    /// <summary>Makes room in <paramref name="body"/>'s list of shapes for <paramref name="count"/>, which a new body has none of.</summary>
    public static void ReserveShapes(JBody body, int count) => Shapes(body).EnsureCapacity(count);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")] private static extern ref Island? IslandOf(JBody b);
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

    // The world's own steps for a new body, called directly: a delegate built from an expression tree
    // is interpreted when the runtime generates no code, as the game runs, and allocates at every call.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")] private static extern ref PartitionedBuffer<RigidBodyData> RigidBodyMemory(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")] private static extern ref PartitionedSet<JBody> BodiesOf(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")] private static extern ref PartitionedSet<Island> IslandsOf(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")] private static extern ref Stack<Island> IslandPool(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")] private static extern void AddToActiveList(JWorld w, Island island);
    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "BodyAdded")]
    private static extern void BodyAdded([UnsafeAccessorType("Jitter2.Collision.IslandHelper, Jitter2")] object? helper, PartitionedSet<Island> islands, Stack<Island> pool, JBody body);

    // The accessors above fail at their first call when a member is missing; a missing member is
    // found here, once, so that bodies are made anew instead.
    private static bool HasMembers()
    {
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        return Field(typeof(JWorld), "memRigidBodies", typeof(PartitionedBuffer<RigidBodyData>))
            && Field(typeof(JWorld), "bodies", typeof(PartitionedSet<JBody>))
            && Field(typeof(JWorld), "islands", typeof(PartitionedSet<Island>))
            && Field(typeof(JWorld), "islandPool", typeof(Stack<Island>))
            && typeof(JWorld).GetMethod("AddToActiveList", Private, [typeof(Island)]) is not null
            && helper?.GetMethod("BodyAdded", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic,
                [typeof(PartitionedSet<Island>), typeof(Stack<Island>), typeof(JBody)]) is not null
            && typeof(JBody).GetField("InternalIsland", Private | BindingFlags.Public) is not null;
    }

    private static bool Field(Type owner, string name, Type type) => owner.GetField(name, Private)?.FieldType == type;
}
