using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Effects;

/// <summary>One live particle: where it is, how it moves, and how it looks at its age.</summary>
public struct Particle
{
    /// <summary>World position (or local to the emitter when it does not simulate in world space).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Colour at the particle's current age.</summary>
    public Color Color;
    /// <summary>Diameter at the particle's current age.</summary>
    public float Size;
    public float StartSize;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
}
