using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Contacts between round shapes (spheres and capsules, on their body's origin or offset from it)
/// worked out in closed form: a capsule is a segment with a radius, so two of them touch where their
/// segments come closer than the sum of the radii. Crowds of characters are made of such pairs, and
/// the general convex solver costs many times more for the same answer.
/// </summary>
internal static class RoundContact
{
    /// <summary>The world-space core segment and radius of a sphere or capsule shape; false for any other shape.</summary>
    public static bool TryGetSegment(RigidBodyShape shape, RigidBody body, out JVector from, out JVector to, out float radius)
    {
        var orientation = body.Orientation;
        var center = body.Position;
        JVector axis = JVector.UnitY;
        var inner = (Shape)shape;
        if (shape is TransformedShape offset)
        {
            inner = offset.OriginalShape;
            center += JVector.Transform(offset.Translation, orientation);
            axis = JVector.Transform(offset.Transformation.GetColumn(1), orientation);
        }
        else axis = JVector.Transform(axis, orientation);

        switch (inner)
        {
            case SphereShape sphere:
                from = to = center;
                radius = sphere.Radius;
                return true;
            case CapsuleShape capsule:
                var half = axis * (capsule.Length * 0.5f);
                from = center - half;
                to = center + half;
                radius = capsule.Radius;
                return true;
            default:
                from = to = default;
                radius = 0;
                return false;
        }
    }

    /// <summary>
    /// Whether two round shapes overlap; if so, the deepest point of each inside the other and the
    /// unit normal from A toward B (as Jitter's convex solver gives them).
    /// </summary>
    public static bool Touch(in JVector a0, in JVector a1, float ra, in JVector b0, in JVector b1, float rb,
        out JVector pointA, out JVector pointB, out JVector normal)
    {
        ClosestPoints(a0, a1, b0, b1, out var ca, out var cb);
        var delta = cb - ca;
        float d2 = delta.LengthSquared();
        float reach = ra + rb;
        if (d2 >= reach * reach)
        {
            pointA = pointB = normal = default;
            return false;
        }
        float d = MathF.Sqrt(d2);
        // Core segments that cross: part them along any direction square to both.
        normal = d > 1e-6f ? delta * (1f / d) : Perpendicular(a1 - a0, b1 - b0);
        pointA = ca + normal * ra;
        pointB = cb - normal * rb;
        return true;
    }

    /// <summary>The closest points of two segments (either may be a single point).</summary>
    public static void ClosestPoints(in JVector p1, in JVector q1, in JVector p2, in JVector q2, out JVector c1, out JVector c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = JVector.Dot(d1, d1), e = JVector.Dot(d2, d2), f = JVector.Dot(d2, r);
        float s, t;
        const float Tiny = 1e-12f;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Tiny)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = JVector.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = JVector.Dot(d1, d2);
                float denom = a * e - b * b;
                if (denom > 1e-6f * a * e) s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
                else
                {
                    // Parallel: any point of the shared stretch is closest; its middle is the fair contact point.
                    float u = -c / a, v = (b - c) / a;
                    s = Math.Clamp((Math.Max(0f, Math.Min(u, v)) + Math.Min(1f, Math.Max(u, v))) * 0.5f, 0f, 1f);
                }
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static JVector Perpendicular(in JVector u, in JVector v)
    {
        var n = JVector.Cross(u, v);
        if (n.LengthSquared() < 1e-12f) n = JVector.Cross(u.LengthSquared() > 1e-12f ? u : JVector.UnitY, JVector.UnitX);
        if (n.LengthSquared() < 1e-12f) n = JVector.UnitZ;
        return JVector.Normalize(n);
    }
}
