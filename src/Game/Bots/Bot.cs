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

    protected override void Start()
    {
        _mainController = World.Current.ActiveScene.FindObjectOfType<MainController>();
        if (_instantiatedInScene) Pool<Bot>.SetInPool(this);
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnStopGame);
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
        _untilStateFinished ??= new WaitUntil(() => _currentState is null || _currentState.ReturnIfFinished());
        if (value)
        {
            _currentState = new Climb(Transform, this, _animator);
            _currentState.ExecuteState(_botData);
            StartRoutine(OnWallRoutine());
        }
        else
        {
            _currentState = new WalkToWall(_agent, _animator, Transform, this);
            _currentState.ExecuteState(_botData);
            StartRoutine(WalkToWallRoutine());
        }
    }

    private IEnumerator OnWallRoutine()
    {
        yield return _untilStateFinished;
        BeginHunt();
    }

    private IEnumerator WalkToWallRoutine()
    {
        yield return WalkGrace;
        yield return _untilStateFinished;
        _currentState!.OnFinishState(_botData);
        _currentState = new Climb(Transform, this, _animator);
        _currentState.ExecuteState(_botData);
        yield return _untilStateFinished;
        BeginHunt();
    }

    private void BeginHunt()
    {
        _currentState!.OnFinishState(_botData);
        _currentState = new Hunt(_agent, _animator, Transform, this);
        _currentState.ExecuteState(_botData);
        _isHunting = true;
    }

    /// <summary>A random point at the wall's foot from this life's spawner.</summary>
    public Transform? ReturnRandomSpawner() => _botsHelper?.ReturnRandomSpawner();

    /// <summary>A random prisoner to chase, the rope once none is left, or null for no new target.</summary>
    public Transform? ReturnPrisoner() => _mainController.IsAlive() ? _mainController!.ReturnRandomPlayer() : null;

    /// <summary>A routine that calls <paramref name="callback"/> every 0.1 s of game time until stopped.</summary>
    public IEnumerator SetDestination(Action callback)
    {
        while (true)
        {
            callback();
            yield return RetargetPeriod;
        }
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
