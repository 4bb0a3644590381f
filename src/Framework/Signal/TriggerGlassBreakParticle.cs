using System.Numerics;

namespace RopeRescue.Framework.Signal;

/// <summary>Plays the glass-break burst where a wall piece broke.</summary>
public struct TriggerGlassBreakParticle : ISignal
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    public TriggerGlassBreakParticle(Vector3 position) => Position = position;
}
