using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// The world-space solid of one static collider, reduced to what the baker asks of it: its extent
/// on the ground plane and where a vertical line at (x, z) enters it from above and from below.
/// </summary>
internal readonly struct ColliderShape
{
    private enum Kind { Box, Sphere, Capsule }

    private readonly Kind _kind;
    private readonly Vector3 _center;      // box centre, sphere centre, capsule end A
    private readonly Vector3 _other;       // capsule end B
    private readonly Quaternion _inverse;  // box only: world to box frame
    private readonly Vector3 _down;        // box only: straight down in the box's frame
    private readonly Vector3 _upOfAxis;    // box only: how far up each of the box's axes points
    private readonly Vector3 _half;        // box half extents
    private readonly float _radius;        // sphere and capsule

    /// <summary>World bounds of the solid.</summary>
    public readonly Vector3 Min, Max;

    private ColliderShape(Kind kind, Vector3 center, Vector3 other, Quaternion rotation, Vector3 half, float radius, Vector3 min, Vector3 max)
    {
        _kind = kind; _center = center; _other = other; _half = half; _radius = radius; Min = min; Max = max;
        // The baker asks a box for thousands of vertical lines; what depends only on its turn is worked out once.
        _inverse = Quaternion.Inverse(rotation);
        _down = Vector3.Transform(-Vector3.UnitY, _inverse);
        _upOfAxis = new Vector3(Vector3.Transform(Vector3.UnitX, rotation).Y, Vector3.Transform(Vector3.UnitY, rotation).Y, Vector3.Transform(Vector3.UnitZ, rotation).Y);
    }

    /// <summary>The world solid of <paramref name="collider"/>, from its transform's position, rotation and lossy scale.</summary>
    public static ColliderShape From(Collider collider)
    {
        var t = collider.Transform;
        var rotation = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        var center = t.TransformPoint(collider.Center);
        switch (collider)
        {
            case BoxCollider box:
            {
                var half = Vector3.Abs(box.Size) * scale * 0.5f;
                var ext = Vector3.Zero;
                var m = Matrix4x4.CreateFromQuaternion(rotation);
                // Extent of a rotated box along each world axis: sum of |axis component| * half size.
                ext.X = MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z;
                ext.Y = MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z;
                ext.Z = MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z;
                return new ColliderShape(Kind.Box, center, default, rotation, half, 0, center - ext, center + ext);
            }
            case SphereCollider sphere:
            {
                var r = MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                var e = new Vector3(r);
                return new ColliderShape(Kind.Sphere, center, default, Quaternion.Identity, default, r, center - e, center + e);
            }
            case CapsuleCollider capsule:
            {
                var axis = capsule.Direction switch
                {
                    0 => Vector3.UnitX,
                    1 => Vector3.UnitY,
                    2 => Vector3.UnitZ,
                    _ => throw new InvalidOperationException(
                        $"CapsuleCollider on '{collider.SceneObject.Path}' has Direction {capsule.Direction}; use 0 (X), 1 (Y) or 2 (Z)."),
                };
                float axisScale = capsule.Direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
                float sideScale = capsule.Direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
                var r = MathF.Abs(capsule.Radius) * sideScale;
                var halfLine = MathF.Max(0, MathF.Abs(capsule.Height) * axisScale * 0.5f - r);
                var d = Vector3.Transform(axis, rotation) * halfLine;
                var a = center - d;
                var b = center + d;
                var e = new Vector3(r);
                return new ColliderShape(Kind.Capsule, a, b, Quaternion.Identity, default, r, Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
            }
            default:
                throw new InvalidOperationException($"The navigation baker does not know the collider type {collider.GetType().Name} on '{collider.SceneObject.Path}'.");
        }
    }

    /// <summary>
    /// Where the vertical line through (x, z) crosses the solid: <paramref name="top"/> is the entry
    /// from above, <paramref name="normalY"/> the up component of the surface normal there, and
    /// <paramref name="bottom"/> the entry from below. False if the line misses.
    /// </summary>
    public bool VerticalSpan(float x, float z, out float top, out float bottom, out float normalY)
    {
        top = bottom = normalY = 0;
        var from = new Vector3(x, Max.Y + 1f, z);
        float length = Max.Y - Min.Y + 2f;
        switch (_kind)
        {
            case Kind.Box: return BoxSpan(from, length, out top, out bottom, out normalY);
            case Kind.Sphere:
            {
                var dx = x - _center.X;
                var dz = z - _center.Z;
                var h2 = _radius * _radius - dx * dx - dz * dz;
                if (h2 < 0) return false;
                var h = MathF.Sqrt(h2);
                top = _center.Y + h;
                bottom = _center.Y - h;
                normalY = _radius > 0 ? h / _radius : 1;
                return true;
            }
            default:
            {
                if (!CapsuleEntry(from, -Vector3.UnitY, out var tDown)) return false;
                var fromBelow = new Vector3(x, Min.Y - 1f, z);
                if (!CapsuleEntry(fromBelow, Vector3.UnitY, out var tUp)) return false;
                top = from.Y - tDown;
                bottom = fromBelow.Y + tUp;
                var p = new Vector3(x, top, z);
                var n = p - ClosestOnSegment(p);
                normalY = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n).Y : 1;
                return true;
            }
        }
    }

    private bool BoxSpan(Vector3 from, float length, out float top, out float bottom, out float normalY)
    {
        top = bottom = normalY = 0;
        // Slab test in the box's own frame; the line is straight down.
        // Asked once per cell under every box: see QuaternionRotation for why not Vector3.Transform.
        var o = QuaternionRotation.Apply(from - _center, _inverse);
        var d = _down;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1;
        float nearSign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? _half.X : axis == 1 ? _half.Y : _half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tNear) { tNear = t1; nearAxis = axis; nearSign = sign; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (nearAxis < 0 || tFar < 0 || tNear > length) return false;
        top = from.Y - tNear;
        bottom = from.Y - tFar;
        normalY = nearSign * (nearAxis == 0 ? _upOfAxis.X : nearAxis == 1 ? _upOfAxis.Y : _upOfAxis.Z);
        return true;
    }

    // Ray against capsule (segment _center.._other, radius _radius); the ray direction is a unit vector.
    private bool CapsuleEntry(Vector3 ro, Vector3 rd, out float t)
    {
        t = 0;
        var ba = _other - _center;
        var oa = ro - _center;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(rd, oa), oaoa = Vector3.Dot(oa, oa);
        float a = baba - bard * bard;
        if (baba > 1e-12f && a > 1e-9f * baba)
        {
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - _radius * _radius * baba;
            float h = b * b - a * c;
            if (h >= 0)
            {
                float tb = (-b - MathF.Sqrt(h)) / a;
                float y = baoa + tb * bard;
                if (y > 0 && y < baba) { t = tb; return true; }
            }
        }
        // The caps (or the whole capsule when it is parallel to the ray or has no length).
        bool hit = false;
        float best = float.PositiveInfinity;
        if (SphereEntry(ro, rd, _center, out var t1)) { best = t1; hit = true; }
        if (SphereEntry(ro, rd, _other, out var t2) && t2 < best) { best = t2; hit = true; }
        t = best;
        return hit;
    }

    private bool SphereEntry(Vector3 ro, Vector3 rd, Vector3 c, out float t)
    {
        var oc = ro - c;
        float b = Vector3.Dot(oc, rd);
        float h = b * b - (Vector3.Dot(oc, oc) - _radius * _radius);
        t = h >= 0 ? -b - MathF.Sqrt(h) : 0;
        return h >= 0;
    }

    private Vector3 ClosestOnSegment(Vector3 p)
    {
        var ab = _other - _center;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return _center;
        var s = Math.Clamp(Vector3.Dot(p - _center, ab) / len2, 0f, 1f);
        return _center + ab * s;
    }
}
