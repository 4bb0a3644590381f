using System.Numerics;
using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.Replay;

/// <summary>
/// The input one tick of game time saw, as a recording keeps it: the primary pointer (position, held,
/// went down, went up since the tick before), the keys held and pressed as bit masks over
/// <see cref="Key"/>, the screen size, and whether the player closed an interstitial before the tick.
/// </summary>
public struct TickInput : IEquatable<TickInput>
{
    public Vector2 Pointer;
    public Vector2 Screen;
    public bool Held;
    public bool Pressed;
    public bool Released;
    public ulong KeysHeld;
    public ulong KeysPressed;
    public bool AdClosed;

    /// <summary>Keys fit in one 64-bit mask; a key added past that would need a wider mask.</summary>
    public const int KeyCount = (int)Key.F12 + 1;

    static TickInput()
    {
        if (KeyCount > 64) throw new InvalidOperationException("More keys than a 64-bit key mask holds.");
    }

    /// <summary>What the engine read from its source for a tick.</summary>
    public static TickInput From(RawInput raw, bool adClosed) => new()
    {
        Pointer = raw.PointerPosition,
        Screen = raw.ScreenSize,
        Held = raw.PointerHeld,
        Pressed = raw.PointerPressedSincePoll,
        Released = raw.PointerReleasedSincePoll,
        KeysHeld = MaskOf(raw.KeysHeld),
        KeysPressed = MaskOf(raw.KeysPressedSincePoll),
        AdClosed = adClosed,
    };

    /// <summary>
    /// Fills <paramref name="into"/> as a source does at a poll. Touches follow the primary pointer as
    /// finger 0, the way the window and the scripted sources report a mouse.
    /// </summary>
    public readonly void ApplyTo(RawInput into)
    {
        into.PointerPosition = Pointer;
        into.ScreenSize = Screen;
        into.PointerHeld = Held;
        into.PointerPressedSincePoll = Pressed;
        into.PointerReleasedSincePoll = Released;
        into.KeysHeld.Clear();
        into.KeysPressedSincePoll.Clear();
        for (int k = 1; k < KeyCount; k++)
        {
            ulong bit = 1UL << k;
            if ((KeysHeld & bit) != 0) into.KeysHeld.Add((Key)k);
            if ((KeysPressed & bit) != 0) into.KeysPressedSincePoll.Add((Key)k);
        }
        into.Touches.Clear();
        if (Held || Released)
            into.Touches.Add(new Touch(0, Pointer, Pressed ? TouchPhase.Began : Held ? TouchPhase.Moved : TouchPhase.Ended));
    }

    public static ulong MaskOf(HashSet<Key> keys)
    {
        ulong mask = 0;
        foreach (var k in keys)
            if (k is > Key.None and <= Key.F12) mask |= 1UL << (int)k;
        return mask;
    }

    public readonly bool Equals(TickInput other) =>
        Pointer == other.Pointer && Screen == other.Screen && Held == other.Held && Pressed == other.Pressed
        && Released == other.Released && KeysHeld == other.KeysHeld && KeysPressed == other.KeysPressed && AdClosed == other.AdClosed;

    public override readonly bool Equals(object? obj) => obj is TickInput t && Equals(t);
    public override readonly int GetHashCode() => HashCode.Combine(Pointer, Screen, Held, Pressed, Released, KeysHeld, KeysPressed, AdClosed);
}
