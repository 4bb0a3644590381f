namespace RopeRescue.Desktop.Tests;

/// <summary>A theory that needs a display for its window; without one it is skipped with the reason.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DesktopHost.CanOpenWindow(out var why)) Skip = $"No display: {why} (run under xvfb-run to test the window).";
    }
}
