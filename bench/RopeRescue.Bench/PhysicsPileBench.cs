using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using JWorld = Jitter2.World;

namespace RopeRescue.Bench;

/// <summary>
/// 500 dynamic boxes falling onto a static floor into a pile, 300 physics steps of 0.02 s, driven
/// once through the engine's physics layer (scene objects with colliders and bodies, transform sync,
/// contact tracking) and once through Jitter2 directly with the same world settings and bodies.
/// One operation is one physics step, so Mean is the time per step and Allocated the bytes per step.
/// <see cref="LayerSteadyState"/> keeps stepping the pile through the layer while a kinematic paddle
/// stirs it, with contact listeners on every tenth box and a trigger zone in the pile: its Allocated
/// column is the per-step allocation once pools and tables have grown.
/// Run: dotnet run -c Release --project bench/RopeRescue.Bench -- --filter '*PhysicsPileBench*' --job short
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)] // every invocation starts from a fresh scene made by the iteration setup
public class PhysicsPileBench
{
    private const int Steps = 300;
    private const int Boxes = 500;
    private const float Dt = 0.02f;

    private PhysicsWorld _layer = null!;
    private JWorld _jitter = null!;
    private PhysicsWorld _settled = null!;

    /// <summary>Where box <paramref name="i"/> starts: ten by ten columns, five deep, every other layer shifted so they tumble.</summary>
    private static Vector3 Start(int i)
    {
        int layer = i / 100, row = i % 100 / 10, col = i % 10;
        float shift = layer % 2 == 0 ? 0 : 0.5f;
        return new Vector3((col - 4.5f) * 1.3f + shift, 1 + layer * 1.3f, (row - 4.5f) * 1.3f + shift);
    }

    private static PhysicsWorld BuildLayerScene()
    {
        World.Reset();
        var physics = PhysicsWorld.Current;
        physics.Settings = new PhysicsSettings();
        var floor = new SceneObject("floor");
        floor.SetActive(false);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        floor.SetActive(true);
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject("box " + i);
            o.SetActive(false);
            o.Transform.Position = Start(i);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
            o.SetActive(true);
        }
        return physics;
    }

    private static JWorld BuildJitterScene()
    {
        // The settings the layer gives its Jitter world and bodies.
        var defaults = new PhysicsSettings();
        var world = new JWorld
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            SubstepCount = defaults.Substeps,
            SolverIterations = (defaults.SolverIterations, defaults.RelaxationIterations),
            Gravity = new JVector(defaults.Gravity.X, defaults.Gravity.Y, defaults.Gravity.Z),
        };
        var floor = world.CreateRigidBody();
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(40, 1, 40), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            var p = Start(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(1), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1);
            b.Damping = (0, 0.25f * Dt);
        }
        return world;
    }

    [IterationSetup(Target = nameof(Layer))]
    public void SetupLayer() => _layer = BuildLayerScene();

    [IterationSetup(Target = nameof(JitterDirect))]
    public void SetupJitter()
    {
        _jitter?.Dispose();
        _jitter = BuildJitterScene();
    }

    [GlobalSetup(Target = nameof(LayerSteadyState))]
    public void SetupSettled()
    {
        _settled = BuildLayerScene();
        var paddle = new SceneObject("paddle");
        paddle.SetActive(false);
        paddle.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 14);
        paddle.AddComponent<Rigidbody>().IsKinematic = true;
        paddle.Transform.Position = new Vector3(-8, 1, 0);
        paddle.SetActive(true);
        _paddle = paddle.Transform;
        var zone = new SceneObject("zone");
        zone.SetActive(false);
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.Size = new Vector3(6, 2, 6);
        zoneCollider.IsTrigger = true;
        zone.AddComponent<Listener>();
        zone.Transform.Position = new Vector3(0, 1, 0);
        zone.SetActive(true);
        foreach (var root in World.Current.ActiveScene.Roots)
            if (root.Name.StartsWith("box ", StringComparison.Ordinal) && root.Name.EndsWith('0')) root.AddComponent<Listener>();
        for (int i = 0; i < 2 * Steps; i++) StirAndStep();
    }

    private Transform _paddle = null!;

    private void StirAndStep()
    {
        _paddle.Position = new Vector3(-8 + 16 * MathF.Abs(MathF.Sin(_settled.StepCount * 0.005f)), 1, 0);
        _settled.FixedStep(Dt);
    }

    /// <summary>Counts every trigger and contact callback, allocating nothing.</summary>
    public sealed class Listener : Behaviour
    {
        public int Calls;
        protected override void OnTriggerEnter(Collider other) => Calls++;
        protected override void OnTriggerStay(Collider other) => Calls++;
        protected override void OnTriggerExit(Collider other) => Calls++;
        protected override void OnCollisionEnter(Collision collision) => Calls++;
        protected override void OnCollisionStay(Collision collision) => Calls++;
        protected override void OnCollisionExit(Collision collision) => Calls++;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void JitterDirect()
    {
        for (int i = 0; i < Steps; i++) _jitter.Step(Dt, multiThread: false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Layer()
    {
        for (int i = 0; i < Steps; i++) _layer.FixedStep(Dt);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void LayerSteadyState()
    {
        for (int i = 0; i < Steps; i++) StirAndStep();
    }
}
