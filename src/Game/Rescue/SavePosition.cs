using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Tweening;
using RopeRescue.Framework.Di;

namespace RopeRescue.Game.Rescue;

/// <summary>
/// The rope: a trigger volume at its foot and a chain of parts. A prisoner standing in the volume
/// climbs when the rope is free, one at a time, and is saved when it reaches the top.
/// </summary>
public sealed class SavePosition : InjectedMono
{
    private const float ClimbSeconds = 1.5f;

    /// <summary>The rope's parts; the climb runs from the last listed part to the first.</summary>
    private List<Transform> _ropeParts = new();

    [RuntimeState] private readonly List<Vector3> _ropePartsPositions = new();
    [RuntimeState] private bool _canClimb = true;

    /// <summary>False while a prisoner climbs.</summary>
    public bool CanClimb => _canClimb;

    /// <summary>The climb path, bottom to top, as taken when the rope first ran.</summary>
    public IReadOnlyList<Vector3> RopePartsPositions => _ropePartsPositions;

    protected override void Start()
    {
        for (int i = _ropeParts.Count - 1; i >= 0; i--) _ropePartsPositions.Add(_ropeParts[i].Position);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!_canClimb) return;
        var prisoner = other.SceneObject.GetComponent<Prisoner>();
        if (prisoner is not null) Climb(prisoner);
    }

    /// <summary>Takes the rope and moves the prisoner up it in 1.5 s at one speed; at the top it is saved and removed.</summary>
    public void Climb(Prisoner prisoner)
    {
        _canClimb = false;
        prisoner.TriggerClimbAnimation();
        // The agent would pull the prisoner back onto the mesh while the tween lifts it; it keeps its
        // destination, switched off.
        if (prisoner.NavMeshAgent.IsAlive()) prisoner.NavMeshAgent.Enabled = false;
        prisoner.Transform.MoveAlongPath(_ropePartsPositions, ClimbSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                _canClimb = true;
                _signalBus.Fire(new RemovePrisoner(prisoner, false));
                Destroy(prisoner.SceneObject);
            });
    }
}
