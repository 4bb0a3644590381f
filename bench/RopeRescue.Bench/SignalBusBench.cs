using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Bench;

/// <summary>
/// Firing a signal to eight handlers (the size of the level-start signal's audience), and cloning
/// an injected component after the scene has started (injection from the cached plan, both start
/// hooks) followed by the frame that destroys it.
/// </summary>
[MemoryDiagnoser]
public class SignalBusBench
{
    private SignalBus _bus = null!;
    private Receiver _receiver = null!;
    private SceneObject _template = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _bus = new SignalBus();
        _receiver = new Receiver();
        for (int i = 0; i < 8; i++) _bus.Sub<TriggerDeathParticle>(_receiver.OnDeath);
        _bus.Fire(new TriggerDeathParticle());

        var system = new SceneObject("System");
        system.AddComponent<MonoDI>();
        system.AddComponent<SceneProgression>();
        new SceneObject("Probe").AddComponent<Injected>();
        _host = new HeadlessHost();
        _host.Step(2);
        _template = SceneObject.CreateTemplate("Template");
        _template.AddComponent<Injected>();
    }

    [Benchmark]
    public void Fire() => _bus.Fire(new TriggerDeathParticle(new System.Numerics.Vector3(1, 2, 3)));

    /// <summary>Clone, inject and start, then a frame in which the clone is destroyed again.</summary>
    [Benchmark]
    public void InstantiateInjected()
    {
        var clone = EngineObject.Instantiate(_template);
        EngineObject.Destroy(clone);
        _host.Step();
    }

    private sealed class Receiver
    {
        public float Sum;
        public void OnDeath(TriggerDeathParticle signal) => Sum += signal.Position.Y;
    }

    public sealed class Injected : InjectedMono
    {
        public int Starts;
        public override void OnSyncStart() => Starts++;
    }
}
