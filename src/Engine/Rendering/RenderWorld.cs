using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Rendering;

/// <summary>
/// The enabled cameras, lights and mesh renderers of the world, in the order they were enabled; the
/// window draws from these lists. After LateUpdate it works out which renderers any camera sees and
/// tells the ones whose visibility changed. That test is game logic (objects go back to their pools
/// when they leave the view), so it is judged in the reference portrait view, the same headless and in
/// any window; only renderers with a behaviour that listens are tested, unless a host that draws asks
/// for every one. For such a host <see cref="MeshRenderer.IsOnScreen"/> also covers what a window of
/// another shape shows beyond the reference view (at the sides of a wide one, above and below a narrow one).
/// </summary>
public sealed class RenderWorld : ILateFrameSystem
{
    // Sized past a busy level (about 430 renderers at once, each bot bringing eleven): a crowd of bots
    // spawned in play grows nothing.
    private readonly List<MeshRenderer> _renderers = new(1024);
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    // Sized for more listening renderers than a level has in view at once (bots, fragments, bodies),
    // so that a busier moment than any before does not grow it in play.
    private readonly List<MeshRenderer> _scratch = new(1024);
    private Vector4[] _planes = new Vector4[6];
    private Vector4[] _screenPlanes = new Vector4[6];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>True once a host that draws has asked for every renderer to be tested (it culls its draw list by <see cref="MeshRenderer.IsOnScreen"/>).</summary>
    public bool TestsEveryRenderer { get; private set; }

    /// <summary>
    /// Called by a host that draws, before its first draw: from now on every renderer is tested, not
    /// only those with a listener. Renderers not tested so far are tested at once; none of them has
    /// a behaviour to tell.
    /// </summary>
    public void TestEveryRenderer()
    {
        if (TestsEveryRenderer) return;
        TestsEveryRenderer = true;
        int cams = PreparePlanes(out bool wider);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            if (!r.HasVisibilityListener) r.IsVisible = InAnyView(_planes, b, cams);
            r.IsOnScreen = r.IsVisible || (wider && InAnyView(_screenPlanes, b, cams));
        }
    }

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
        int cams = PreparePlanes(out bool wider);
        // Callbacks may enable or disable renderers; walk a copy.
        _scratch.Clear();
        bool every = TestsEveryRenderer;
        for (int i = 0; i < _renderers.Count; i++)
            if (every || _renderers[i].HasVisibilityListener) _scratch.Add(_renderers[i]);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var r = _scratch[i];
            if (!r.IsActiveAndEnabled) continue;
            var b = r.Bounds;
            bool visible = InAnyView(_planes, b, cams);
            if (every) r.IsOnScreen = visible || (wider && InAnyView(_screenPlanes, b, cams));
            if (visible == r.IsVisible) continue;
            r.IsVisible = visible;
            Notify(r, visible);
        }
        _scratch.Clear();
    }

    // The reference portrait view judges visibility; a window of another shape shows more than it.
    private int PreparePlanes(out bool wider)
    {
        int cams = _cameras.Count;
        if (_planes.Length < cams * 6)
        {
            _planes = new Vector4[cams * 6];
            _screenPlanes = new Vector4[cams * 6];
        }
        wider = false;
        for (int c = 0; c < cams; c++)
        {
            var camera = _cameras[c];
            camera.GetFrustumPlanes(_planes.AsSpan(c * 6, 6), Camera.ReferenceAspect);
            // Any other shape shows more than the reference view: at the sides of a wider screen, above
            // and below on a narrower one.
            var aspect = camera.Aspect;
            if (MathF.Abs(aspect - Camera.ReferenceAspect) > 1e-5f) wider = true;
            camera.GetFrustumPlanes(_screenPlanes.AsSpan(c * 6, 6), aspect);
        }
        return cams;
    }

    private static bool InAnyView(Vector4[] planes, Bounds b, int cams)
    {
        for (int c = 0; c < cams; c++)
            if (InFrustum(planes.AsSpan(c * 6, 6), b)) return true;
        return false;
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
