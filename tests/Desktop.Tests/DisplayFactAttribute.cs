namespace RopeRescue.Desktop.Tests;

/// <summary>A fact that needs an X display; without one it is skipped with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayAvailable(out var why)) Skip = why;
    }

    private static bool DisplayAvailable(out string why)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) { why = ""; return true; }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "No display: DISPLAY is not set (run under xvfb-run to test the window).";
            return false;
        }
        // ":N" or ":N.S" on this machine is served through /tmp/.X11-unix/XN.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                why = $"No display: DISPLAY is {display} but no X server listens at /tmp/.X11-unix/X{number}.";
                return false;
            }
        }
        why = "";
        return true;
    }
}
