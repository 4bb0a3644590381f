using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Game.Bots;

/// <summary>Walks the bot over the navigation mesh to a random point at the wall's foot.</summary>
public sealed class WalkToWall : IBot
{
    private const float ArrivalDistance = 0.4f;

    // Hashed with the state, which a bot makes at load: as statics they would be made at the first walk in play.
    private readonly int _idleTrigger = Animator.StringToHash("Idle");
    private readonly int _screamTrigger = Animator.StringToHash("Scream");
    private readonly int _runTrigger = Animator.StringToHash("Run");

    public WalkToWall(NavMeshAgent? agent, Animator? animator, Transform botTransform, Bot behaviour)
    {
        _agent = agent;
        _animator = animator;
        _botTransform = botTransform;
        _behaviour = behaviour;
    }

    /// <summary>Makes the state as a new one for the bot's next life.</summary>
    internal void Renew(NavMeshAgent? agent, Animator? animator)
    {
        _agent = agent;
        _animator = animator;
        _finished = false;
        _routine = null;
    }

    public Bot _behaviour { get; set; }
    public Transform _botTransform { get; set; }
    public NavMeshAgent? _agent { get; set; }
    public Animator? _animator { get; set; }
    public bool _finished { get; set; }
    public RoutineHandle? _routine { get; set; }

    public void ExecuteState(BotStateData data)
    {
        if (_animator is not null)
        {
            // A bot killed in an earlier life had its animator switched off; it walks animated again.
            _animator.Enabled = true;
            _animator.SetTrigger(_runTrigger);
        }
        if (_agent is null) return;
        _agent.Enabled = true;
        var point = _behaviour.ReturnRandomSpawner();
        if (point is not null) _agent.SetDestination(point.Position);
    }

    /// <summary>Within 0.4 units of the point; a remaining distance of exactly 0 (no path yet) never counts.</summary>
    public bool ReturnIfFinished()
    {
        if (_agent is null || !_agent.Enabled) return false;
        float remaining = _agent.RemainingDistance;
        return remaining != 0f && remaining < ArrivalDistance;
    }

    public void OnFinishState(BotStateData data)
    {
        _animator?.SetTrigger(_idleTrigger);
        if (_agent is not null) _agent.Enabled = false;
    }

    public void OnDie()
    {
        if (_animator is not null) _animator.Enabled = false;
        if (_agent is not null) _agent.Enabled = false;
    }

    public void StopStateOnFinish()
    {
        var body = _behaviour.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;
        _animator?.SetTrigger(_screamTrigger);
    }
}
