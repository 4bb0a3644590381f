using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Tweening;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Bots;

namespace RopeRescue.Game.Weapons;

/// <summary>
/// The automatic turret: once the level has started, every cycle it picks the nearest bot around
/// it, and if the line of fire reaches a bot (the target or one in front of it) it turns there and
/// sends a tracer, whose arrival damages that bot.
/// </summary>
public sealed class Minigun : SingleMono
{
    /// <summary>Bots this far away or farther are never chosen.</summary>
    public const float NoTargetDistance = 1110f;

    private float _shootRadius;
    private float _shootThreshold;
    private ParticleSystem _particleSystem = null!;
    private Transform _particleStartPosition = null!;
    private float _damage;

    // Hits of one sweep; the bots among them, sized alike so that a crowd in range never grows the list in play.
    private const int SweepCapacity = 256;
    [RuntimeState] private readonly RaycastHit[] _sweep = new RaycastHit[SweepCapacity];
    [RuntimeState] private readonly List<Bot> _candidates = new(SweepCapacity);
    [RuntimeState] private Bot? _victim;
    [RuntimeState] private Vector3 _shotDirection;
    [RuntimeState] private bool _running;
    private readonly Action _onTracerArrived;
    // Made before the level starts, with the wait between cycles: the tap that starts the level allocates nothing for them.
    [RuntimeState] private TargetLoop? _targetLoop;

    // Made with the component, so that handing the callback to a tween or a wait in play allocates nothing.
    public Minigun() => _onTracerArrived = OnTracerArrived;

    /// <summary>The bot the last shot is aimed at (damaged when the tracer arrives).</summary>
    public Bot? Victim => _victim;

    protected override void Start()
    {
        _targetLoop = new TargetLoop(this);
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStartLevel);
    }

    private void OnStartLevel(StartMenu.OnStartLevel _)
    {
        if (_running) return;
        _running = true;
        StartRoutine(_targetLoop ??= new TargetLoop(this));
    }

    // Every cycle: the nearest bot in range is shot at, then the turret waits for the next cycle.
    private sealed class TargetLoop(Minigun gun) : ReusableRoutine
    {
        private WaitForSeconds _wait = new(gun._shootThreshold);

        // The cycle's length is read when the loop starts, as the turret's setting stands then.
        protected override void Rewind()
        {
            if (_wait.Seconds != gun._shootThreshold) _wait = new WaitForSeconds(gun._shootThreshold);
        }

        public override bool MoveNext()
        {
            var victim = gun.FindVictim();
            if (victim is not null) gun.ShootAt(victim);
            Current = _wait;
            return true;
        }
    }

    /// <summary>The bot the line of fire to the nearest bot in range meets first, or null.</summary>
    private Bot? FindVictim()
    {
        var origin = Transform.Position;
        int count = PhysicsQuery.SphereCastNonAlloc(origin, _shootRadius, Vector3.UnitY, _sweep);
        _candidates.Clear();
        for (int i = 0; i < count; i++)
        {
            var bot = _sweep[i].Collider.SceneObject.GetComponent<Bot>();
            _sweep[i] = default;
            if (bot is not null) _candidates.Add(bot);
        }

        Bot? target = null;
        float best = NoTargetDistance;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float d = Vector3.Distance(_candidates[i].Transform.Position, origin);
            if (d < best)
            {
                best = d;
                target = _candidates[i];
            }
        }
        _candidates.Clear();
        if (target is null) return null;

        var direction = target.Transform.Position - origin;
        if (!PhysicsQuery.Raycast(origin, direction, out var hit)) return null;
        return hit.Collider.SceneObject.GetComponent<Bot>();
    }

    private void ShootAt(Bot victim)
    {
        _victim = victim;
        var aim = victim.Transform.Position;
        _shotDirection = aim - Transform.Position;
        if (_shotDirection.LengthSquared() > 0f) _shotDirection = Vector3.Normalize(_shotDirection);
        Transform.TurnToFace(aim, _shootThreshold);
        SoundLayer.Play(GameSound.TurretShot, 0.35f);
        if (!_particleSystem.IsAlive())
        {
            // No tracer to wait for: the shot lands at once.
            OnTracerArrived();
            return;
        }
        _particleSystem.Play();
        _particleSystem.Transform.Position = _particleStartPosition.Position;
        _particleSystem.Transform.MoveTo(aim, _shootThreshold * 0.5f).SetEase(Ease.Linear)
            .OnComplete(_onTracerArrived);
    }

    private void OnTracerArrived()
    {
        var victim = _victim;
        _victim = null;
        // The bot is damaged wherever it is now, even back in its pool; only a destroyed one is spared.
        if (victim.IsAlive()) victim!.TakeDamage(_damage, _shotDirection);
        if (_particleSystem.IsAlive()) _particleSystem.Stop();
    }
}
