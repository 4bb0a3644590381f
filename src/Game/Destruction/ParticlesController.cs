/*
 * Turns three kinds of particle signal into bursts: OnSyncStart subscribes one handler per signal
 * type, and each handler hands its own system, the signal's position and a fixed particle count to
 * TriggerParticle.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Game.Destruction;

/// <summary>Plays the bursts the particle signals ask for; one particle system per kind serves every event.</summary>
public sealed class ParticlesController : InjectedMono
{
    private ParticleSystem _botDieParticle = null!;
    private ParticleSystem _glassBreakParticle = null!;
    private ParticleSystem _bulletInteractionParticle = null!;

    public override void OnSyncStart()
    {
        _signalBus.Sub<TriggerDeathParticle>(TriggerBotDieParticle);
        _signalBus.Sub<TriggerGlassBreakParticle>(TriggerGlassBreakParticle);
        _signalBus.Sub<TriggerBulletInteractionParticle>(TriggerBulletParticle);
    }

    private void TriggerBotDieParticle(TriggerDeathParticle signal) => TriggerParticle(_botDieParticle, signal.Position, 15);

    private void TriggerGlassBreakParticle(TriggerGlassBreakParticle signal) => TriggerParticle(_glassBreakParticle, signal.Position, 10);

    private void TriggerBulletParticle(TriggerBulletInteractionParticle signal) => TriggerParticle(_bulletInteractionParticle, signal.Position, 15);

    private static void TriggerParticle(ParticleSystem particleSystem, Vector3 position, int particleCount)
    {
        // A signal whose system is not alive is dropped here, before its Transform is touched.
        if (!particleSystem.IsAlive()) return;
        // The move has to come before Emit: the system is shared by its kind's events and still
        // stands where the previous burst was.
        particleSystem.Transform.Position = position;
        particleSystem.Emit(particleCount);
    }
}
