namespace RopeRescue.Window.Tests;

/// <summary>A fact that sends real X input to the window; without a display or xdotool it is skipped with the reason.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    private static readonly string? Missing = XDo.Missing();

    public XInputFactAttribute()
    {
        if (Missing is not null) Skip = Missing;
    }
}
