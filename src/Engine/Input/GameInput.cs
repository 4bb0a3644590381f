using System.Numerics;

namespace RopeRescue.Engine.Input;

/// <summary>
/// The input of the current frame, fixed at its start: the primary pointer (left mouse button or the
/// first finger) went down, is held, went up; its position; touches; keys.
/// </summary>
public static class GameInput
{
    private static readonly RawInput Raw = new();
    private static bool _prevHeld;
    private static bool _down, _up;
    private static readonly HashSet<Key> PrevKeys = new();
    private static readonly HashSet<Key> KeysDown = new();
    private static readonly HashSet<Key> KeysUp = new();

    public static bool GetPointerDown() => _down;
    public static bool GetPointer() => Raw.PointerHeld;
    public static bool GetPointerUp() => _up;

    /// <summary>Pixels, origin bottom left, y up.</summary>
    public static Vector2 PointerPosition => Raw.PointerPosition;

    /// <summary>Screen size in pixels as the host reports it.</summary>
    public static Vector2 ScreenSize => Raw.ScreenSize;

    public static IReadOnlyList<Touch> Touches => Raw.Touches;
    public static int TouchCount => Raw.Touches.Count;

    public static bool GetKey(Key key) => Raw.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => KeysDown.Contains(key);
    public static bool GetKeyUp(Key key) => KeysUp.Contains(key);

    /// <summary>Reads the source once for this frame.</summary>
    public static void Poll(IInputSource source)
    {
        _prevHeld = Raw.PointerHeld;
        PrevKeys.Clear();
        foreach (var k in Raw.KeysHeld) PrevKeys.Add(k);
        Raw.ClearEdges();
        source.Poll(Raw);
        _down = Raw.PointerPressedSincePoll || (Raw.PointerHeld && !_prevHeld);
        _up = Raw.PointerReleasedSincePoll || (!Raw.PointerHeld && _prevHeld);
        KeysDown.Clear();
        KeysUp.Clear();
        foreach (var k in Raw.KeysHeld) if (!PrevKeys.Contains(k)) KeysDown.Add(k);
        foreach (var k in Raw.KeysPressedSincePoll) KeysDown.Add(k);
        foreach (var k in PrevKeys) if (!Raw.KeysHeld.Contains(k)) KeysUp.Add(k);
    }

    internal static void Reset()
    {
        Raw.PointerHeld = false;
        Raw.ClearEdges();
        Raw.KeysHeld.Clear();
        Raw.Touches.Clear();
        Raw.PointerPosition = default;
        Raw.ScreenSize = new Vector2(1080, 1920);
        _prevHeld = _down = _up = false;
        PrevKeys.Clear();
        KeysDown.Clear();
        KeysUp.Clear();
    }
}
