using System.Numerics;

namespace RopeRescue.Framework.Signal;

/// <summary>Plays the bullet-impact burst at a point.</summary>
public struct TriggerBulletInteractionParticle : ISignal
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    public TriggerBulletInteractionParticle(Vector3 position) => Position = position;
}
