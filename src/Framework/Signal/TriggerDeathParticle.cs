using System.Numerics;

namespace RopeRescue.Framework.Signal;

/// <summary>Plays the bot death burst at a point (the bot's position raised by one unit).</summary>
public struct TriggerDeathParticle : ISignal
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    public TriggerDeathParticle(Vector3 position) => Position = position;
}
