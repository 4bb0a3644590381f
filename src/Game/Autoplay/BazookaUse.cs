namespace RopeRescue.Game.Autoplay;

/// <summary>When a human-like autoplayer taps the BOOM button.</summary>
public enum BazookaUse
{
    /// <summary>Never: the player has not found the button or does not trust it.</summary>
    Never,

    /// <summary>Now and then while the screen is busy, wherever the crosshair happens to be.</summary>
    Sometimes,

    /// <summary>When a group of bots stands round the crosshair, so the blast catches several.</summary>
    WhenGroup,
}
