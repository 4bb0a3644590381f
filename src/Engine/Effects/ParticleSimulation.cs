using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Effects;

/// <summary>Advances every enabled particle system once per frame, last of the frame's systems, with scaled time.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    // Sized past the busiest moment of a level (every bot's burst at once), so that one never grows it in play.
    private readonly List<ParticleSystem> _systems = new(256);

    /// <summary>Particles run after tweens, animators and agents, so they start from this frame's poses.</summary>
    public int FrameOrder => 400;

    /// <summary>Particle systems advanced (enabled, on active objects).</summary>
    public int Count => _systems.Count;

    internal void Add(ParticleSystem system)
    {
        if (system.InSystem) return;
        system.InSystem = true;
        _systems.Add(system);
    }

    /// <inheritdoc />
    public void Advance(float scaledDt)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.IsActiveAndEnabled) s.Simulate(scaledDt);
        }
        int w = 0;
        for (int r = 0; r < _systems.Count; r++)
        {
            var s = _systems[r];
            if (s.IsActiveAndEnabled && s.IsAlive()) _systems[w++] = s;
            else s.InSystem = false;
        }
        if (w < _systems.Count) _systems.RemoveRange(w, _systems.Count - w);
    }
}
