using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Tweening;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Haptics;
using RopeRescue.Framework.Utils;

namespace RopeRescue.Game.Weapons;

/// <summary>
/// A hand-held weapon. While the pointer is held (and not over the interface) it fires at most once
/// per cooldown along the camera ray through the crosshair: everything damageable within the hit
/// radius of the hit point is damaged, the weapon turns to the point, recoils, and its tracer flies there.
/// </summary>
public abstract class WeaponBlueprint : InjectedMono
{
    /// <summary>Longest aiming ray, in metres.</summary>
    public const float AimDistance = 200f;

    /// <summary>Every layer but the one the aiming rays pass through.</summary>
    public const int AimMask = ~(1 << 6);

    private bool _useRaycasts = true;
    private float _hitRadius;
    private float _damage;
    private float _weaponImpulse;
    protected float _cooldown;
    protected Transform _shootPosition = null!;
    private float _recoil;
    [In] protected Crosshair _crosshair = null!;
    [GetChild] protected ParticleSystem? _particle;

    [RuntimeState] protected float _cooldownRemain;
    [RuntimeState] private Vector3 _initialWeaponPosition;
    [RuntimeState] protected bool _canUse = true;

    [RuntimeState] private readonly Collider[] _hits = new Collider[128];
    [RuntimeState] private Tween _tracerTween;
    private readonly Action _onTracerArrived;

    // Made with the component, so that handing the callback to a tween or a wait in play allocates nothing.
    protected WeaponBlueprint() => _onTracerArrived = OnTracerArrived;

    /// <summary>Whether the weapon may fire (false while it is put away).</summary>
    public bool CanUse => _canUse;

    /// <summary>Seconds until the next shot is allowed.</summary>
    public float CooldownRemain => _cooldownRemain;

    /// <summary>Allows or forbids firing; for events bound in the editor.</summary>
    public void WeaponEnabled(bool value) => _canUse = value;

    public override void OnSyncStart() => _initialWeaponPosition = Transform.LocalPosition;

    protected override void FixedUpdate() => OnFixedStep();

    /// <summary>Counts the cooldown down and fires while the pointer is held.</summary>
    protected virtual void OnFixedStep()
    {
        if (_cooldownRemain > 0) _cooldownRemain -= GameTime.FixedDeltaTime;
        if (GameInput.GetPointer() && _useRaycasts && _canUse && !UiHelper.IsOnUi() && _cooldownRemain <= 0)
            Shoot();
    }

    /// <summary>One shot along the crosshair ray; a miss only restarts the cooldown.</summary>
    protected virtual void Shoot()
    {
        _cooldownRemain = _cooldown;
        if (!AimHit(out var ray, out var hit)) return;
        if (_particle.IsAlive()) _particle!.Play();
        HapticHandler.SmallHaptic();
        SoundLayer.Play(GameSound.Shot, 0.55f);

        int count = PhysicsQuery.OverlapSphereNonAlloc(hit.Point, _hitRadius, _hits, LayerMask.AllLayers);
        var impulse = ray.Direction * _weaponImpulse;
        for (int i = 0; i < count; i++)
        {
            var collider = _hits[i];
            _hits[i] = null!;
            if (!collider.IsAlive()) continue;
            collider.SceneObject.GetComponent<IDamagable>()?.TakeDamage(_damage, impulse);
        }

        Transform.TurnToFace(hit.Point, 2f * _cooldown, Vector3.UnitY);
        ApplyRecoil();
        if (_particle.IsAlive()) SendTracer(hit.Point, _cooldown);
    }

    /// <summary>The camera ray through the crosshair and what it hits within reach, layer 6 excepted.</summary>
    protected bool AimHit(out Ray ray, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera is null)
        {
            ray = default;
            return false;
        }
        ray = camera.ScreenPointToRay(_crosshair.Transform.Position);
        return PhysicsQuery.Raycast(ray, out hit, AimDistance, AimMask);
    }

    /// <summary>
    /// Flies the playing tracer to <paramref name="point"/>; on arrival it stops and goes back to the
    /// muzzle. A tracer still flying from the previous shot is taken over by this one, so its
    /// arrival cannot stop the new shot's tracer.
    /// </summary>
    protected void SendTracer(Vector3 point, float seconds)
    {
        _tracerTween.Kill();
        _tracerTween = _particle!.Transform.MoveTo(point, seconds).OnComplete(_onTracerArrived);
    }

    private void OnTracerArrived()
    {
        if (!_particle.IsAlive()) return;
        _particle!.Stop();
        if (_shootPosition.IsAlive()) _particle.Transform.Position = _shootPosition.Position;
    }

    private void ApplyRecoil()
    {
        float x = GameRandom.Range(-_recoil, _recoil);
        float y = GameRandom.Range(-_recoil, _recoil);
        float z = GameRandom.Range(-_recoil, _recoil);
        Transform.MoveLocalTo(_initialWeaponPosition + new Vector3(x, y, z), _cooldown).SetEase(Ease.Linear);
    }
}
