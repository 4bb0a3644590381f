namespace RopeRescue.Engine.Physics;

/// <summary>The physics layers that the game gives a meaning to. Layers are 0..31; every other one is free.</summary>
public static class PhysicsLayers
{
    /// <summary>The layer new objects start on.</summary>
    public const int Default = 0;

    /// <summary>Left out of the default query mask (<see cref="LayerMask.DefaultRaycastLayers"/>).</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Left out of the hand-held weapons' aiming rays.</summary>
    public const int IgnoreAim = 6;

    /// <summary>Objects a hunting bot does not kill on contact.</summary>
    public const int KillExempt = 11;

    /// <summary>Surfaces on which wall fragments come to rest.</summary>
    public const int FragmentRest = 18;

    /// <summary>Number of layers.</summary>
    public const int Count = 32;
}
