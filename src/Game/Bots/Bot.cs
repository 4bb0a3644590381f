using System.Collections;
using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Haptics;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Bots;

/// <summary>
/// The enemy: a pooled character that a spawner places beyond the wall. It reaches the wall, climbs
/// over it and hunts the prisoners, killing any it touches while hunting. It holds health, spawn data
/// and the pool hooks, and runs its behaviour states one after another; the states move and animate it.
/// </summary>
public sealed class Bot : InjectedMono, IDamagable, IPoolObject
{
    /// <summary>Layer whose objects a hunting bot does not kill.</summary>
    public const int KillExemptLayer = 11;

    private static readonly WaitForSeconds RetargetPeriod = new(0.1f);
    private static readonly WaitForSeconds WalkGrace = new(1f);

    /// <summary>Maps a uniform random number in [0, 1] to a life's climbing speed.</summary>
    private Curve _climbSpeed = Curve.Constant(1f);
    private float _health;
    /// <summary>Placed in the scene by hand: goes into the pool when it first runs.</summary>
    private bool _instantiatedInScene;

    [RuntimeState] private float _currentHealth;
    [RuntimeState] private NavMeshAgent? _agent;
    [RuntimeState] private Animator? _animator;
    [RuntimeState] private IBot? _currentState;
    [RuntimeState] private BotStateData _botData;
    [RuntimeState] private bool _isHunting;
    [RuntimeState] private BotsHelper? _botsHelper;
    [RuntimeState] private MainController? _mainController;
    [RuntimeState] private WaitUntil? _untilStateFinished;
    [RuntimeState] private HitFlash? _hitFlash;
    // A bot lives many lives in play: its states and the routines that sequence them are made once,
    // when it first starts, and renewed for each life, so that a spawn allocates nothing.
    [RuntimeState] private WalkToWall _walkToWall = null!;
    [RuntimeState] private Climb _climb = null!;
    [RuntimeState] private Hunt _hunt = null!;
    [RuntimeState] private OnWallSequence _onWallRoutine = null!;
    [RuntimeState] private WalkToWallSequence _walkToWallRoutine = null!;
    [RuntimeState] private Repeat _retarget = null!;
    [RuntimeState] private OneFrame _lastCall = null!;
    [RuntimeState] private Action<FinishLevelHandler.FinishSignal> _onStopGame = null!;

    /// <inheritdoc />
    public float Health
    {
        get => _currentHealth;
        set => _currentHealth = value;
    }

    /// <summary>The behaviour state in force; null before the first spawn.</summary>
    public IBot? CurrentState => _currentState;

    /// <summary>Whether touching a prisoner kills it. Set on entering the hunt and never cleared.</summary>
    public bool IsHunting => _isHunting;

    /// <summary>This life's route and speeds.</summary>
    public BotStateData BotData => _botData;

    /// <summary>The spawner that placed the bot for this life.</summary>
    public BotsHelper? BotsHelper => _botsHelper;

    public override void OnSyncStart() => MakeStates();

    /// <summary>A bot made ahead by its spawner makes its states at load, so that its first life allocates nothing.</summary>
    protected override void Stocked() => MakeStates();

    private void MakeStates()
    {
        if (_retarget is not null) return;
        // A bot made ahead is still inactive here, as its template is: its animator is found all the same.
        var animator = GetComponentInChildren<Animator>(includeInactive: true);
        var agent = GetComponent<NavMeshAgent>();
        _untilStateFinished = new WaitUntil(() => _currentState is null || _currentState.ReturnIfFinished());
        _walkToWall = new WalkToWall(agent, animator, Transform, this);
        _climb = new Climb(Transform, this, animator);
        _hunt = new Hunt(agent, animator, Transform, this);
        _onWallRoutine = new OnWallSequence(this);
        _walkToWallRoutine = new WalkToWallSequence(this);
        _retarget = new Repeat();
        _lastCall = new OneFrame();
        // A bot cloned in play subscribes in its first frame, after the frame that made it.
        _onStopGame = OnStopGame;
    }

    /// <summary>
    /// The one frame's wait that follows a component's start hooks, as by default, but in a routine made
    /// with the bot's states: a bot's first wake in play starts it without making one.
    /// </summary>
    public override IEnumerator OnSyncLastCallRoutine() => _lastCall;

    protected override void Start()
    {
        _mainController = World.Current.ActiveScene.FindObjectOfType<MainController>();
        if (_instantiatedInScene) Pool<Bot>.SetInPool(this);
        _signalBus.Sub(_onStopGame);
    }

