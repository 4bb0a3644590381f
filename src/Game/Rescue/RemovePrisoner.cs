using RopeRescue.Framework.Signal;

namespace RopeRescue.Game.Rescue;

/// <summary>A prisoner left play: saved at the top of the rope, or dead.</summary>
public struct RemovePrisoner : ISignal
{
    /// <summary>The prisoner that left.</summary>
    public Prisoner _prisoner;

    /// <summary>True when it died, false when it was saved.</summary>
    public bool _isDead;

    public RemovePrisoner(Prisoner prisoner, bool isDead)
    {
        _prisoner = prisoner;
        _isDead = isDead;
    }
}
