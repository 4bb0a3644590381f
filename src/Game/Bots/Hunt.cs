using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;

namespace RopeRescue.Game.Bots;

/// <summary>Chases prisoners: every 0.1 s the bot's agent is sent after a freshly drawn prisoner.</summary>
public sealed class Hunt : IBot
{
    private const float ArrivalDistance = 0.4f;

    // Hashed with the state, which a bot makes at load: as a static it would be made at the first hunt in play.
    private readonly int _idleTrigger = Animator.StringToHash("Idle");

    private readonly Action _retarget;

    public Hunt(NavMeshAgent? agent, Animator? animator, Transform botTransform, Bot behaviour)
    {
        _agent = agent;
        _animator = animator;
        _botTransform = botTransform;
        _behaviour = behaviour;
        _retarget = Retarget;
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
        if (_agent is not null) _agent.Enabled = true;
        _routine = _behaviour.StartRoutine(_behaviour.SetDestination(_retarget));
    }

    /// <summary>New destination: a random prisoner; with none this time, or the agent off, the old one stays.</summary>
    private void Retarget()
    {
        var target = _behaviour.ReturnPrisoner();
        if (target.IsAlive() && _agent is not null && _agent.Enabled) _agent.SetDestination(target!.Position);
    }

    public bool ReturnIfFinished() => _agent is not null && _agent.Enabled && _agent.RemainingDistance < ArrivalDistance;

    public void OnFinishState(BotStateData data)
    {
        _behaviour.StopRoutine(_routine);
        _animator?.SetTrigger(_idleTrigger);
        if (_agent is not null) _agent.Enabled = false;
    }

    public void OnDie()
    {
        _behaviour.StopRoutine(_routine);
        if (_animator is not null) _animator.Enabled = false;
        if (_agent is not null) _agent.Enabled = false;
    }

    public void StopStateOnFinish() { }
}
