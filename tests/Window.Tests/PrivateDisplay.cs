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
        for (int n = 80 + Environment.ProcessId % 100; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            Process server;
            try
            {
                // A watchdog ends the server when this process ends, even when it crashes.
                var script = $"Xvfb :{n} -screen 0 1080x1920x24 -nolisten tcp & x=$!; while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
                var start = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true };
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add(script);
                if (!HasXvfb()) return "Xvfb is not installed (apt-get install xvfb), so no display of their own can be started.";
                server = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return "no shell to start Xvfb from.";
            }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            if (server.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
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
        return "no free X display number was found.";
    }

    private static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
