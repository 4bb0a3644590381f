using System.Collections;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;

namespace RopeRescue.Bench;

/// <summary>One frame of a scene of 2,000 objects, each with a behaviour doing a little work in Update and a routine yielding every frame.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    [Params(2000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Spinner " + i);
            o.Transform.Position = new System.Numerics.Vector3(i % 50, 0, i / 50);
            var s = o.AddComponent<Spinner>();
            s.StartRoutine(s.Pulse());
        }
        _host.Step(10); // starts done, lists grown
    }

    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class Spinner : Behaviour
    {
        private float _angle;
        public int Pulses;

        protected override void Update()
        {
            _angle += 90f * GameTime.DeltaTime;
            Transform.LocalRotation = Transform.FromEuler(new System.Numerics.Vector3(0, _angle, 0));
        }

        public IEnumerator Pulse()
        {
            while (true)
            {
                Pulses++;
                yield return null;
            }
        }
    }
}
