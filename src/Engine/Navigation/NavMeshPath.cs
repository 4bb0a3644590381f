using System.Numerics;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// A path over the navigation mesh: its corners from the start point to the end point, joined by
/// straight segments. Reuse one instance for many queries; it keeps its buffer.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> Points = new(32);

    /// <summary>The corners, start point first, end point last; empty when there is no path.</summary>
    public IReadOnlyList<Vector3> Corners => Points;

    /// <summary>Sum of the segment lengths.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Points.Count; i++) sum += Vector3.Distance(Points[i - 1], Points[i]);
            return sum;
        }
    }

    /// <summary>Forgets the corners.</summary>
    public void Clear() => Points.Clear();
}
