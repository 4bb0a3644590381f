namespace RopeRescue.Engine.Effects;

/// <summary>Where a particle system emits from and which way particles leave.</summary>
public enum ParticleShape
{
    /// <summary>From inside a ball, straight outwards from its centre.</summary>
    Sphere,
    /// <summary>From a disc facing the emitter's forward axis, within a cone around it.</summary>
    Cone,
}
