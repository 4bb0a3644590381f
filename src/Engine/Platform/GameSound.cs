namespace RopeRescue.Engine.Platform;

/// <summary>The sound effects of the game.</summary>
public enum GameSound
{
    /// <summary>The player's gun fires.</summary>
    Shot,
    /// <summary>The turret fires.</summary>
    TurretShot,
    /// <summary>A bazooka rocket leaves the tube.</summary>
    RocketLaunch,
    /// <summary>A rocket or a barrel blows up.</summary>
    Explosion,
    /// <summary>A pane of glass shatters.</summary>
    GlassBreak,
    /// <summary>A bot is destroyed.</summary>
    BotDown,
    /// <summary>A prisoner is caught.</summary>
    PrisonerDown,
    /// <summary>A prisoner reaches the helicopter.</summary>
    Saved,
    /// <summary>A button is pressed.</summary>
    Click,
    /// <summary>The win screen shows.</summary>
    Win,
    /// <summary>The loss screen shows.</summary>
    Lose,
}
