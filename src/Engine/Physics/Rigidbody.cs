using System.Numerics;
using Jitter2.LinearMath;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// A simulated body; colliders on its object and descendants (down to the next body) form its shape.
/// A dynamic body is moved by the simulation and written back to its transform after each physics
/// step; a kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes dynamic
/// bodies without being pushed. The public fields are read at every physics step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass = 1f;
    /// <summary>Moved by its transform instead of by the simulation.</summary>
    public bool IsKinematic;
    /// <summary>Whether the world's gravity accelerates this body.</summary>
    public bool UseGravity = true;
    /// <summary>Linear damping per second: the share of velocity lost each second (0 keeps it all).</summary>
    public float Drag;
    /// <summary>Angular damping per second: the share of spin lost each second, so tumbling bodies come to rest.</summary>
    public float AngularDrag = 0.25f;
    /// <summary>Sweeps the body's motion each step so that a fast body (a rocket) does not pass through thin colliders.</summary>
    public bool ContinuousCollision;

    // ---- kept by PhysicsWorld ----
    [RuntimeState] internal Jitter2.Dynamics.RigidBody? Body;
    [RuntimeState] internal readonly List<Collider> Colliders = new();
    [RuntimeState] internal int Index = -1;
    [RuntimeState] internal int SeenVersion = -1;
    [RuntimeState] internal bool KinematicApplied;
    [RuntimeState] internal bool GravityApplied;
    [RuntimeState] internal float MassApplied;
    [RuntimeState] internal float DragApplied = -1;
    [RuntimeState] internal float AngularDragApplied = -1;
    [RuntimeState] internal bool MassDirty;
    [RuntimeState] internal bool CcdApplied;
    [RuntimeState] internal int JointCount;
    [RuntimeState] internal int Depth;
    [RuntimeState] internal bool MassWarned;
    [RuntimeState] internal PhysicsWorld? Owner;
    [RuntimeState] internal Vector3 PendingVelocityChange;
    [RuntimeState] internal Vector3 PendingAngularChange;
    [RuntimeState] internal bool HasMovePosition;
    [RuntimeState] internal Vector3 MoveTargetPosition;
    [RuntimeState] internal bool HasMoveRotation;
    [RuntimeState] internal Quaternion MoveTargetRotation = Quaternion.Identity;
    // Velocities kept while the body is out of the world, so that a pooled object comes back moving as it left.
    [RuntimeState] internal Vector3 StoredVelocity;
    [RuntimeState] internal Vector3 StoredAngularVelocity;
    // The Jitter body it had before it left the world, to come back with instead of a new one.
    [RuntimeState] internal Jitter2.Dynamics.RigidBody? Removed;

    /// <summary>Linear velocity in m/s. Setting it on a kinematic body has no effect: its transform drives it.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? Conv.ToNumerics(b.Velocity) : StoredVelocity;
        set
        {
            CheckFinite(value, nameof(Velocity));
            if (Body is { } b)
            {
                if (IsKinematic) return;
                b.Velocity = Conv.ToJitter(value);
                b.SetActivationState(true);
            }
            else StoredVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? Conv.ToNumerics(b.AngularVelocity) : StoredAngularVelocity;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            if (Body is { } b)
            {
                if (IsKinematic) return;
                b.AngularVelocity = Conv.ToJitter(value);
                b.SetActivationState(true);
            }
            else StoredAngularVelocity = value;
        }
    }

    /// <summary>The body's position in the simulation (the transform's, for a body out of the world).</summary>
    public Vector3 Position => Body is { } b ? Conv.ToNumerics(b.Position) : Transform.Position;

    /// <summary>The body's rotation in the simulation.</summary>
    public Quaternion Rotation => Body is { } b ? Conv.ToNumerics(b.Orientation) : Transform.Rotation;

    /// <summary>True while the simulation has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Body is { IsActive: false };

    /// <summary>
    /// Adds to the body's motion at the next physics step; see <see cref="ForceMode"/> for how the
    /// vector is read. Ignored for kinematic bodies and bodies out of the world.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (Body is null || IsKinematic) return;
        var dt = GameTime.FixedDeltaTime;
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force * (dt / EffectiveMass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / EffectiveMass,
            ForceMode.VelocityChange => force,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
    }

    /// <summary>Adds a turning effect at the next physics step, about the world axes; modes as for <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (Body is not { } b || IsKinematic) return;
        var dt = GameTime.FixedDeltaTime;
        var jt = Conv.ToJitter(torque);
        var perInertia = Conv.ToNumerics(JVector.Transform(jt, b.Data.InverseInertiaWorld));
        PendingAngularChange += mode switch
        {
            ForceMode.Force => perInertia * dt,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => perInertia,
            ForceMode.VelocityChange => torque,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        HasMovePosition = true;
        MoveTargetPosition = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    internal float EffectiveMass => Mass > MinMass ? Mass : MinMass;

    /// <summary>Lightest mass the simulation is given; lighter values (and zero) are raised to it.</summary>
    internal const float MinMass = 1e-3f;

    protected override void OnEnable() => PhysicsWorld.Current.AddBody(this);

    protected internal override void Stocked() => PhysicsWorld.Current.Park(this);

    protected override void OnDisable() => World.Current.FindSystem<PhysicsWorld>()?.RemoveBody(this);

    private void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} of the rigid body on '{(IsAttached ? SceneObject.Path : "?")}' must be finite, got {v}.", what);
    }
}
