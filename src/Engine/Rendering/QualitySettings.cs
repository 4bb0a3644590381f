namespace RopeRescue.Engine.Rendering;

/// <summary>How shadows are drawn.</summary>
public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>Process-wide rendering settings; the window reads them every frame.</summary>
public static class QualitySettings
{
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>Frames per second the window aims for; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;
}
