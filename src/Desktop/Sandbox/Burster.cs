/*
 * Counts a wait down by frame time and emits a burst when it runs out, from the particle system
 * looked up once at start.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>Fires a burst of particles from its particle system every <see cref="Interval"/> seconds.</summary>
public sealed class Burster : Behaviour
{
    public int Count = 40;
    public float Interval = 1.5f;
    public float FirstAfter = 0.3f;

    private ParticleSystem? _particles;
    private float _wait;

    protected override void Start()
    {
        _particles = GetComponent<ParticleSystem>();
        _wait = FirstAfter;
    }

    protected override void Update()
    {
        if (_particles is null) return;
        _wait -= GameTime.DeltaTime;
        if (_wait > 0) return;
        // Adding keeps the overshoot: a wait of -0.02 becomes 1.48, so bursts do not drift later.
        _wait += Interval;
        _particles.Emit(Count);
    }
}
