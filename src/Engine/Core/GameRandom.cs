namespace RopeRescue.Engine.Core;

/// <summary>
/// The engine's one source of random numbers. Seed it for a repeatable run (tests, --seed).
/// Integer ranges exclude their upper bound; float ranges include both ends.
/// </summary>
public static class GameRandom
{
    private static System.Random _random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A number in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1, so stretch by a hair beyond and clamp to reach the upper end.
        var t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>A number in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point inside the unit sphere.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A direction of length one.</summary>
    public static System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                var l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}
