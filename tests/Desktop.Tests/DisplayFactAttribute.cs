namespace RopeRescue.Desktop.Tests;

/// <summary>A fact that needs a display for its window; without one it is skipped with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DesktopHost.CanOpenWindow(out var why)) Skip = $"No display: {why} (run under xvfb-run to test the window).";
    }
}
