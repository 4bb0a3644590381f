using RopeRescue.Desktop;
using RopeRescue.Game.Autoplay;

namespace RopeRescue;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public int? Level { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>False when the autoplayer only taps the screens and lets the bots win.</summary>
    public bool AutoplayDefends { get; init; } = true;

    /// <summary>The human limits the autoplayer plays within, or null for the tireless one.</summary>
    public SkillProfile? Skill { get; init; }

    public float? Seconds { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public float ScreenshotAt { get; init; } = 3f;
    public bool ResetProgress { get; init; }
    public bool Mute { get; init; }

    /// <summary>Write the run's recording here when it ends.</summary>
    public string? Record { get; init; }

    /// <summary>Play this recording instead of live input.</summary>
    public string? Replay { get; init; }

    /// <summary>With <see cref="Headless"/>: report the frames of play that allocate on the game's thread.</summary>
    public bool Allocations { get; init; }

    /// <summary>Whether the window smooths edges with multisampling.</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Auto;
}
