using System.Numerics;

namespace RopeRescue.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen this frame. Positions are pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);
