using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Desktop;

/// <summary>
/// Feeds the engine from the window, one poll per tick: the left mouse button or the first finger is
/// the primary pointer, fingers are touches (the mouse stands in for finger 0 when there are none),
/// and keys. Button and key changes are heard as they arrive (<see cref="WindowEvents"/>) and queued,
/// so a click or key tap that lands between two frames still goes down in one tick and up in the
/// next. Without those callbacks it falls back to raylib's per-frame state. While an interstitial
/// shows, the pointer goes to the overlay (<see cref="OverlayPointer"/>) and the game sees none.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = KeyMap.ToDictionary(k => k.raylib, k => k.key);
    private readonly Dictionary<int, Vector2> _previousTouches = new();
    private readonly Dictionary<int, Vector2> _currentTouches = new();
    private readonly InputEventQueue _queue = new();
    private readonly HashSet<Key> _framePresses = new();
    private readonly bool _heard;
    private bool _wasHeld;

    /// <summary>Listens to the open window's events.</summary>
    public RaylibInputSource()
    {
        _heard = WindowEvents.TryInstall(out var why);
        if (_heard)
        {
            WindowEvents.MouseButtonChanged += OnMouseButton;
            WindowEvents.KeyChanged += OnKey;
        }
        else Engine.Core.Log.Warning($"Clicks and key taps shorter than a frame may be missed: {why}.");
    }

    /// <summary>True when button and key changes are heard as they arrive rather than read once a frame.</summary>
    public bool HearsEvents => _heard;

    /// <summary>Takes the pointer of a tick while an interstitial shows: went down, went up, position (engine pixels), screen size.</summary>
    public Action<bool, bool, Vector2, Vector2>? OverlayPointer { get; set; }

    /// <summary>
    /// Called once per displayed frame, after the window's events were read: without the callbacks
    /// this turns raylib's state into queued changes. Then <see cref="WasPressedThisFrame"/> answers for the frame.
    /// </summary>
    public void BeginFrame()
    {
        if (_heard) return;
        _framePresses.Clear();
        float h = Raylib.GetScreenHeight();
        var at = Coordinates.ScreenFromWindow(Raylib.GetMousePosition(), h);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _queue.Pointer(true, at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _queue.Pointer(false, at);
        foreach (var (key, raylib) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylib)) { _queue.KeyChanged(key, true); _framePresses.Add(key); }
            if (Raylib.IsKeyReleased(raylib)) _queue.KeyChanged(key, false);
        }
    }

    /// <summary>Whether <paramref name="key"/> went down since the last displayed frame (for the window's own keys), once.</summary>
    public bool WasPressedThisFrame(Key key) => _framePresses.Remove(key);

    public void Poll(RawInput into)
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        into.ScreenSize = new Vector2(w, h);
        var deferredAt = _queue.TakeTick(into);

        into.Touches.Clear();
        _currentTouches.Clear();
        int touchCount = Raylib.GetTouchPointCount();
        // raylib reports the mouse as touch point 0 while its button is down; only more than that is a touchscreen.
        bool fingers = touchCount > 1 || (touchCount == 1 && !Raylib.IsMouseButtonDown(MouseButton.Left) && !_queue.PointerHeld);
        for (int i = 0; fingers && i < touchCount; i++)
            _currentTouches[Raylib.GetTouchPointId(i)] = Coordinates.ScreenFromWindow(Raylib.GetTouchPosition(i), h);

        Vector2 position;
        if (fingers)
        {
            position = Coordinates.ScreenFromWindow(Raylib.GetTouchPosition(0), h);
            into.PointerHeld = true;
            into.PointerPressedSincePoll = !_wasHeld;
            into.PointerReleasedSincePoll = false;
            foreach (var (id, p) in _currentTouches)
            {
                var phase = !_previousTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                    : before == p ? TouchPhase.Stationary : TouchPhase.Moved;
                into.Touches.Add(new Touch(id, p, phase));
            }
            foreach (var (id, p) in _previousTouches)
                if (!_currentTouches.ContainsKey(id)) into.Touches.Add(new Touch(id, p, TouchPhase.Ended));
        }
        else
        {
            position = deferredAt ?? Coordinates.ScreenFromWindow(Raylib.GetMousePosition(), h);
            if (_wasHeld && !into.PointerHeld) into.PointerReleasedSincePoll = true;
            foreach (var (id, p) in _previousTouches) into.Touches.Add(new Touch(id, p, TouchPhase.Ended));
            if (_previousTouches.Count == 0 && (into.PointerHeld || into.PointerReleasedSincePoll))
                into.Touches.Add(new Touch(0, position, into.PointerPressedSincePoll ? TouchPhase.Began : into.PointerHeld ? TouchPhase.Moved : TouchPhase.Ended));
        }
        _previousTouches.Clear();
        foreach (var (id, p) in _currentTouches) _previousTouches[id] = p;
        _wasHeld = into.PointerHeld;
        into.PointerPosition = position;

        if (AdMediationLayer.IsShowing)
        {
            OverlayPointer?.Invoke(into.PointerPressedSincePoll, into.PointerReleasedSincePoll, position, into.ScreenSize);
            into.PointerHeld = false;
            into.PointerPressedSincePoll = false;
            into.PointerReleasedSincePoll = false;
            into.Touches.Clear();
        }
    }

    public void Dispose()
    {
        if (!_heard) return;
        WindowEvents.MouseButtonChanged -= OnMouseButton;
        WindowEvents.KeyChanged -= OnKey;
        WindowEvents.Uninstall();
    }

    private void OnMouseButton(MouseButton button, bool down)
    {
        if (button != MouseButton.Left) return;
        _queue.Pointer(down, Coordinates.ScreenFromWindow(Raylib.GetMousePosition(), Raylib.GetScreenHeight()));
    }

    private void OnKey(KeyboardKey raylib, bool down)
    {
        if (!KeyOf.TryGetValue(raylib, out var key)) return;
        _queue.KeyChanged(key, down);
        if (down) _framePresses.Add(key);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        return map.ToArray();
    }
}
