using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Rendering;

/// <summary>
/// The enabled cameras, lights and mesh renderers of the world, in the order they were enabled; the
/// window draws from these lists. After LateUpdate it works out which renderers any camera sees and
/// tells the ones whose visibility changed. Visibility is judged in the reference portrait view, the
/// same headless and in any window; <see cref="MeshRenderer.IsOnScreen"/> also covers what a window
/// wider than that shows at its sides, for drawing.
/// </summary>
public sealed class RenderWorld : ILateFrameSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _scratch = new();
    private Vector4[] _planes = new Vector4[6];
    private Vector4[] _screenPlanes = new Vector4[6];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(MeshRenderer r) => _renderers.Add(r);

    internal void Remove(MeshRenderer r)
    {
        _renderers.Remove(r);
        if (!r.IsVisible) return;
        // A renderer switched off leaves every view; behaviours still enabled hear of it.
        r.IsVisible = false;
        r.IsOnScreen = false;
        Notify(r, visible: false);
    }

    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>Updates <see cref="MeshRenderer.IsVisible"/> and sends the visibility callbacks.</summary>
    public void AfterLateUpdate()
    {
        int cams = _cameras.Count;
        if (_planes.Length < cams * 6)
        {
            _planes = new Vector4[cams * 6];
            _screenPlanes = new Vector4[cams * 6];
        }
        bool wider = false;
        for (int c = 0; c < cams; c++)
        {
            var camera = _cameras[c];
            camera.GetFrustumPlanes(_planes.AsSpan(c * 6, 6), Camera.ReferenceAspect);
            // A screen narrower than the reference draws from the reference view too (a little more than it shows).
            var aspect = MathF.Max(camera.Aspect, Camera.ReferenceAspect);
            if (aspect > Camera.ReferenceAspect + 1e-5f) wider = true;
            camera.GetFrustumPlanes(_screenPlanes.AsSpan(c * 6, 6), aspect);
        }

        // Callbacks may enable or disable renderers; walk a copy.
        _scratch.Clear();
        _scratch.AddRange(_renderers);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var r = _scratch[i];
            if (!r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            bool visible = false;
            for (int c = 0; c < cams && !visible; c++) visible = InFrustum(_planes.AsSpan(c * 6, 6), b);
            bool onScreen = visible;
            for (int c = 0; wider && c < cams && !onScreen; c++) onScreen = InFrustum(_screenPlanes.AsSpan(c * 6, 6), b);
            r.IsOnScreen = onScreen;
            if (visible == r.IsVisible) continue;
            r.IsVisible = visible;
            Notify(r, visible);
        }
        _scratch.Clear();
    }

    /// <summary>True when the box is at least partly inside the six planes (each plane's inside is where ax+by+cz+d >= 0).</summary>
    public static bool InFrustum(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        for (int p = 0; p < planes.Length; p++)
        {
            var pl = planes[p];
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            var reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + pl.W + reach < 0) return false;
        }
        return true;
    }

    private static void Notify(MeshRenderer r, bool visible)
    {
        var comps = r.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            if (visible) b.CallOnBecameVisible();
            else b.CallOnBecameInvisible();
        }
    }
}
