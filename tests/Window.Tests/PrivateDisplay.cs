using System.Diagnostics;

namespace RopeRescue.Window.Tests;

/// <summary>
/// A virtual X display of this test process alone. Other test assemblies open their windows on the
/// shared display at the same time; real pointer and key events sent there could land on their
/// windows, so these tests start their own display and point the process (and xdotool) at it.
/// </summary>
public static class PrivateDisplay
{
    private static readonly Lazy<string?> Started = new(Start);

    /// <summary>Starts the display once; null when it runs, else why it cannot.</summary>
    public static string? Missing => Started.Value;

    private static string? Start()
    {
        if (!OperatingSystem.IsLinux()) return "a private X display needs Linux.";
        if (!HasXvfb()) return "Xvfb is not installed (apt-get install xvfb), so no display of their own can be started.";
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Process server;
            try
            {
                // The server picks a free display number itself and writes it on its standard output,
                // so two test runs starting at the same moment never share one. A watchdog ends the
                // server when this process ends, even when it crashes.
                var script = $"Xvfb -displayfd 1 -screen 0 1080x1920x24 -nolisten tcp & x=$!; while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
                var start = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true };
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add(script);
                server = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return "no shell to start Xvfb from.";
            }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int n) || server.HasExited)
            {
                if (!server.HasExited) server.Kill(entireProcessTree: true);
                continue;
            }
            // The window library reads the process's native environment, which .NET's own copy does not change.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            if (setenv("DISPLAY", $":{n}", 1) != 0 || unsetenv("WAYLAND_DISPLAY") != 0) return "the display could not be set for the process.";
            return null;
        }
        return "Xvfb did not start a display.";
    }

    private static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
