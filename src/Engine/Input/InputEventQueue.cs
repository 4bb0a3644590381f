using System.Numerics;

namespace RopeRescue.Engine.Input;

/// <summary>
/// Presses and releases of the primary pointer button and of keys, in the order they arrived, handed
/// out tick by tick. A tick takes every waiting event except one that would undo an edge the same
/// tick already made: a press and its release that arrived together (a click or key tap between two
/// frames) go down in one tick and up in the next, so no tap is lost and every tap lasts a tick.
/// Allocates nothing once its buffer has grown to the busiest frame.
/// </summary>
public sealed class InputEventQueue
{
    private struct Event
    {
        public Key Key; // Key.None for the pointer button
        public bool Down;
        public Vector2 Position;
    }

    private Event[] _events = new Event[64];
    private int _count;
    private bool _held;
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysPressedThisTick = new();
    private readonly HashSet<Key> _keysReleasedThisTick = new();

    /// <summary>Whether the pointer button is down after the events handed out so far.</summary>
    public bool PointerHeld => _held;

    /// <summary>Events that arrived and no tick has taken yet.</summary>
    public int Pending => _count;

    /// <summary>The primary pointer button went down or up at <paramref name="position"/> (pixels, origin bottom left).</summary>
    public void Pointer(bool down, Vector2 position) => Add(new Event { Key = Key.None, Down = down, Position = position });

    /// <summary>A key went down or up.</summary>
    public void KeyChanged(Key key, bool down)
    {
        if (key != Key.None) Add(new Event { Key = key, Down = down });
    }

    /// <summary>Forgets waiting events and the held state (the window lost its input).</summary>
    public void Clear()
    {
        _count = 0;
        _held = false;
        _keys.Clear();
    }

    /// <summary>
    /// Takes this tick's events into <paramref name="into"/>: held pointer and keys, presses and releases
    /// since the last tick. Returns the position of the last pointer event taken when one waits behind
    /// it (a deferred release must land where the press was), else null: the live position holds.
    /// </summary>
    public Vector2? TakeTick(RawInput into)
    {
        bool pressed = false, released = false;
        _keysPressedThisTick.Clear();
        _keysReleasedThisTick.Clear();
        Vector2? last = null;
        int taken = 0;
        for (; taken < _count; taken++)
        {
            var e = _events[taken];
            if (e.Key == Key.None)
            {
                if (e.Down ? released : pressed) break;
                if (e.Down && !_held) pressed = true;
                if (!e.Down && _held) released = true;
                _held = e.Down;
                last = e.Position;
            }
            else
            {
                if (e.Down ? _keysReleasedThisTick.Contains(e.Key) : _keysPressedThisTick.Contains(e.Key)) break;
                if (e.Down)
                {
                    if (_keys.Add(e.Key)) _keysPressedThisTick.Add(e.Key);
                }
                else if (_keys.Remove(e.Key)) _keysReleasedThisTick.Add(e.Key);
            }
        }
        Array.Copy(_events, taken, _events, 0, _count - taken);
        _count -= taken;

        into.PointerHeld = _held;
        into.PointerPressedSincePoll = pressed;
        into.PointerReleasedSincePoll = released;
        into.KeysHeld.Clear();
        foreach (var k in _keys) into.KeysHeld.Add(k);
        foreach (var k in _keysPressedThisTick) into.KeysPressedSincePoll.Add(k);
        return _count > 0 && HasPointerEvent() ? last : null;
    }

    private bool HasPointerEvent()
    {
        for (int i = 0; i < _count; i++)
            if (_events[i].Key == Key.None) return true;
        return false;
    }

    private void Add(Event e)
    {
        if (_count == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_count++] = e;
    }
}
