using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tweening;

/// <summary>
/// The pooled state of one tween. Handles (<see cref="Tween"/>) carry the <see cref="Id"/> they were
/// issued with; the id changes each time the core is reused, so a stale handle does nothing.
/// </summary>
internal sealed class TweenCore
{
    // Sums of float frame times fall a hair short of round durations; this keeps the finishing
    // frame the one in which the time has elapsed.
    private const double FinishTolerance = 1e-5;

    internal int Id;
    internal readonly TweenSystem System;
    internal TweenKind Kind;
    internal bool Running;
    internal bool Started;
    internal bool InActiveList;
    internal Sequence? Owner;
    internal int CreatedFrame;

    internal EngineObject? Target;
    internal Transform? Transform;
    internal Image? Image;
    internal Action<float>? FloatSetter;
    internal Action? Completed;

    internal Vector3 From, To, Up;
    internal Quaternion RotationFrom, RotationTo;
    internal float FloatFrom, FloatTo;
    // Room for a path of eight points from the start: a pooled core first used for a path (a rope
    // climb) then grows nothing in play.
    internal readonly List<Vector3> Points = new(8);
    internal readonly List<float> Distances = new(8);

    internal float Duration;
    internal double Elapsed;
    /// <summary>Time to run at once, for a tween made by another's completion callback.</summary>
    internal float Carry;
    internal Ease Ease;

    internal TweenCore(TweenSystem system) => System = system;

    /// <summary>Clears everything but the id, ready for a new tween.</summary>
    internal void Reset()
    {
        Running = Started = InActiveList = false;
        Owner = null;
        Target = null;
        Transform = null;
        Image = null;
        FloatSetter = null;
        Completed = null;
        Points.Clear();
        Distances.Clear();
        Elapsed = 0;
        Carry = 0;
        Duration = 0;
        From = To = Up = default;
        RotationFrom = RotationTo = Quaternion.Identity;
        FloatFrom = FloatTo = 0;
    }

    /// <summary>
    /// Advances by <paramref name="dt"/>. Returns the time left over after finishing, or -1 while
    /// still running. A tween whose target is gone ends here without calling back (returns 0).
    /// </summary>
    internal float Step(float dt)
    {
        if (Target is not null && !Target.IsAlive())
        {
            Running = false;
            return 0f;
        }
        if (!Started)
        {
            Started = true;
            Capture();
        }
        Elapsed += dt;
        bool done = Duration <= 0f || Elapsed >= Duration - FinishTolerance;
        var t = done ? 1f : (float)(Elapsed / Duration);
        Apply(Easing.Evaluate(Ease, t));
        if (!done) return -1f;

        Running = false;
        var left = (float)Math.Max(0.0, Elapsed - Math.Max(Duration, 0f));
        var callback = Completed;
        Completed = null;
        if (callback is not null)
        {
            // A tween made in the callback picks up where this one ended, so chains keep exact time.
            var outer = System.CallbackCarry;
            System.CallbackCarry = left;
            try { callback(); }
            finally { System.CallbackCarry = outer; }
        }
        return left;
    }

    /// <summary>Reads the start values when the tween first runs, not when it is made (a sequence may start it later).</summary>
    private void Capture()
    {
        switch (Kind)
        {
            case TweenKind.Move: From = Transform!.Position; break;
            case TweenKind.MoveLocal: From = Transform!.LocalPosition; break;
            case TweenKind.Scale: From = Transform!.LocalScale; break;
            case TweenKind.Rotate: RotationFrom = Transform!.Rotation; break;
            case TweenKind.RotateLocalEuler:
                From = Transform!.LocalEulerAngles;
                // Each angle turns the short way round: the target is moved to within 180 degrees.
                To = From + new Vector3(ShortDelta(From.X, To.X), ShortDelta(From.Y, To.Y), ShortDelta(From.Z, To.Z));
                break;
            case TweenKind.LookAt:
                RotationFrom = Transform!.Rotation;
                var dir = To - Transform.Position;
                RotationTo = dir.LengthSquared() < 1e-12f ? RotationFrom : Core.Transform.LookRotation(dir, Up);
                break;
            case TweenKind.Path:
                Points.Insert(0, Transform!.Position);
                Distances.Clear();
                float total = 0;
                Distances.Add(0);
                for (int i = 1; i < Points.Count; i++)
                {
                    total += Vector3.Distance(Points[i - 1], Points[i]);
                    Distances.Add(total);
                }
                break;
            case TweenKind.Fill: FloatFrom = Image!.FillAmount; break;
            case TweenKind.Float: break;
        }
    }

    private void Apply(float e)
    {
        switch (Kind)
        {
            case TweenKind.Move: Transform!.Position = Vector3.Lerp(From, To, e); break;
            case TweenKind.MoveLocal: Transform!.LocalPosition = Vector3.Lerp(From, To, e); break;
            case TweenKind.Scale: Transform!.LocalScale = Vector3.Lerp(From, To, e); break;
            case TweenKind.Rotate:
            case TweenKind.LookAt:
                Transform!.Rotation = e >= 1f ? RotationTo : Quaternion.Slerp(RotationFrom, RotationTo, e);
                break;
            case TweenKind.RotateLocalEuler: Transform!.LocalEulerAngles = Vector3.Lerp(From, To, e); break;
            case TweenKind.Path: Transform!.Position = PointAt(e); break;
            case TweenKind.Fill: Image!.FillAmount = FloatFrom + (FloatTo - FloatFrom) * e; break;
            case TweenKind.Float: FloatSetter!(FloatFrom + (FloatTo - FloatFrom) * e); break;
        }
    }

    /// <summary>The point at fraction <paramref name="e"/> of the path's length: straight segments, constant speed.</summary>
    private Vector3 PointAt(float e)
    {
        int n = Points.Count;
        if (n == 1) return Points[0];
        var total = Distances[n - 1];
        if (total <= 0f || e >= 1f) return Points[n - 1];
        var d = e * total;
        if (d <= 0f) return Points[0];
        int i = 1;
        while (i < n - 1 && Distances[i] < d) i++;
        var segment = Distances[i] - Distances[i - 1];
        var k = segment <= 0f ? 1f : (d - Distances[i - 1]) / segment;
        return Vector3.Lerp(Points[i - 1], Points[i], k);
    }

    private static float ShortDelta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
