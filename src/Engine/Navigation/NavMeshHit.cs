using System.Numerics;

namespace RopeRescue.Engine.Navigation;

/// <summary>The nearest walkable point a <see cref="NavMesh.SamplePosition"/> query found.</summary>
public readonly struct NavMeshHit
{
    internal NavMeshHit(Vector3 position, float distance, int region)
    {
        Position = position;
        Distance = distance;
        Region = region;
    }

    /// <summary>The walkable point, on the surface.</summary>
    public Vector3 Position { get; }

    /// <summary>Straight-line distance from the queried point to <see cref="Position"/>.</summary>
    public float Distance { get; }

    /// <summary>The connected region the point lies in; points of different regions are never joined by a path.</summary>
    public int Region { get; }
}
