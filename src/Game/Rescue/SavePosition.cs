using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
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
    [RuntimeState] private Prisoner? _climber;
    [RuntimeState] private Tween _climb;
    // Made once: a climb allocates nothing.
    [RuntimeState] private Action? _reachTop;

    /// <summary>False while a prisoner climbs.</summary>
    public bool CanClimb => _canClimb;

    /// <summary>The climb path, bottom to top, as taken when the rope first ran.</summary>
    public IReadOnlyList<Vector3> RopePartsPositions => _ropePartsPositions;

    public override void OnSyncStart() => _signalBus.Sub<RemovePrisoner>(OnRemovePrisoner);

    protected override void Start()
    {
        _reachTop = ReachTop;
        for (int i = _ropeParts.Count - 1; i >= 0; i--) _ropePartsPositions.Add(_ropeParts[i].Position);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!_canClimb) return;
        var prisoner = other.SceneObject.GetComponent<Prisoner>();
        // A prisoner killed in this frame is still in the volume until the frame ends; it climbs no more.
        if (prisoner is not null && !prisoner.IsDead) Climb(prisoner);
    }

    /// <summary>Takes the rope and moves the prisoner up it in 1.5 s at one speed; at the top it is saved and removed.</summary>
    public void Climb(Prisoner prisoner)
    {
        _canClimb = false;
        _climber = prisoner;
        prisoner.TriggerClimbAnimation();
        // The agent would pull the prisoner back onto the mesh while the tween lifts it; it keeps its
        // destination, switched off.
        if (prisoner.NavMeshAgent.IsAlive()) prisoner.NavMeshAgent.Enabled = false;
        _climb = prisoner.Transform.MoveAlongPath(_ropePartsPositions, ClimbSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(_reachTop ??= ReachTop);
    }

    /// <summary>The climber is at the top: saved and removed, and the rope is free again.</summary>
    private void ReachTop()
    {
        var prisoner = _climber;
        _canClimb = true;
        _climber = null;
        if (prisoner is null) return;
        _signalBus.Fire(new RemovePrisoner(prisoner, false));
        SoundLayer.Play(GameSound.Saved, 0.7f);
        Destroy(prisoner.SceneObject);
    }

    /// <summary>
    /// A prisoner killed on the rope never reaches the top; the rope is freed for the next one instead
    /// of staying taken for the rest of the level.
    /// </summary>
    private void OnRemovePrisoner(RemovePrisoner signal)
    {
        if (!signal._isDead || !ReferenceEquals(signal._prisoner, _climber)) return;
        _climb.Kill();
        _climber = null;
        _canClimb = true;
    }
}
