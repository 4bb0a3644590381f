namespace RopeRescue.Engine.Core;

/// <summary>
/// Frame timing of the current world. Written by the loop at the start of each frame (and of each
/// fixed step, where <see cref="DeltaTime"/> reads as the fixed step).
/// </summary>
public static class GameTime
{
    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of one physics step: 0.02.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float TimeSinceStart => (float)TimeExact;

    /// <summary>Scaled seconds since the world started, kept in double so long runs stay exact.</summary>
    public static double TimeExact { get; internal set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses the game.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    /// <summary>
    /// While true, game time stands still: frames run no physics, routines, waits, tweens, agents or
    /// particles and no Update or LateUpdate except of behaviours marked
    /// <see cref="RunsWhilePausedAttribute"/>; the pointer still reaches the user interface. Clearing
    /// it resumes the game exactly where it stopped.
    /// </summary>
    public static bool Paused { get; set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>A smoothed <see cref="DeltaTime"/> for displays such as a frame counter.</summary>
    public static float SmoothDeltaTime { get; internal set; }

    /// <summary>Frames begun since the world started.</summary>
    public static int FrameCount { get; internal set; }

    private static float _timeScale = 1f;

    internal static void Reset()
    {
        DeltaTime = 0; TimeExact = 0; UnscaledTime = 0; UnscaledDeltaTime = 0; SmoothDeltaTime = 0;
        FrameCount = 0; _timeScale = 1f; FixedDeltaTime = 0.02f; Paused = false;
    }
}
