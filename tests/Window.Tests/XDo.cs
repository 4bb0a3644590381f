using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RopeRescue.Desktop;

namespace RopeRescue.Window.Tests;

/// <summary>
/// Real X input through xdotool, sent synchronously: called from inside a frame, everything it sends
/// reaches the window before the frame's events are read, so a click is a press and a release that
/// land between the same two frames.
/// </summary>
public static class XDo
{
    /// <summary>Why no X input can be sent here, or null when it can.</summary>
    public static string? Missing()
    {
        if (PrivateDisplay.Missing is { } noDisplay) return "No display: " + noDisplay;
        if (!DesktopHost.CanOpenWindow(out var why)) return $"No display: {why}";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0 ? null : "xdotool does not run.";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "xdotool is not installed (apt-get install xdotool).";
        }
    }

    /// <summary>Runs xdotool with <paramref name="args"/> and waits for it.</summary>
    public static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
    }

    /// <summary>Moves the X pointer over an engine screen point of the window (pixels, origin bottom left).</summary>
    public static void MoveTo(Vector2 screen)
    {
        var window = Raylib.GetWindowPosition();
        var inWindow = Coordinates.WindowFromScreen(screen, Raylib.GetScreenHeight());
        Run("mousemove", ((int)(window.X + inWindow.X)).ToString(), ((int)(window.Y + inWindow.Y)).ToString());
    }

    /// <summary>A click with no delay between press and release, at an engine screen point.</summary>
    public static void ClickAt(Vector2 screen)
    {
        MoveTo(screen);
        Run("click", "1");
    }
}
