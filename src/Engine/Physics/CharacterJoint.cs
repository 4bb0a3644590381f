using System.Numerics;
using Jitter2.Dynamics.Constraints;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// A ball-and-socket joint between the body on this object and <see cref="ConnectedBody"/> (or the
/// world when none), with a cone that limits the swing of <see cref="Axis"/> and a limit on the twist
/// about it: the joint of a ragdoll's limbs. The joint frame is taken from the bodies' poses when both
/// join the world; jointed bodies do not collide with each other.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    /// <summary>The body this one hangs from (for a limb: the part nearer the pelvis); null joins it to the world.</summary>
    public Rigidbody? ConnectedBody;
    /// <summary>The socket's position in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>The twist axis in this object's local space (for a limb: along the bone).</summary>
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Largest angle in degrees by which the axis may swing away from its starting direction.</summary>
    public float SwingLimit = 45f;
    /// <summary>Largest twist in degrees about the axis, either way.</summary>
    public float TwistLimit = 30f;

    // Made when the joint is prepared and kept while it is out of the world, to be brought back in.
    [RuntimeState] internal BallSocket? Socket;
    [RuntimeState] internal ConeLimit? Cone;
    [RuntimeState] internal TwistAngle? Twist;
    [RuntimeState] internal Jitter2.Dynamics.RigidBody? Built1;
    [RuntimeState] internal Jitter2.Dynamics.RigidBody? Built2;
    [RuntimeState] internal (ulong, ulong) BuiltPair;
    [RuntimeState] internal bool CountedBodies;
    internal bool BuiltValid => Socket is { IsValid: true } && Cone is { IsValid: true } && Twist is { IsValid: true };

    /// <summary>The body on this joint's own object.</summary>
    internal Rigidbody? OwnBody => GetComponent<Rigidbody>();

    /// <summary>How far apart the socket's two ends are, in metres (0 while the joint is not in the world).</summary>
    public float Separation
    {
        get
        {
            if (Socket is not { IsValid: true } s) return 0;
            return (Conv.ToNumerics(s.Anchor1) - Conv.ToNumerics(s.Anchor2)).Length();
        }
    }

    protected override void OnEnable() => PhysicsWorld.Current.AddJoint(this);

    protected internal override void Stocked() => PhysicsWorld.Current.PrepareJoint(this);

    protected override void OnDisable() => World.Current.FindSystem<PhysicsWorld>()?.RemoveJoint(this);
}