    /// <summary>Prepares a life: spawner, health, climbing speed and route, animator and agent.</summary>
    public void OnStart()
    {
        _botsHelper = Transform.Parent?.SceneObject.GetComponentInParent<BotsHelper>();
        Health = _health;
        float speed = _climbSpeed.Evaluate(GameRandom.Value);
        _botData = new BotStateData
        {
            Waypoints = _botsHelper?.ReturnWaypoints() ?? [],
            ClimbSpeed = speed,
            RunSpeed = speed,
        };
        _animator = GetComponentInChildren<Animator>();
        _agent = GetComponent<NavMeshAgent>();
        // A bot shot while it fell off a collapsing platform went back to the pool with a falling body.
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    /// <summary>Enters the first state (the climb when <paramref name="value"/> is true, else the walk to the wall) and sequences the rest.</summary>
    public void StartRoutines(bool value)
    {
        if (value)
        {
            EnterClimb();
            StartRoutine(_onWallRoutine);
        }
        else
        {
            _walkToWall.Renew(_agent, _animator);
            _currentState = _walkToWall;
            _currentState.ExecuteState(_botData);
            StartRoutine(_walkToWallRoutine);
        }
    }

    private void EnterClimb()
    {
        _climb.Renew(_animator);
        _currentState = _climb;
        _currentState.ExecuteState(_botData);
    }

    private void BeginHunt()
    {
        _currentState!.OnFinishState(_botData);
        _hunt.Renew(_agent, _animator);
        _currentState = _hunt;
        _currentState.ExecuteState(_botData);
        _isHunting = true;
    }

    /// <summary>The routine of a bot that starts on the wall: once the climb is done, it hunts.</summary>
    private sealed class OnWallSequence(Bot bot) : ReusableRoutine
    {
        private int _step;

        protected override void Rewind() => _step = 0;

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = bot._untilStateFinished;
                    return true;
                case 1:
                    bot.BeginHunt();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The routine of a walking bot: a second's grace, the walk, the climb, then the hunt.</summary>
    private sealed class WalkToWallSequence(Bot bot) : ReusableRoutine
    {
        private int _step;

        protected override void Rewind() => _step = 0;

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = WalkGrace;
                    return true;
                case 1:
                    Current = bot._untilStateFinished;
                    return true;
                case 2:
                    bot._currentState!.OnFinishState(bot._botData);
                    bot.EnterClimb();
                    Current = bot._untilStateFinished;
                    return true;
                case 3:
                    bot.BeginHunt();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Calls its callback, waits 0.1 s of game time, and again, until stopped.</summary>
    private sealed class Repeat : ReusableRoutine
    {
        public Action Callback = null!;

        protected override void Rewind() { }

        public override bool MoveNext()
        {
            Callback();
            Current = RetargetPeriod;
            return true;
        }
    }

    /// <summary>Waits one frame.</summary>
    private sealed class OneFrame : ReusableRoutine
    {
        private bool _waited;

        protected override void Rewind() => _waited = false;

        public override bool MoveNext()
        {
            if (_waited) return false;
            _waited = true;
            return true;
        }
    }

    /// <summary>A random point at the wall's foot from this life's spawner.</summary>
    public Transform? ReturnRandomSpawner() => _botsHelper?.ReturnRandomSpawner();

    /// <summary>A random prisoner to chase, the rope once none is left, or null for no new target.</summary>
    public Transform? ReturnPrisoner() => _mainController.IsAlive() ? _mainController!.ReturnRandomPlayer() : null;

    /// <summary>
    /// A routine that calls <paramref name="callback"/> every 0.1 s of game time until stopped. The bot
    /// has one such routine, started again in each life: asking for it hands over the callback.
    /// </summary>
    public IEnumerator SetDestination(Action callback)
    {
        _retarget.Callback = callback;
        return _retarget;
    }

    /// <inheritdoc />
    public void TakeDamage(float value, Vector3 _force)
    {
        Health -= value;
        if (Health > 0f)
        {
            // A hit that does not kill still shows.
            (_hitFlash ??= GetComponent<HitFlash>())?.Flash();
            return;
        }
        _currentState?.OnDie();
        _signalBus.Fire(new TriggerDeathParticle(Transform.Position + new Vector3(0, 1, 0)));
        Die();
    }

    private void Die()
    {
        _signalBus.Fire(new InstantiateDieText(Transform.Position));
        _botsHelper?.RemoveBotFromList(this);
        Pool<Bot>.SetInPool(this);
        HapticHandler.MediumHaptic();
        SoundLayer.Play(GameSound.BotDown, 0.6f);
    }

    /// <summary>The level ended: the state in force reacts; the bot carries on.</summary>
    public void OnStopGame(FinishLevelHandler.FinishSignal signal) => _currentState?.StopStateOnFinish();

    public void OnEnterPool() => SceneObject.SetActive(false);

    public void OnExitPool() => SceneObject.SetActive(true);

    /// <summary>Editor aid: marks the agent's destination with an empty object.</summary>
    public void CreateTarget()
    {
        if (_agent is null) return;
        var marker = new SceneObject("Target");
        marker.Transform.Position = _agent.Destination;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!_isHunting) return;
        var other = collision.SceneObject;
        if (other.Layer == KillExemptLayer) return;
        other.GetComponent<Prisoner>()?.Die();
    }
}
