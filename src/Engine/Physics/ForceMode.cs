namespace RopeRescue.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step: the change of velocity is F·dt/m.</summary>
    Force,
    /// <summary>An acceleration, applied over the next physics step regardless of mass: a·dt.</summary>
    Acceleration,
    /// <summary>An instantaneous impulse in newton-seconds: the change of velocity is I/m.</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity regardless of mass.</summary>
    VelocityChange,
}
