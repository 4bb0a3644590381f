using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Bots;

/// <summary>A trigger volume that starts its spawners when the first prisoner walks in; it fires once.</summary>
public sealed class TriggerBotSpawner : Behaviour
{
    private List<BotsHelper> _botSpawner = new();

    [RuntimeState] private bool _triggered;

    /// <summary>True once a prisoner has entered.</summary>
    public bool Triggered => _triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_triggered || other.SceneObject.GetComponent<Prisoner>() is null) return;
        _triggered = true;
        foreach (var spawner in _botSpawner)
            if (spawner.IsAlive()) spawner.StartSpawning();
    }
}
