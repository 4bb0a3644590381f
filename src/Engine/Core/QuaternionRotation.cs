using System.Numerics;
using System.Runtime.CompilerServices;

namespace RopeRescue.Engine.Core;

/// <summary>
/// <see cref="Vector3.Transform(Vector3, Quaternion)"/>, compiled when first called rather than
/// precompiled. Precompiled code turns that rotation into two dozen calls of
/// <see cref="float.MultiplyAddEstimate"/>, which is never precompiled (its rounding depends on the
/// processor) and runs at the JIT's first, slowest tier through a process's first load and first
/// seconds of play; compiled here at once, it is the few instructions that warm code runs, with the
/// same results.
/// </summary>
internal static class QuaternionRotation
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static Vector3 Apply(Vector3 v, Quaternion q) => Vector3.Transform(v, q);
}
