using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Desktop;

/// <summary>
/// The stretch of the world the shadow map covers, in engine space: a square of half-size
/// <see cref="Radius"/> across the light's direction, centred on <see cref="Focus"/> in front of the
/// camera, reaching along the light as far as <see cref="Depth"/>. The centre moves in whole texels
/// of the map so shadow edges do not crawl while the camera moves.
/// </summary>
internal readonly struct ShadowBox
{
    public ShadowBox(Vector3 focus, Vector3 direction, Vector3 right, Vector3 up, float radius, float depth)
    {
        Focus = focus;
        Direction = direction;
        Right = right;
        Up = up;
        Radius = radius;
        Depth = depth;
    }

    public Vector3 Focus { get; }
    public Vector3 Direction { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public float Radius { get; }
    public float Depth { get; }

    /// <summary>The box for a light shining along <paramref name="lightDirection"/> and a camera at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public static ShadowBox For(Vector3 lightDirection, Vector3 eye, Vector3 forward, float distance, int mapSize)
    {
        distance = MathF.Max(distance, 1f);
        var radius = distance * 0.55f;
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var trueUp = Vector3.Cross(dir, right);
        var focus = eye + forward * (distance * 0.5f);
        var texel = 2 * radius / mapSize;
        var fx = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        var fy = MathF.Round(Vector3.Dot(focus, trueUp) / texel) * texel;
        focus = right * fx + trueUp * fy + dir * Vector3.Dot(focus, dir);
        return new ShadowBox(focus, dir, right, trueUp, radius, distance * 3f);
    }

    /// <summary>True when a box of the world may throw a shadow into the covered square.</summary>
    public bool Overlaps(in Bounds b)
    {
        var d = b.Center - Focus;
        var e = b.Extents;
        var reachX = MathF.Abs(Right.X) * e.X + MathF.Abs(Right.Y) * e.Y + MathF.Abs(Right.Z) * e.Z;
        var reachY = MathF.Abs(Up.X) * e.X + MathF.Abs(Up.Y) * e.Y + MathF.Abs(Up.Z) * e.Z;
        return MathF.Abs(Vector3.Dot(d, Right)) <= Radius + reachX && MathF.Abs(Vector3.Dot(d, Up)) <= Radius + reachY;
    }
}
