using System.Numerics;

namespace RopeRescue.Engine.Physics;

/// <summary>The collider fields and scale a shape was built from.</summary>
internal readonly record struct ShapeSource(Vector4 Size, Vector3 Center, Vector3 Scale);
