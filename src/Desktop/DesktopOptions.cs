namespace RopeRescue.Desktop;

/// <summary>How the window opens and when it stops.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Rope Rescue";

    /// <summary>Window size in pixels (portrait by default).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Smooth edges with 4x multisampling.</summary>
    public bool Multisample { get; init; } = true;

    /// <summary>Save a PNG of the window to this file once <see cref="ScreenshotAtSeconds"/> of game time have passed, then close.</summary>
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAtSeconds { get; init; }

    /// <summary>Close after this much game time; null runs until the window is closed.</summary>
    public float? StopAfterSeconds { get; init; }

    /// <summary>Play the sound effects (when an audio device can be opened).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Close after this many ticks of game time (a replay's length); null runs until the window is closed.</summary>
    public long? StopAfterTicks { get; init; }

    /// <summary>Close after this many frames; null runs until the window is closed.</summary>
    public int? StopAfterFrames { get; init; }
}
