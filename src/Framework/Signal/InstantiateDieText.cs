using System.Numerics;

namespace RopeRescue.Framework.Signal;

/// <summary>A bot died here; the controller shows the floating death text.</summary>
public struct InstantiateDieText : ISignal
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    public InstantiateDieText(Vector3 position) => Position = position;
}
