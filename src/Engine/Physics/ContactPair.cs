using System.Numerics;

namespace RopeRescue.Engine.Physics;

/// <summary>Two colliders that touch (or overlap, for triggers), A having the lower id.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public long Key;
    /// <summary>The step in which the pair was last seen touching.</summary>
    public int Step;
    /// <summary>First seen in the current step.</summary>
    public bool IsNew;
    /// <summary>A contact point, and the normal from A toward B.</summary>
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Velocity of A relative to B when the contact was found.</summary>
    public Vector3 RelativeVelocity;
    /// <summary>The pair's shape ids when last seen, to ask Jitter whether their contact lives on.</summary>
    public ulong ShapeA, ShapeB;
    public readonly Collision ForA = new();
    public readonly Collision ForB = new();

    public static long KeyOf(Collider a, Collider b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
