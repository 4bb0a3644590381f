using System.Numerics;

namespace RopeRescue.Engine.Animation;

/// <summary>A value of a bone channel at a time of its clip (seconds).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);
