using System.Numerics;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Tweening;

namespace RopeRescue.Bench;

/// <summary>
/// One frame with many running tweens, and a frame in which a batch of tweens is made and finishes:
/// both should allocate nothing once the pool has warmed up.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost _host = null!;
    private Transform[] _targets = null!;
    private Vector3[] _path = null!;
    private int _completed;
    private Action _onComplete = null!;

    [Params(200)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _host = new HeadlessHost();
        _targets = new Transform[Tweens];
        for (int i = 0; i < Tweens; i++) _targets[i] = new SceneObject("T" + i).Transform;
        _path = new[] { new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 2, 3) };
        _onComplete = () => _completed++;
        for (int i = 0; i < Tweens; i++)
        {
            var t = _targets[i];
            switch (i % 4)
            {
                case 0: t.MoveTo(new Vector3(i, 0, 0), 1e6f).SetEase(Ease.Linear); break;
                case 1: t.RotateLocalEulerTo(new Vector3(0, 350, 0), 1e6f); break;
                case 2: t.MoveAlongPath(_path, 1e6f).SetEase(Ease.Linear); break;
                default: t.TurnToFace(new Vector3(5, 0, 5), 1e6f, Vector3.UnitY); break;
            }
        }
        // Warm the pool for the churn benchmark.
        Churn();
        Churn();
    }

    /// <summary>A frame advancing every running tween.</summary>
    [Benchmark]
    public void FrameWithRunningTweens() => _host.Step();

    /// <summary>Makes a batch of short tweens that finish in the next frame and go back to the pool.</summary>
    [Benchmark]
    public void Churn()
    {
        for (int i = 0; i < 50; i++) _targets[i].MoveTo(Vector3.One, 0f).OnComplete(_onComplete);
        _host.Step();
    }
}
