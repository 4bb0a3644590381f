/*
 * Selects what TweenCore captures first and writes each step.
 */
namespace RopeRescue.Engine.Tweening;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Move,
    MoveLocal,
    Rotate,
    RotateLocalEuler,
    Scale,
    /// <summary>
    /// Capture fixes RotationTo from the point.
    /// </summary>
    LookAt,
    Path,
    Fill,
    Float,
}
