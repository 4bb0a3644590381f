namespace RopeRescue.Engine.Rendering;

/// <summary>
/// The built-in meshes, in local space: cube 1 m on a side, sphere 1 m across, capsule and cylinder
/// 2 m tall and 1 m across along Y, plane 10 m by 10 m on XZ facing +Y, quad 1 m by 1 m on XY facing -Z.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }
