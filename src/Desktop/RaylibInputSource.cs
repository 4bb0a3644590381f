using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Input;

namespace RopeRescue.Desktop;

/// <summary>
/// Feeds the engine from the window: the left mouse button or the first finger is the primary
/// pointer, fingers are touches (the mouse stands in for finger 0 when there are none), and keys.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    private readonly Dictionary<int, Vector2> _previousTouches = new();
    private readonly Dictionary<int, Vector2> _currentTouches = new();
    private bool _wasHeld;

    /// <summary>While true the game sees no pointer (an overlay such as the house ad has it).</summary>
    public bool PointerBlocked { get; set; }

    public void Poll(RawInput into)
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        into.ScreenSize = new Vector2(w, h);

        into.Touches.Clear();
        _currentTouches.Clear();
        int touchCount = Raylib.GetTouchPointCount();
        for (int i = 0; i < touchCount; i++)
            _currentTouches[Raylib.GetTouchPointId(i)] = Coordinates.ScreenFromWindow(Raylib.GetTouchPosition(i), h);

        bool held;
        Vector2 position;
        if (touchCount > 0)
        {
            held = true;
            position = Coordinates.ScreenFromWindow(Raylib.GetTouchPosition(0), h);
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
            position = Coordinates.ScreenFromWindow(Raylib.GetMousePosition(), h);
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
            into.PointerPressedSincePoll = Raylib.IsMouseButtonPressed(MouseButton.Left);
            into.PointerReleasedSincePoll = Raylib.IsMouseButtonReleased(MouseButton.Left) || (_wasHeld && !held);
            foreach (var (id, p) in _previousTouches) into.Touches.Add(new Touch(id, p, TouchPhase.Ended));
            if (_previousTouches.Count == 0 && (held || into.PointerReleasedSincePoll))
                into.Touches.Add(new Touch(0, position, into.PointerPressedSincePoll ? TouchPhase.Began : held ? TouchPhase.Moved : TouchPhase.Ended));
        }
        _previousTouches.Clear();
        foreach (var (id, p) in _currentTouches) _previousTouches[id] = p;
        _wasHeld = held;

        if (PointerBlocked)
        {
            held = false;
            into.PointerPressedSincePoll = false;
            into.PointerReleasedSincePoll = false;
            into.Touches.Clear();
        }
        into.PointerHeld = held;
        into.PointerPosition = position;

        into.KeysHeld.Clear();
        foreach (var (key, raylib) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylib)) into.KeysHeld.Add(key);
            if (Raylib.IsKeyPressed(raylib)) into.KeysPressedSincePoll.Add(key);
        }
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
