using RopeRescue.Engine.Platform;

namespace RopeRescue.Desktop;

/// <summary>How the window opens and when it stops.</summary>
public sealed record DesktopOptions
{
    /// <summary>The window's title: the game's name and version, so a screenshot says which build it shows.</summary>
    public string Title { get; init; } = BuildInfo.Title;

    /// <summary>Window size in pixels (portrait by default).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>
    /// Smooth edges with 4x multisampling: by default only where a GPU draws. A software rasteriser
    /// pays for every sample, which made clearing and showing a frame alone cost more than the whole
    /// scene does without it.
    /// </summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Auto;

    /// <summary>Save a PNG of the window to this file once <see cref="ScreenshotAtSeconds"/> of game time have passed, then close.</summary>
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAtSeconds { get; init; }

    /// <summary>Close after this much game time; null runs until the window is closed.</summary>
    public float? StopAfterSeconds { get; init; }

    /// <summary>Play the sound effects (when an audio device can be opened).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Close after this many ticks of game time (a replay's length); null runs until the window is closed.</summary>
    public long? StopAfterTicks { get; init; }

    /// <summary>Draw as fast as the machine can, whatever frame rate the game asks for (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Time every pass of the frame (<see cref="DesktopHost.Profile"/>); it waits for the GPU after each, so frames get a little slower.</summary>
    public bool Profile { get; init; }

    /// <summary>Draw the 3D scene smaller when frames run over budget (<see cref="DynamicResolution"/>); the UI stays sharp.</summary>
    public bool DynamicResolution { get; init; } = true;

    /// <summary>Close after this many frames; null runs until the window is closed.</summary>
    public int? StopAfterFrames { get; init; }
}
