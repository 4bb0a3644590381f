using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Puts a constraint that was removed from its Jitter world back into it between two bodies, as the
/// world would make a new one. Jitter makes every constraint anew (through a generic factory that
/// looks its type up at each call) and has no way back for a removed one, so a ragdoll that joins the
/// world again would allocate its joints each time. The steps are the world's own for a new constraint,
/// in its order: the next number, its data allocated in the inactive part and cleared, the bodies and
/// the solver's entry points set, the bodies' sets and islands joined, and the constraint moved to the
/// active part when a dynamic body of it is awake. So the simulation runs exactly as with a new one.
/// Jitter's members are reached by name; with a version that lacks any of them
/// <see cref="Available"/> is false and constraints are made anew.
/// </summary>
internal static class JitterConstraintReuse
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>Whether this version of Jitter has every member the return of a constraint needs.</summary>
    public static bool Available { get; } = HasMembers();

    /// <summary>
    /// Brings <paramref name="constraint"/>, removed from <paramref name="world"/> earlier (or never in
    /// it), into it as a new constraint between <paramref name="body1"/> and <paramref name="body2"/>:
    /// enabled, with cleared data, waiting for its <c>Initialize</c>.
    /// </summary>
    public static void Revive(JWorld world, Constraint constraint, JBody body1, JBody body2)
    {
        if (constraint.IsValid) throw new InvalidOperationException("The constraint is still in a world; remove it before bringing it back.");
        ulong number = JWorld.RequestId();
        if (constraint.IsSmallConstraint)
        {
            CreateSmall(constraint, SmallConstraintMemory(world).Allocate(false, true), body1, body2);
            constraint.SmallHandle.Data.ConstraintId = number;
        }
        else
        {
            Create(constraint, ConstraintMemory(world).Allocate(false, true), body1, body2);
            constraint.Handle.Data.ConstraintId = number;
        }
        ConstraintCreated(null, IslandsOf(world), IslandPool(world), constraint);
        AddToActiveList(world, IslandOf(body1)!);
        AddToActiveList(world, IslandOf(body2)!);
        UpdateConstraintActivation(world, constraint);
    }

    /// <summary>
    /// Makes room in <paramref name="body"/>'s set of constraints for <paramref name="constraints"/>, and
    /// in its list of connected bodies (one entry for each constraint and each contact) for
    /// <paramref name="connections"/>; a new body has room for neither.
    /// </summary>
    public static void Reserve(JBody body, int constraints, int connections)
    {
        Constraints(body).EnsureCapacity(constraints);
        Connections(body).EnsureCapacity(connections);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void Create(Constraint c, JHandle<ConstraintData> handle, JBody body1, JBody body2);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    private static extern void CreateSmall(Constraint c, JHandle<SmallConstraintData> handle, JBody body1, JBody body2);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")] private static extern ref Island? IslandOf(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")] private static extern ref HashSet<Constraint> Constraints(JBody b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")] private static extern ref List<JBody> Connections(JBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memConstraints")] private static extern ref PartitionedBuffer<ConstraintData> ConstraintMemory(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memSmallConstraints")] private static extern ref PartitionedBuffer<SmallConstraintData> SmallConstraintMemory(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")] private static extern ref PartitionedSet<Island> IslandsOf(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")] private static extern ref Stack<Island> IslandPool(JWorld w);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")] private static extern void AddToActiveList(JWorld w, Island island);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateConstraintActivation")] private static extern void UpdateConstraintActivation(JWorld w, Constraint c);
    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ConstraintCreated")]
    private static extern void ConstraintCreated([UnsafeAccessorType("Jitter2.Collision.IslandHelper, Jitter2")] object? helper, PartitionedSet<Island> islands, Stack<Island> pool, Constraint constraint);

    // The accessors above fail at their first call when a member is missing; a missing member is
    // found here, once, so that constraints are made anew instead.
    private static bool HasMembers()
    {
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        return Field(typeof(JWorld), "memConstraints", typeof(PartitionedBuffer<ConstraintData>))
            && Field(typeof(JWorld), "memSmallConstraints", typeof(PartitionedBuffer<SmallConstraintData>))
            && Field(typeof(JWorld), "islands", typeof(PartitionedSet<Island>))
            && Field(typeof(JWorld), "islandPool", typeof(Stack<Island>))
            && typeof(JWorld).GetMethod("AddToActiveList", Private, [typeof(Island)]) is not null
            && typeof(JWorld).GetMethod("UpdateConstraintActivation", Private | BindingFlags.Public, [typeof(Constraint)]) is not null
            && typeof(Constraint).GetMethod("Create", Private | BindingFlags.Public, [typeof(JHandle<ConstraintData>), typeof(JBody), typeof(JBody)]) is not null
            && typeof(Constraint).GetMethod("Create", Private | BindingFlags.Public, [typeof(JHandle<SmallConstraintData>), typeof(JBody), typeof(JBody)]) is not null
            && helper?.GetMethod("ConstraintCreated", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic,
                [typeof(PartitionedSet<Island>), typeof(Stack<Island>), typeof(Constraint)]) is not null
            && typeof(JBody).GetField("InternalIsland", Private | BindingFlags.Public) is not null
            && typeof(JBody).GetField("InternalConstraints", Private | BindingFlags.Public)?.FieldType == typeof(HashSet<Constraint>)
            && typeof(JBody).GetField("InternalConnections", Private | BindingFlags.Public)?.FieldType == typeof(List<JBody>);
    }

    private static bool Field(Type owner, string name, Type type) => owner.GetField(name, Private)?.FieldType == type;
}
