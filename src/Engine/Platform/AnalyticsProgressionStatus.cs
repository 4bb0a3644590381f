namespace RopeRescue.Engine.Platform;

/// <summary>What a progression event reports about a level attempt.</summary>
public enum AnalyticsProgressionStatus
{
    /// <summary>The attempt began.</summary>
    Start,
    /// <summary>The attempt was won and the player moved on.</summary>
    Complete,
    /// <summary>The attempt was lost and the player tried again.</summary>
    Fail,
}
