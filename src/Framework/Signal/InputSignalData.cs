namespace RopeRescue.Framework.Signal;

/// <summary>The movement keys held in a frame (W, S, D, A), as a keyboard component reports them.</summary>
public readonly struct InputSignalData : ISignal
{
    public bool IsUp { get; }
    public bool IsDown { get; }
    public bool IsRight { get; }
    public bool IsLeft { get; }

    public InputSignalData(bool isUp, bool isDown, bool isRight, bool isLeft)
    {
        IsUp = isUp;
        IsDown = isDown;
        IsRight = isRight;
        IsLeft = isLeft;
    }
}
