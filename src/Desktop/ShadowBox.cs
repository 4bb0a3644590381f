using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Desktop;

/// <summary>
/// The stretch of the world the shadow map covers, in engine space: a rectangle of half-sizes
/// <see cref="HalfWidth"/> (along <see cref="Right"/>) and <see cref="HalfHeight"/> (along
/// <see cref="Up"/>) across the light's direction, centred on <see cref="Focus"/>, reaching along the
/// light as far as <see cref="Depth"/>. It is fitted round the part of the camera's view that gets
/// shadows, so the map's texels are spent where the camera looks. The sizes move in whole steps and
/// the centre in whole texels of the map, so shadow edges neither crawl nor swim while the camera moves.
/// </summary>
internal readonly struct ShadowBox
{
    /// <summary>The sizes grow and shrink in steps of this many metres.</summary>
    public const float SizeStep = 1f;

    public ShadowBox(Vector3 focus, Vector3 direction, Vector3 right, Vector3 up, float halfWidth, float halfHeight, float depth)
    {
        Focus = focus;
        Direction = direction;
        Right = right;
        Up = up;
        HalfWidth = halfWidth;
        HalfHeight = halfHeight;
        Depth = depth;
    }

    public Vector3 Focus { get; }
    public Vector3 Direction { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public float HalfWidth { get; }
    public float HalfHeight { get; }
    public float Depth { get; }

    /// <summary>
    /// The box for a light shining along <paramref name="lightDirection"/> and a camera at
    /// <paramref name="eye"/> looking along <paramref name="forward"/> (its up <paramref name="up"/>,
    /// vertical field <paramref name="fieldOfView"/> in degrees, width over height
    /// <paramref name="aspect"/>), over its view from <paramref name="near"/> to <paramref name="distance"/>.
    /// Nothing below <paramref name="floor"/> (the lowest point of what is in view) needs shadows, so
    /// the view is cut off there. Neither half-size exceeds 0.55 times the distance, however wide the view.
    /// </summary>
    public static ShadowBox For(Vector3 lightDirection, Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float aspect,
        float near, float distance, int mapSize, float floor = float.NegativeInfinity)
    {
        distance = MathF.Max(distance, 1f);
        near = Math.Clamp(near, 0.01f, distance * 0.5f);
        var dir = Vector3.Normalize(lightDirection);
        var axisUp = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(axisUp, dir));
        var trueUp = Vector3.Cross(dir, right);

        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(up, forward);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
        var over = Vector3.Cross(forward, side);
        var tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var tanH = tanV * MathF.Max(aspect, 0.01f);

        // The eight corners of the view between the near plane and the shadow distance, in light space.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            // The corner's ray at unit depth, followed to the near plane or the shadow distance, or to the floor if it meets it first.
            var ray = forward + side * (((c & 1) == 0 ? -1 : 1) * tanH) + over * (((c & 2) == 0 ? -1 : 1) * tanV);
            var d = (c & 4) == 0 ? near : distance;
            if (ray.Y < 0 && eye.Y + ray.Y * d < floor) d = Math.Clamp((floor - eye.Y) / ray.Y, near, d);
            var p = eye + ray * d;
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, trueUp), z = Vector3.Dot(p, dir);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        var limit = distance * 0.55f;
        var halfWidth = MathF.Min(MathF.Ceiling((maxX - minX) / 2 / SizeStep) * SizeStep, limit);
        var halfHeight = MathF.Min(MathF.Ceiling((maxY - minY) / 2 / SizeStep) * SizeStep, limit);

        var texelX = 2 * halfWidth / mapSize;
        var texelY = 2 * halfHeight / mapSize;
        var fx = MathF.Round((minX + maxX) / 2 / texelX) * texelX;
        var fy = MathF.Round((minY + maxY) / 2 / texelY) * texelY;
        var focus = right * fx + trueUp * fy + dir * ((minZ + maxZ) / 2);
        return new ShadowBox(focus, dir, right, trueUp, halfWidth, halfHeight, distance * 3f);
    }

    /// <summary>True when a box of the world may throw a shadow into the covered rectangle.</summary>
    public bool Overlaps(in Bounds b)
    {
        var d = b.Center - Focus;
        var e = b.Extents;
        var reachX = MathF.Abs(Right.X) * e.X + MathF.Abs(Right.Y) * e.Y + MathF.Abs(Right.Z) * e.Z;
        var reachY = MathF.Abs(Up.X) * e.X + MathF.Abs(Up.Y) * e.Y + MathF.Abs(Up.Z) * e.Z;
        return MathF.Abs(Vector3.Dot(d, Right)) <= HalfWidth + reachX && MathF.Abs(Vector3.Dot(d, Up)) <= HalfHeight + reachY;
    }
}
