namespace RopeRescue.Game.Autoplay;

/// <summary>
/// The limits of a human player for <see cref="AutoplayInput"/>: how soon a new bot is noticed, how
/// fast and how accurately the finger drags the crosshair, which bot it goes for and when it taps
/// the BOOM button. Distances on screen are fractions of the screen height, so a profile plays the
/// same in the portrait window and on the headless 1080x1920 screen.
///
/// Every figure of the three shipped profiles lives here, with the reason for it. The players they
/// stand for hold a phone-shaped screen and drag with one finger; the average profile was set
/// against recorded play in the window (see docs/balance.md).
/// </summary>
public sealed record SkillProfile
{
    /// <summary>The name used on the command line and in the balance report.</summary>
    public required string Name { get; init; }

    /// <summary>Seconds from a bot coming into view until the player has noticed it and may go for it.</summary>
    public required float ReactionSeconds { get; init; }

    /// <summary>Seconds between losing a target (killed, gone) and starting towards the next one.</summary>
    public required float SwitchSeconds { get; init; }

    /// <summary>Fastest crosshair drag, in screen heights per second.</summary>
    public required float DragSpeed { get; init; }

    /// <summary>Aim error when the crosshair first reaches a new target a fifth of the screen or more away, in screen heights; a shorter flick lands closer in proportion.</summary>
    public required float AimErrorStart { get; init; }

    /// <summary>Aim error that stays however long the target is held: a tremble within this radius, in screen heights.</summary>
    public required float AimErrorFloor { get; init; }

    /// <summary>Seconds of holding on a target in which the first placement's error shrinks to about a third.</summary>
    public required float SettleSeconds { get; init; }

    /// <summary>Seconds the finger is off the screen when it has to be put down again (re-grip).</summary>
    public required float RegripSeconds { get; init; }

    /// <summary>How the next target is chosen.</summary>
    public required TargetChoice Choice { get; init; }

    /// <summary>When the BOOM button is tapped.</summary>
    public required BazookaUse Bazooka { get; init; }

    /// <summary>Noticed bots on screen (for <see cref="BazookaUse.Sometimes"/>) or round the crosshair (for <see cref="BazookaUse.WhenGroup"/>) that make a rocket worth it.</summary>
    public int BazookaCrowd { get; init; } = 3;

    /// <summary>Chance per second of tapping the button while the screen is busy, for <see cref="BazookaUse.Sometimes"/>.</summary>
    public float BazookaChancePerSecond { get; init; }

    /// <summary>Radius round the crosshair that counts as one group, in screen heights, for <see cref="BazookaUse.WhenGroup"/>.</summary>
    public float GroupRadius { get; init; } = 0.08f;

    /// <summary>
    /// Someone who has just installed the game. A choice reaction in a busy scene takes a newcomer
    /// three quarters of a second; the drag is careful (well over a second and a half to cross the screen); the first
    /// placement is off by roughly a bot's width and settles slowly. They chase the first bot they
    /// see and have not yet found the BOOM button.
    /// </summary>
    public static SkillProfile Novice { get; } = new()
    {
        Name = "novice",
        ReactionSeconds = 0.75f,
        SwitchSeconds = 0.55f,
        DragSpeed = 0.6f,
        AimErrorStart = 0.06f,
        AimErrorFloor = 0.012f,
        SettleSeconds = 0.9f,
        RegripSeconds = 0.35f,
        Choice = TargetChoice.FirstNoticed,
        Bazooka = BazookaUse.Never,
    };

    /// <summary>
    /// A player after a few levels. Choice reaction of about half a second (the usual figure for
    /// picking one of several targets); a drag of about a screen height in 1.2 s; the first
    /// placement is off by about half a bot and settles within half a second. They go for the bot
    /// nearest the crosshair and tap BOOM now and then when many bots are about.
    /// </summary>
    public static SkillProfile Average { get; } = new()
    {
        Name = "average",
        ReactionSeconds = 0.5f,
        SwitchSeconds = 0.35f,
        DragSpeed = 0.85f,
        AimErrorStart = 0.035f,
        AimErrorFloor = 0.007f,
        SettleSeconds = 0.5f,
        RegripSeconds = 0.25f,
        Choice = TargetChoice.Threat,
        Bazooka = BazookaUse.Sometimes,
        BazookaCrowd = 4,
        BazookaChancePerSecond = 0.5f,
    };

    /// <summary>
    /// A practised player. Reaction near the simple-reaction limit of a quarter second; fast flicks
    /// (a screen height in 0.7 s); small error that settles in a quarter second. They shoot hunting
    /// bots first and fire the rocket into groups.
    /// </summary>
    public static SkillProfile Expert { get; } = new()
    {
        Name = "expert",
        ReactionSeconds = 0.28f,
        SwitchSeconds = 0.18f,
        DragSpeed = 1.4f,
        AimErrorStart = 0.02f,
        AimErrorFloor = 0.003f,
        SettleSeconds = 0.25f,
        RegripSeconds = 0.15f,
        Choice = TargetChoice.Threat,
        Bazooka = BazookaUse.WhenGroup,
        BazookaCrowd = 3,
    };

    /// <summary>The shipped profiles, weakest first.</summary>
    public static IReadOnlyList<SkillProfile> All { get; } = new[] { Novice, Average, Expert };

    /// <summary>The shipped profile of this name (novice, average or expert), or null.</summary>
    public static SkillProfile? Named(string name)
    {
        foreach (var profile in All)
            if (string.Equals(profile.Name, name, StringComparison.OrdinalIgnoreCase)) return profile;
        return null;
    }
}
