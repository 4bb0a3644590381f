using System.Numerics;

namespace RopeRescue.Engine.Input;

/// <summary>
/// An input source driven by code: tests and the headless host press, drag and release the pointer
/// and keys; the next poll reports it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private bool _held, _pressed, _released;
    private Vector2 _position;
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysPressed = new();

    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>Puts the pointer down at a pixel position (origin bottom left).</summary>
    public void Press(Vector2 position)
    {
        _position = position;
        if (!_held) _pressed = true;
        _held = true;
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    public void MoveTo(Vector2 position) => _position = position;

    public void Release()
    {
        if (_held) _released = true;
        _held = false;
    }

    /// <summary>Down and up within one frame.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        Release();
    }

    public void KeyDown(Key key)
    {
        if (_keys.Add(key)) _keysPressed.Add(key);
    }

    public void KeyUp(Key key) => _keys.Remove(key);

    public void Poll(RawInput into)
    {
        into.PointerHeld = _held;
        into.PointerPressedSincePoll = _pressed;
        into.PointerReleasedSincePoll = _released;
        into.PointerPosition = _position;
        into.ScreenSize = ScreenSize;
        into.KeysHeld.Clear();
        foreach (var k in _keys) into.KeysHeld.Add(k);
        foreach (var k in _keysPressed) into.KeysPressedSincePoll.Add(k);
        into.Touches.Clear();
        if (_held || _released)
            into.Touches.Add(new Touch(0, _position, _pressed ? TouchPhase.Began : _held ? TouchPhase.Moved : TouchPhase.Ended));
        _pressed = _released = false;
        _keysPressed.Clear();
    }
}
