namespace RopeRescue.Engine.Platform;

/// <summary>Strength of a haptic pulse.</summary>
public enum HapticImpact
{
    /// <summary>A light tap (a shot).</summary>
    Light,
    /// <summary>A medium knock (a kill).</summary>
    Medium,
    /// <summary>A heavy thump (an explosion).</summary>
    Heavy,
}
