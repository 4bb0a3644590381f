using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tweening;

/// <summary>
/// Tweens of a transform. Each reads its start value when it first runs and ends silently if the
/// transform's object is destroyed.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="position"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float seconds)
    {
        var c = Make(TweenKind.Move, transform, seconds);
        c.To = position;
        return new Tween(c);
    }

    /// <summary>Moves the local position to <paramref name="localPosition"/>.</summary>
    public static Tween MoveLocalTo(this Transform transform, Vector3 localPosition, float seconds)
    {
        var c = Make(TweenKind.MoveLocal, transform, seconds);
        c.To = localPosition;
        return new Tween(c);
    }

    /// <summary>Turns the world rotation to <paramref name="rotation"/> (spherical, the short way).</summary>
    public static Tween RotateTo(this Transform transform, Quaternion rotation, float seconds)
    {
        var c = Make(TweenKind.Rotate, transform, seconds);
        c.RotationTo = Quaternion.Normalize(rotation);
        return new Tween(c);
    }

    /// <summary>
    /// Turns the local Euler angles (degrees) to <paramref name="localEuler"/>, each angle the short way
    /// round: from 0 to 350 it turns through -10, not through 180.
    /// </summary>
    public static Tween RotateLocalEulerTo(this Transform transform, Vector3 localEuler, float seconds)
    {
        var c = Make(TweenKind.RotateLocalEuler, transform, seconds);
        c.To = localEuler;
        return new Tween(c);
    }

    /// <summary>Scales the local scale to <paramref name="localScale"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float seconds)
    {
        var c = Make(TweenKind.Scale, transform, seconds);
        c.To = localScale;
        return new Tween(c);
    }

    /// <summary>
    /// Turns the transform until its forward axis points at <paramref name="point"/>, keeping
    /// <paramref name="up"/> as its up direction as far as it can. The end rotation is fixed when the tween starts.
    /// </summary>
    public static Tween TurnToFace(this Transform transform, Vector3 point, float seconds, Vector3 up)
    {
        var c = Make(TweenKind.LookAt, transform, seconds);
        c.To = point;
        c.Up = up;
        return new Tween(c);
    }

    /// <summary>Turns to face <paramref name="point"/> with world up.</summary>
    public static Tween TurnToFace(this Transform transform, Vector3 point, float seconds) => transform.TurnToFace(point, seconds, Vector3.UnitY);

    /// <summary>
    /// Moves the world position from where it is through <paramref name="points"/> in order, along
    /// straight segments in full 3D; the easing applies to the distance covered, so a linear path
    /// keeps one speed over its whole length. The points are copied.
    /// </summary>
    public static Tween MoveAlongPath(this Transform transform, IReadOnlyList<Vector3> points, float seconds)
    {
        ArgumentNullException.ThrowIfNull(points);
        var c = Make(TweenKind.Path, transform, seconds);
        for (int i = 0; i < points.Count; i++) c.Points.Add(points[i]);
        return new Tween(c);
    }

    private static TweenCore Make(TweenKind kind, Transform transform, float seconds)
    {
        var c = Tweens.Create(kind, transform, seconds);
        c.Transform = transform;
        return c;
    }
}
