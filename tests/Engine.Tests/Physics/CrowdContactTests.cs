/*
 * Checks the world's contact events and its closed-form test for round shapes against Jitter's
 * convex solver, used here as the reference. The crowd test moves kinematic bodies, steps the
 * world, asks the solver about every pair and derives the enter, stay and exit lines that each
 * ContactLog should hold. The second test compares hit, normal and contact point for single pairs
 * of capsules and balls.
 */
using System.Numerics;
using Jitter2.Collision;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>
/// Touches between kinematic bodies in a crowd: the events the world sends are checked step by step
/// against every pair of the crowd tested with Jitter's general convex solver.
/// </summary>
public sealed class CrowdContactTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and data row, so each starts in a reset world; the
    /// step numbers in the expected lines rely on that.
    /// </summary>
    public CrowdContactTests() => World.Reset();

    [Fact]
    public void A_jostling_crowd_gets_the_same_contact_events_as_testing_every_pair_with_the_convex_solver()
    {
        // Bots' capsules (offset from their origin), bare capsules, balls and one box, wandering through each other.
        var crowd = new List<Collider>();
        // A 6 by 6 grid, 0.9 m apart. The remainder by 9 gives four balls, four boxes, four
        // capsules with direction 0 and 24 upright ones.
        for (int i = 0; i < 36; i++)
        {
            var at = new Vector3(i % 6 * 0.9f, 0, i / 6 * 0.9f);
            Collider c = (i % 9) switch
            {
                0 => Build.Sphere("member " + i, at, 0.35f),
                4 => Build.Box("member " + i, at, new Vector3(0.6f, 1.8f, 0.5f)),
                5 => Build.Capsule("member " + i, at, 0.3f, 1.6f, direction: 0),
                _ => Build.Capsule("member " + i, at, 0.4f, 1.95f),
            };
            if (c is CapsuleCollider { Direction: 1 } bot) bot.Center = new Vector3(0, 0.98f, 0);
            c.WithBody(kinematic: true, gravity: false);
            c.With<ContactLog>();
            crowd.Add(c);
        }

        var expected = new List<string>();
        var touching = new Dictionary<(int, int), bool>();
        int touches = 0;
        for (int step = 1; step <= 240; step++)
        {
            for (int i = 0; i < crowd.Count; i++)
            {
                // The 1.7 offset puts neighbours out of step, and the remainder by 3 gives three
                // speeds. Each member strays up to 0.6 m from home on X and Z, so two neighbours
                // 0.9 m apart can meet, pass and part again.
                float phase = i * 1.7f + step * 0.045f * (1 + i % 3);
                var home = new Vector3(i % 6 * 0.9f, 0, i / 6 * 0.9f);
                crowd[i].Transform.Position = home + new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase * 0.7f)) * 0.6f;
                if (i % 9 == 5) crowd[i].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase);
            }
            PhysicsWorld.Current.FixedStep(0.02f);

            var now = new Dictionary<(int, int), bool>();
            for (int i = 0; i < crowd.Count; i++)
                for (int j = i + 1; j < crowd.Count; j++)
                    if (SolverSaysTouch(crowd[i], crowd[j])) now[(i, j)] = true;
            foreach (var pair in now.Keys)
            {
                // A pair that touched in the previous step stays; otherwise it enters. Only the
                // dictionary's keys matter here, as each value is true.
                var kind = touching.ContainsKey(pair) ? "stay" : "enter";
                Expect(expected, step, kind, crowd, pair);
                touches++;
            }
            foreach (var pair in touching.Keys)
                if (!now.ContainsKey(pair)) Expect(expected, step, "exit", crowd, pair);
            // Replaced only after the exits are worked out, since those need both the previous
            // step's pairs and this one's.
            touching = now;
        }

        var actual = new List<string>();
        foreach (var c in crowd)
            foreach (var e in c.SceneObject.GetComponent<ContactLog>()!.Events)
                actual.Add($"{c.Name}: {e}");
        // The order of callbacks within a step is not under test, so both lists are sorted by the
        // same ordinal rule.
        expected.Sort(StringComparer.Ordinal);
        actual.Sort(StringComparer.Ordinal);
        // Guards against an empty success: a crowd that never met would give two equal, empty
        // lists. A pair counts once for each step it touches.
        Assert.True(touches > 500, $"the crowd touched only {touches} times");
        Assert.Equal(expected, actual);
    }

    [Theory]
    // Two upright capsules side by side, overlapping by 5 cm, crossed, end to end, a ball on a capsule's side, two balls.
    [InlineData(0.75f, 0, 0, 0, 0.4f, 1.95f, 0.4f, 1.95f)]
    [InlineData(0.5f, 0.3f, 0.2f, 90, 0.4f, 1.95f, 0.4f, 1.95f)]
    [InlineData(0, 1.9f, 0, 0, 0.4f, 1.95f, 0.4f, 1.95f)]
    [InlineData(0.6f, 0.5f, 0.1f, 0, 0.4f, 1.95f, 0.35f, 0)]
    [InlineData(0.5f, 0.2f, 0.2f, 0, 0.35f, 0, 0.3f, 0)]
    [InlineData(1.2f, 0, 0, 0, 0.4f, 1.95f, 0.4f, 1.95f)]
    public void Round_shapes_meet_where_the_convex_solver_says_they_do(float x, float y, float z, float turnB, float ra, float ha, float rb, float hb)
    {
        // A height of 0 asks for a ball, which ignores the turn; for a capsule the turn is in
        // degrees about X.
        Collider Make(string name, Vector3 at, float r, float h, float turn) => h > 0
            ? Build.Capsule(name, at, r, h, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, turn * MathF.PI / 180))
            : Build.Sphere(name, at, r);
        var a = Make("a", Vector3.Zero, ra, ha, 0);
        var b = Make("b", new Vector3(x, y, z), rb, hb, turnB);
        a.WithBody(kinematic: true, gravity: false);
        b.WithBody(kinematic: true, gravity: false);
        PhysicsWorld.Current.FixedStep(0.02f);

        var sa = a.Shape!;
        var sb = b.Shape!;
        bool solver = NarrowPhase.MprEpa(sa, sb, sa.RigidBody.Orientation, sb.RigidBody.Orientation, sa.RigidBody.Position, sb.RigidBody.Position,
            out var pa, out var pb, out var n, out _);
        Assert.True(RoundContact.TryGetSegment(sa, sa.RigidBody, out var a0, out var a1, out var ar));
        Assert.True(RoundContact.TryGetSegment(sb, sb.RigidBody, out var b0, out var b1, out var br));
        bool closed = RoundContact.Touch(a0, a1, ar, b0, b1, br, out var qa, out var qb, out var m);
        Assert.Equal(solver, closed);
        // The row 1.2 m apart ends here: the radii add up to 0.8 m, so there is no contact to
        // compare.
        if (!solver) return;
        // For unit normals 0.99 allows about 8 degrees between them, and a flipped normal fails.
        // The points are compared by the midpoint of each answer's pair, to within 2 cm.
        Assert.True(Jitter2.LinearMath.JVector.Dot(n, m) > 0.99f, $"normal {m} against the solver's {n}");
        Assert.True((Conv.ToNumerics(qa + qb) * 0.5f - Conv.ToNumerics(pa + pb) * 0.5f).Length() < 0.02f, $"point {(qa + qb) * 0.5f} against {(pa + pb) * 0.5f}");
    }

    private static bool SolverSaysTouch(Collider a, Collider b)
    {
        var sa = a.Shape!;
        var sb = b.Shape!;
        return NarrowPhase.MprEpa(sa, sb, sa.RigidBody.Orientation, sb.RigidBody.Orientation, sa.RigidBody.Position, sb.RigidBody.Position,
            out _, out _, out _, out _);
    }

    /// <summary>
    /// Both sides log a touch, so each pair yields two mirrored lines, worded exactly as ContactLog
    /// and the collecting loop write them.
    /// </summary>
    private static void Expect(List<string> expected, int step, string kind, List<Collider> crowd, (int A, int B) pair)
    {
        expected.Add($"{crowd[pair.A].Name}: {step} collision {kind} {crowd[pair.B].Name}");
        expected.Add($"{crowd[pair.B].Name}: {step} collision {kind} {crowd[pair.A].Name}");
    }
}
