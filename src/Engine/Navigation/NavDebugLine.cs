using System.Numerics;

namespace RopeRescue.Engine.Navigation;

/// <summary>One line segment of the navigation debug drawing, in world space.</summary>
public readonly record struct NavDebugLine(Vector3 From, Vector3 To);
