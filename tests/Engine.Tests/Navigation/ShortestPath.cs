using System.Numerics;

namespace RopeRescue.Engine.Tests.Navigation;

/// <summary>
/// The true shortest path among convex obstacles on a rectangular field, worked out without the
/// navigation code: Dijkstra over a visibility graph of the obstacles' corners, each obstacle grown by
/// the agent radius (its corners rounded by arcs, sampled finely).
/// </summary>
internal sealed class ShortestPath
{
    private readonly List<Vector2[]> _grown = new();
    private readonly float _minX, _maxX, _minZ, _maxZ;

    /// <param name="footprints">Obstacle outlines on the ground plane, counter-clockwise seen from above (x right, z up).</param>
    /// <param name="radius">How far an agent's centre keeps from an obstacle.</param>
    /// <param name="fieldMin">Corner of the walkable field (its edge also keeps the radius).</param>
    /// <param name="fieldMax">Opposite corner of the walkable field.</param>
    /// <param name="arcSteps">Segments per rounded corner; the chords cut the corner by under a centimetre at 4.</param>
    public ShortestPath(IEnumerable<Vector2[]> footprints, float radius, Vector2 fieldMin, Vector2 fieldMax, int arcSteps = 12)
    {
        foreach (var f in footprints) _grown.Add(Grow(f, radius, arcSteps));
        _minX = fieldMin.X + radius; _maxX = fieldMax.X - radius;
        _minZ = fieldMin.Y + radius; _maxZ = fieldMax.Y - radius;
    }

    /// <summary>Outline of an axis-aligned or turned rectangle, counter-clockwise.</summary>
    public static Vector2[] Rectangle(Vector2 center, Vector2 size, float yawDegrees = 0)
    {
        // A turn of +yaw about Y (left-handed, Y up) maps +Z toward +X: (x, z) -> (x cos + z sin, -x sin + z cos).
        float a = yawDegrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        var h = size / 2;
        var local = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
        var result = new Vector2[4];
        for (int i = 0; i < 4; i++)
            result[i] = center + new Vector2(local[i].X * c + local[i].Y * s, -local[i].X * s + local[i].Y * c);
        return EnsureCounterClockwise(result);
    }

    /// <summary>Length of the shortest path, or +infinity if the goal cannot be reached.</summary>
    public float Length(Vector2 start, Vector2 goal)
    {
        var nodes = new List<Vector2> { start, goal };
        foreach (var poly in _grown)
            foreach (var v in poly)
                if (v.X >= _minX && v.X <= _maxX && v.Y >= _minZ && v.Y <= _maxZ && !InsideAny(v)) nodes.Add(v);
        var dist = new float[nodes.Count];
        var done = new bool[nodes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        dist[0] = 0;
        for (int round = 0; round < nodes.Count; round++)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++)
                if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(dist[u])) break;
            if (u == 1) return dist[1];
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
            {
                if (done[v]) continue;
                float nd = dist[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (nd < dist[v] && Clear(nodes[u], nodes[v], _grown)) dist[v] = nd;
            }
        }
        return dist[1];
    }

    /// <summary>True if the segment does not pass through the inside of any of <paramref name="polygons"/> (touching an edge is fine).</summary>
    public static bool Clear(Vector2 a, Vector2 b, IEnumerable<Vector2[]> polygons)
    {
        foreach (var p in polygons)
            if (CrossesInside(a, b, p)) return false;
        return true;
    }

    public static Vector2[] Grow(Vector2[] polygon, float radius, int arcSteps = 12)
    {
        if (radius <= 0) return polygon;
        var result = new List<Vector2>();
        int n = polygon.Length;
        for (int i = 0; i < n; i++)
        {
            var prev = polygon[(i + n - 1) % n];
            var cur = polygon[i];
            var next = polygon[(i + 1) % n];
            float a0 = Angle(OutwardNormal(prev, cur)), a1 = Angle(OutwardNormal(cur, next));
            if (a1 < a0) a1 += 2 * MathF.PI;
            for (int k = 0; k <= arcSteps; k++)
            {
                float a = a0 + (a1 - a0) * k / arcSteps;
                result.Add(cur + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        return result.ToArray();
    }

    private bool InsideAny(Vector2 p)
    {
        foreach (var poly in _grown)
            if (CrossesInside(p, p, poly)) return true;
        return false;
    }

    // Cyrus-Beck clipping of the segment against a convex polygon; a positive overlap means it enters the inside.
    private static bool CrossesInside(Vector2 a, Vector2 b, Vector2[] poly)
    {
        const float eps = 1e-4f;
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int i = 0; i < poly.Length; i++)
        {
            var v = poly[i];
            var n = OutwardNormal(v, poly[(i + 1) % poly.Length]);
            float num = Vector2.Dot(n, a - v), den = Vector2.Dot(n, d);
            if (MathF.Abs(den) < 1e-9f)
            {
                if (num >= -eps) return false;
                continue;
            }
            float t = -num / den;
            if (den < 0) t0 = MathF.Max(t0, t); else t1 = MathF.Min(t1, t);
            if (t0 > t1) return false;
        }
        // Inside by more than a hair somewhere along the segment (or the point itself, for a = b).
        var mid = a + d * ((t0 + t1) / 2);
        for (int i = 0; i < poly.Length; i++)
            if (Vector2.Dot(OutwardNormal(poly[i], poly[(i + 1) % poly.Length]), mid - poly[i]) > -eps) return false;
        return true;
    }

    private static Vector2 OutwardNormal(Vector2 from, Vector2 to)
    {
        var e = Vector2.Normalize(to - from);
        return new Vector2(e.Y, -e.X); // right of a counter-clockwise edge
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    private static Vector2[] EnsureCounterClockwise(Vector2[] p)
    {
        float area = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0) Array.Reverse(p);
        return p;
    }
}
