namespace RopeRescue.Engine.UI;

/// <summary>Where a <see cref="TextLabel"/> places its text inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
