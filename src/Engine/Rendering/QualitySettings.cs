namespace RopeRescue.Engine.Rendering;

/// <summary>Process-wide rendering settings; the window reads them every frame.</summary>
public static class QualitySettings
{
    /// <summary>Shadows drawn by the window. A light's own setting can only lower this.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>How far in front of the camera shadows reach, in metres.</summary>
    public static float ShadowDistance { get; set; } = 40f;

    /// <summary>Frames per second the window aims for; -1 (or 0) means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;
}
