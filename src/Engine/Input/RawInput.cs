using System.Numerics;

namespace RopeRescue.Engine.Input;

/// <summary>
/// What an input source reports at a poll: the state now, plus whether the pointer was pressed or
/// released since the previous poll (so a tap shorter than a frame is not lost).
/// </summary>
public sealed class RawInput
{
    public bool PointerHeld;
    public bool PointerPressedSincePoll;
    public bool PointerReleasedSincePoll;
    /// <summary>Pixels, origin bottom left, y up.</summary>
    public Vector2 PointerPosition;
    /// <summary>Screen size in pixels, for hosts that know it.</summary>
    public Vector2 ScreenSize = new(1080, 1920);
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<Key> KeysPressedSincePoll = new();
    public readonly List<Touch> Touches = new();

    public void ClearEdges()
    {
        PointerPressedSincePoll = false;
        PointerReleasedSincePoll = false;
        KeysPressedSincePoll.Clear();
    }
}

/// <summary>A source of input polled once at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with the current state and the edges since the last poll.</summary>
    void Poll(RawInput into);
}
