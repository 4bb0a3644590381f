namespace RopeRescue.Game.Autoplay;

/// <summary>How a human-like autoplayer picks the bot to drag the crosshair to.</summary>
public enum TargetChoice
{
    /// <summary>Keeps the bot it first went for until that bot dies or leaves the screen, then takes the noticed bot nearest the crosshair.</summary>
    FirstNoticed,

    /// <summary>Goes for the noticed bot nearest the crosshair, changing its mind when another one is clearly nearer.</summary>
    Nearest,

    /// <summary>Like <see cref="Nearest"/>, but a bot already hunting prisoners counts as three times as near.</summary>
    Threat,
}
