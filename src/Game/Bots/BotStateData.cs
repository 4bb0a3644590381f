using RopeRescue.Engine.Core;

namespace RopeRescue.Game.Bots;

/// <summary>One bot life's route and speeds, handed to every behaviour state.</summary>
public struct BotStateData
{
    /// <summary>The climbing route, in climbing order.</summary>
    public Transform[] Waypoints;

    /// <summary>Climbing speed, units per second.</summary>
    public float ClimbSpeed;

    /// <summary>Same value as <see cref="ClimbSpeed"/>; no state reads it.</summary>
    public float RunSpeed;
}
