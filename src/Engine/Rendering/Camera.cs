using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward. The first enabled camera marked main
/// (or else the first enabled one) is <see cref="Main"/>. Screen points are pixels with the origin at
/// the bottom left, y up, the same as pointer and UI positions; the screen size is the host's.
/// <see cref="FieldOfView"/> is the vertical angle on the portrait screen the levels are composed
/// for; a wider screen sees more at the sides, a narrower one more above and below, so the portrait
/// view always stays whole (<see cref="PortraitFrame"/>).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color ClearColor = new(0.45f, 0.62f, 0.8f);
    public bool IsMain = true;

    /// <summary>The scene's main camera, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = World.Current.GetSystem<RenderWorld>().Cameras;
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].IsMain) return cameras[i];
                first ??= cameras[i];
            }
            if (first is not null) return first;
            // Cameras register when enabled; during a scene's wake-up one may not have been reached yet.
            foreach (var c in World.Current.ActiveScene.FindObjectsOfType<Camera>())
            {
                if (!c.Enabled) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Screen width in pixels.</summary>
    public float PixelWidth => MathF.Max(1f, GameInput.ScreenSize.X);

    /// <summary>Screen height in pixels.</summary>
    public float PixelHeight => MathF.Max(1f, GameInput.ScreenSize.Y);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>
    /// Width over height of the reference portrait view (1080x1920). Game logic that depends on what
    /// the camera sees judges by this view, so a window's shape never changes the game.
    /// </summary>
    public const float ReferenceAspect = 1080f / 1920f;

    /// <summary>World to camera space (row vectors; camera space is left-handed, +Z forward).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>The vertical view angle in degrees on a screen of <paramref name="aspect"/> (width over height).</summary>
    public float VerticalFieldOfView(float aspect) => 360f / MathF.PI * MathF.Atan(PortraitFrame.TanHalfVertical(FieldOfView, aspect));

    /// <summary>Camera space to clip space, depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>The projection on a screen of <paramref name="aspect"/> (width over height).</summary>
    public Matrix4x4 ProjectionFor(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(2f * MathF.Atan(PortraitFrame.TanHalfVertical(FieldOfView, aspect)), aspect, NearClip, FarClip);

    /// <summary>
    /// The ray from the near plane through a screen point (pixels, origin bottom left); z of
    /// <paramref name="screenPoint"/> is ignored.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var tanHalf = PortraitFrame.TanHalfVertical(FieldOfView, Aspect);
        var nx = screenPoint.X / PixelWidth * 2f - 1f;
        var ny = screenPoint.Y / PixelHeight * 2f - 1f;
        var local = new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <inheritdoc cref="ScreenPointToRay(Vector3)"/>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0));

    /// <summary>
    /// Where a world point appears on screen: x and y in pixels (origin bottom left), z its distance in
    /// front of the camera along the view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tanHalf = PortraitFrame.TanHalfVertical(FieldOfView, Aspect);
        var z = local.Z;
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var nx = local.X / (safeZ * tanHalf * Aspect);
        var ny = local.Y / (safeZ * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, z);
    }

    /// <summary>Fills six planes (left, right, bottom, top, near, far) whose inside is where ax+by+cz+d >= 0.</summary>
    public void GetFrustumPlanes(Span<Vector4> planes) => GetFrustumPlanes(planes, Aspect);

    /// <summary>The planes of this camera's view on a screen of the given width over height.</summary>
    public void GetFrustumPlanes(Span<Vector4> planes, float aspect)
    {
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed.", nameof(planes));
        var m = ViewMatrix * ProjectionFor(aspect);
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c3;
        planes[5] = c4 - c3;
    }

    protected override void OnEnable() => World.Current.GetSystem<RenderWorld>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderWorld>().Remove(this);
}
