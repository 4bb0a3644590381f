using System.Numerics;

namespace RopeRescue.Desktop;

/// <summary>
/// The one place where the engine's conventions meet the window's. The engine is left-handed (Y up,
/// +Z forward) with screen pixels counted from the bottom left; OpenGL is right-handed and raylib counts
/// pixels from the top left. Mirroring Z (x, y, z) to (x, y, -z) takes engine space to GL space, and
/// y to height - y flips the screen.
/// </summary>
public static class Coordinates
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>An engine point or direction in GL space.</summary>
    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// An engine local-to-world matrix (row vectors) as the column-vector matrix raylib takes. Meshes are
    /// built in GL space, so both sides are mirrored and the winding of triangles is kept.
    /// </summary>
    public static Matrix4x4 ToGlModel(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(ToGlInstance(engineLocalToWorld));

    /// <summary>
    /// The same model matrix laid out as a shader's mat4 attribute reads it (column after column),
    /// which in memory is the mirrored row-vector matrix itself.
    /// </summary>
    public static Matrix4x4 ToGlInstance(in Matrix4x4 engineLocalToWorld) => MirrorZ * engineLocalToWorld * MirrorZ;

    /// <summary>A raylib pixel position (origin top left) as an engine screen position (origin bottom left).</summary>
    public static Vector2 ScreenFromWindow(Vector2 window, float screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>An engine screen position (origin bottom left) as a raylib pixel position (origin top left).</summary>
    public static Vector2 WindowFromScreen(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);

    /// <summary>The top-left corner in window pixels of an engine rectangle given by its bottom-left corner and size.</summary>
    public static Vector2 WindowTopLeft(Vector2 screenBottomLeft, Vector2 size, float screenHeight) =>
        new(screenBottomLeft.X, screenHeight - screenBottomLeft.Y - size.Y);
}
