using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Effects;

/// <summary>
/// Emits short-lived particles: bursts on demand (<see cref="Emit"/>) and a steady stream while
/// playing. Particles fly with their start speed, fall with gravity, and change colour and size over
/// their life. Storage for <see cref="MaxParticles"/> is made once; simulating allocates nothing.
/// Advanced after navigation each frame with scaled time; a disabled system freezes its particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    /// <summary>Most particles alive at once; emissions beyond it are dropped.</summary>
    public int MaxParticles = 100;

    /// <summary>Start playing when the object first becomes active.</summary>
    public bool PlayOnAwake;

    /// <summary>Keep emitting until stopped; otherwise emit for <see cref="Duration"/> seconds per play.</summary>
    public bool Looping = true;

    /// <summary>Seconds of emission per play when not looping.</summary>
    public float Duration = 1f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 1f;

    /// <summary>Speed in units per second at emission.</summary>
    public float StartSpeed = 5f;

    /// <summary>Diameter at emission.</summary>
    public float StartSize = 0.2f;

    /// <summary>Fraction (0..1) by which lifetime, speed and size vary at random around their start values.</summary>
    public float Randomness;

    /// <summary>Colour at emission.</summary>
    public Color StartColor = Color.White;

    /// <summary>Colour at the end of life; colours blend from start to end over a particle's life.</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSize = 1f;

    /// <summary>Multiple of earth gravity (9.81 down) that pulls particles.</summary>
    public float GravityModifier;

    /// <summary>Where particles start and which way they go.</summary>
    public ParticleShape Shape = ParticleShape.Sphere;

    /// <summary>Radius of the emitting ball or disc.</summary>
    public float ShapeRadius = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    /// <summary>Particles stay where they were emitted when the emitter moves; otherwise they move with it.</summary>
    public bool WorldSpace = true;

    /// <summary>
    /// Once it has played and its last particle has died, destroy its scene object. For one-shot
    /// effects that outlive what made them (a blast detached from an exploded barrel).
    /// </summary>
    public bool DestroyWhenFinished;

    [RuntimeState] private bool _hasRun;
    [RuntimeState] private Particle[] _particles = Array.Empty<Particle>();
    [RuntimeState] private int _count;
    [RuntimeState] private bool _playing;
    [RuntimeState] private double _playTime;
    [RuntimeState] private long _emitted;
    [RuntimeState] internal bool InSystem;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order (positions in world space when <see cref="WorldSpace"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>True while it emits over time (between <see cref="Play"/> and <see cref="Stop"/> or the end of its duration).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Starts (or restarts) emitting over time.</summary>
    public void Play()
    {
        _playing = true;
        _hasRun = true;
        _playTime = 0;
        _emitted = 0;
        Register();
    }

    /// <summary>Stops emitting; live particles play out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once from the emitter's current pose (a burst).</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
        _hasRun |= count > 0;
        Register();
    }

    protected override void Awake()
    {
        EnsureStorage();
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => Register();

    protected internal override void Stocked() => EnsureStorage();

    private void Register()
    {
        if (IsAttached && !IsDestroyed && IsActiveAndEnabled) World.Current.GetSystem<ParticleSimulation>().Add(this);
    }

    private void EnsureStorage()
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length == max) return;
        var grown = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, grown, _count);
        _particles = grown;
    }

    /// <summary>One frame: age and move particles, drop the dead, then emit what the rate owes.</summary>
    internal void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - 1e-5f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            p.Size = p.StartSize * (1f + (EndSize - 1f) * t);
            i++;
        }

        if (!_playing)
        {
            if (DestroyWhenFinished && _hasRun && _count == 0) Destroy(SceneObject);
            return;
        }
        // Emission owed since Play, from the total time, so float frame times do not lose particles.
        _playTime += dt;
        var emitting = _playTime;
        if (!Looping && _playTime >= Duration)
        {
            emitting = Duration;
            _playing = false;
        }
        var due = (long)Math.Floor(emitting * EmissionRate + 1e-4);
        int n = (int)Math.Max(0, due - _emitted);
        _emitted = Math.Max(_emitted, due);
        if (n > 0) Emit(n);
    }

    private void Spawn()
    {
        var t = Transform;
        Vector3 offset, direction;
        if (Shape == ParticleShape.Cone)
        {
            var angle = GameRandom.Range(0f, ConeAngle) * MathF.PI / 180f;
            var around = GameRandom.Range(0f, 2f * MathF.PI);
            direction = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
            var r = ShapeRadius * MathF.Sqrt(GameRandom.Value);
            offset = new Vector3(r * MathF.Cos(around), r * MathF.Sin(around), 0f);
        }
        else
        {
            offset = GameRandom.InsideUnitSphere * ShapeRadius;
            direction = offset.LengthSquared() > 1e-10f ? Vector3.Normalize(offset) : GameRandom.OnUnitSphere;
        }

        var size = StartSize * Vary();
        var particle = new Particle
        {
            Velocity = direction * (StartSpeed * Vary()),
            Position = offset,
            Lifetime = Math.Max(1e-3f, StartLifetime * Vary()),
            StartSize = size,
            Size = size,
            Color = StartColor,
        };
        if (WorldSpace)
        {
            var rotation = t.Rotation;
            particle.Position = t.Position + Vector3.Transform(offset, rotation);
            particle.Velocity = Vector3.Transform(particle.Velocity, rotation);
        }
        _particles[_count++] = particle;
    }

    private float Vary() => Randomness <= 0f ? 1f : 1f + GameRandom.Range(-1f, 1f) * Math.Clamp(Randomness, 0f, 1f);
}
