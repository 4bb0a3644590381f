using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.UI;

/// <summary>
/// The pointer side of the user interface: hit tests over the raycast-target widgets of every
/// enabled canvas, topmost first, and the press and click of buttons from the frame's pointer input.
/// Hidden widgets (inactive objects, disabled components) are never hit, nor while the game is paused
/// the widgets of a canvas that pauses with it. After LateUpdate it lays
/// out every canvas and its active widgets, so the layout is settled at the same point of every tick
/// and drawing it (which reads the layout) never changes the game.
/// </summary>
public sealed class EventSystem : IFrameSystem, ILateFrameSystem
{
    // Sized past what a scene holds, so the first press of a process grows none of them.
    private readonly List<Canvas> _canvases = new(16);
    private readonly List<Canvas> _order = new(16);
    private readonly List<RaycastResult> _hits = new(32);
    private Button? _pressed;
    private int _depth;

    /// <summary>The current world's event system.</summary>
    public static EventSystem Current => World.Current.GetSystem<EventSystem>();

    /// <summary>Pointer handling runs before the tweens of the frame.</summary>
    public int FrameOrder => 50;

    /// <summary>Buttons and the layout work while the game is paused: they are how a pause ends, and a window may be resized meanwhile.</summary>
    public bool RunsWhilePaused => true;

    /// <summary>
    /// A hit list for callers that ask what lies under the pointer every frame: the same list at
    /// every call, made with the world and sized so that asking allocates nothing.
    /// </summary>
    public List<RaycastResult> PointerHits { get; } = new(32);

    /// <summary>The button the held pointer went down on, if any.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>Enabled canvases, bottom first (the order to draw them in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _order;
        }
    }

    /// <summary>Lays out every enabled canvas and the widgets on its active objects.</summary>
    public void AfterLateUpdate()
    {
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.Layout();
            SyncWidgets(canvas.Transform);
        }

        static void SyncWidgets(Transform t)
        {
            var children = t.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.SceneObject.ActiveSelf) continue;
                child.SceneObject.GetComponent<RectTransform>()?.Sync();
                SyncWidgets(child);
            }
        }
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every raycast-target widget under
    /// <paramref name="screenPosition"/> (pixels, origin bottom left), topmost first: higher canvases
    /// before lower ones, and within a canvas later siblings and children before what they cover.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        SortCanvases();
        for (int c = _order.Count - 1; c >= 0; c--)
        {
            var canvas = _order[c];
            if (!canvas.IsActiveAndEnabled || (canvas.PausesWithGame && GameTime.Paused)) continue;
            int first = results.Count;
            _depth = 0;
            Collect(canvas, canvas.SceneObject, screenPosition, results);
            // Within the canvas: deepest draw order first (insertion sort: few hits, no allocation).
            for (int i = first + 1; i < results.Count; i++)
            {
                var item = results[i];
                int j = i - 1;
                while (j >= first && results[j].Depth < item.Depth)
                {
                    results[j + 1] = results[j];
                    j--;
                }
                results[j + 1] = item;
            }
        }
    }

    /// <summary>True when some raycast-target widget lies under <paramref name="screenPosition"/>.</summary>
    public bool IsOverUi(Vector2 screenPosition)
    {
        RaycastAll(screenPosition, _hits);
        return _hits.Count > 0;
    }

    /// <summary>The button that a pointer at <paramref name="screenPosition"/> would press: the one on or above the topmost hit widget.</summary>
    public Button? ButtonAt(Vector2 screenPosition)
    {
        RaycastAll(screenPosition, _hits);
        if (_hits.Count == 0) return null;
        var top = _hits[0].SceneObject;
        _hits.Clear();
        return top.GetComponentInParent<Button>();
    }

    /// <inheritdoc />
    public void Advance(float scaledDt)
    {
        if (_pressed is not null && (!_pressed.IsAlive() || !_pressed.IsActiveAndEnabled || !_pressed.Interactable))
            Release();

        var position = GameInput.PointerPosition;
        if (GameInput.GetPointerDown())
        {
            Release();
            var b = ButtonAt(position);
            if (b is { Interactable: true, IsActiveAndEnabled: true })
            {
                _pressed = b;
                b.IsPressed = true;
            }
        }
        else if (_pressed is not null && GameInput.GetPointer())
        {
            _pressed.IsPressed = ReferenceEquals(ButtonAt(position), _pressed);
        }

        if (GameInput.GetPointerUp() && _pressed is not null)
        {
            var b = _pressed;
            Release();
            if (ReferenceEquals(ButtonAt(position), b)) b.Click();
        }
    }

    private void Release()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private void Collect(Canvas canvas, SceneObject o, Vector2 point, List<RaycastResult> results)
    {
        if (!o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g) continue;
            int depth = _depth++;
            var rt = g.RectTransform;
            if (rt is not null && rt.WorldRect.Contains(point)) results.Add(new RaycastResult(g, canvas, point, depth));
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(canvas, t.GetChild(i).SceneObject, point, results);
    }

    private void SortCanvases()
    {
        _order.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsAlive()) continue;
            int j = _order.Count;
            while (j > 0 && _order[j - 1].SortOrder > c.SortOrder) j--;
            _order.Insert(j, c);
        }
    }
}
