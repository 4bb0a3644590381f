using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Tweening;

namespace RopeRescue.Game.Bots;

/// <summary>Climbs the bot over the wall along its route, one straight leg per waypoint at the life's climbing speed.</summary>
public sealed class Climb : IBot
{
    // Hashed with the state, which a bot makes at load: as statics they would be made at the first climb in play.
    private readonly int _climbTrigger = Animator.StringToHash("Climb");
    private readonly int _runTrigger = Animator.StringToHash("Run");

    private readonly Sequence _sequence;
    private readonly WaitUntil _untilLegDone;
    private readonly Action _markLegDone;
    private readonly MoveViaWaypoints _moveViaWaypoints;
    private bool _legDone;

    public Climb(Transform botTransform, Bot behaviour, Animator? animator)
    {
        _botTransform = botTransform;
        _behaviour = behaviour;
        _animator = animator;
        _sequence = Tweens.Sequence();
        _untilLegDone = new WaitUntil(() => _legDone);
        _markLegDone = () => _legDone = true;
        _moveViaWaypoints = new MoveViaWaypoints(this);
    }

    /// <summary>Makes the state as a new one for the bot's next life: nothing climbed, an empty sequence.</summary>
    internal void Renew(Animator? animator)
    {
        _animator = animator;
        _finished = false;
        _routine = null;
        _legDone = false;
        _sequence.Renew();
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
            _animator.Enabled = true;
            _animator.SetTrigger(_climbTrigger);
        }
        _moveViaWaypoints.Data = data;
        _routine = _behaviour.StartRoutine(_moveViaWaypoints);
    }

    /// <summary>Starts a leg towards <paramref name="waypoint"/>: a linear move at the climbing speed, leaning along it.</summary>
    private void BeginLeg(Transform waypoint, float climbSpeed)
    {
        _botTransform.LocalRotation = Quaternion.Identity;
        var forward = _botTransform.Forward;
        var from = _botTransform.Position;
        var to = waypoint.Position;
        _legDone = false;
        _sequence.Append(_botTransform.MoveTo(to, Vector3.Distance(from, to) / climbSpeed)
            .SetEase(Ease.Linear)
            .OnComplete(_markLegDone));
        // Keep the spawner's facing and lean along the climb; on the way down it goes feet first,
        // as down a ladder, instead of diving head-first down the far side.
        var along = to - from;
        if (along.Y < 0f) along = -along;
        if (along.LengthSquared() > 1e-12f)
            _botTransform.Rotation = Transform.LookRotation(forward, Vector3.Normalize(along));
    }

    /// <summary>The waypoint routine: one leg per waypoint, each begun when the one before has ended.</summary>
    private sealed class MoveViaWaypoints(Climb climb) : ReusableRoutine
    {
        public BotStateData Data;
        private Transform[] _waypoints = [];
        private int _next;

        protected override void Rewind()
        {
            _waypoints = Data.Waypoints ?? [];
            _next = 0;
        }

        public override bool MoveNext()
        {
            if (_next < _waypoints.Length)
            {
                climb.BeginLeg(_waypoints[_next++], Data.ClimbSpeed);
                Current = climb._untilLegDone;
                return true;
            }
            if (_next++ == _waypoints.Length) climb._finished = true;
            return false;
        }
    }

    public bool ReturnIfFinished() => _finished;

    public void OnFinishState(BotStateData data)
    {
        _animator?.SetTrigger(_runTrigger);
        _botTransform.Rotation = Quaternion.Identity;
    }

    public void OnDie()
    {
        if (_animator is not null)
        {
            _animator.ResetTrigger(_climbTrigger);
            _animator.Enabled = false;
        }
        _behaviour.StopAllRoutines();
        _sequence.Kill();
    }

    public void StopStateOnFinish() { }
}
