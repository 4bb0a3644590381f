using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Tests.Support;

/// <summary>
/// A level scene built in code and loaded the way a scene file loads (every object in place before
/// any wakes): the system object with the injection root and the wait system, plus whatever a test
/// adds. After <see cref="Load"/> the first frame has run, so every component has started.
/// </summary>
public sealed class Level
{
    private readonly List<SceneObject> _roots = new();
    private NavMeshSurface? _surface;

    public Level()
    {
        World.Reset();
        SettingsStore.UseMemory();
        HapticsLayer.ResetCounts();
        Pool<Bot>.ForceClearAll();
        GameRandom.Seed(7);
        Host = new HeadlessHost();
        System = Add("System");
        System.AddComponent<MonoDI>();
        Wait = System.AddComponent<WaitSystem>();
    }

    public HeadlessHost Host { get; }
    public SceneObject System { get; }
    public WaitSystem Wait { get; }
    public SignalBus Bus => MonoDI.Instance!.SignalBus!;
    public float Now => GameTime.TimeSinceStart;

    /// <summary>A root object of the scene, or a child of <paramref name="parent"/>.</summary>
    public SceneObject Add(string name, SceneObject? parent = null, Vector3? position = null)
    {
        SceneObject o;
        if (parent is not null) o = new SceneObject(name, parent.Transform);
        else
        {
            o = SceneObject.CreateTemplate(name);
            _roots.Add(o);
        }
        if (position is { } p) o.Transform.Position = p;
        return o;
    }

    public T Add<T>(string name, SceneObject? parent = null, Vector3? position = null) where T : Component, new() =>
        Add(name, parent, position).AddComponent<T>();

    /// <summary>A walkable slab whose top is at y = 0, and the surface that bakes the mesh from it at load.</summary>
    public void Ground(float size = 30f, Vector3? centre = null)
    {
        var ground = Add("Ground", position: (centre ?? Vector3.Zero) - new Vector3(0, 0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        if (_surface is not null) return;
        _surface = Add<NavMeshSurface>("Navigation");
        _surface.AgentRadius = 0.3f;
        _surface.CellSize = 0.2f;
    }

    /// <summary>
    /// A prisoner: kinematic body, capsule, agent (rotation off until the run), animator. The capsule is
    /// wider than the agent's spacing, so characters that the agents keep apart still touch.
    /// </summary>
    public Prisoner Prisoner(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = Add(name, parent, position);
        var agent = AddCharacterBody(o, speed: 3f, stoppingDistance: 0.2f);
        agent.UpdateRotation = false;
        return o.AddComponent<Prisoner>();
    }

    /// <summary>What prisoners and bots share: a kinematic body, a capsule wider than the agent's spacing, an agent and the humanoid animator.</summary>
    private static NavMeshAgent AddCharacterBody(SceneObject o, float speed, float stoppingDistance)
    {
        o.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f;
        agent.Speed = speed;
        agent.StoppingDistance = stoppingDistance;
        o.AddComponent<Animator>().Controller = "animations/humanoid.controller.yaml";
        return agent;
    }

    /// <summary>The rope: a trigger box of <paramref name="size"/> centred on its object, and parts listed top first.</summary>
    public SavePosition Rope(Vector3 foot, Vector3 size, params Vector3[] partsTopFirst)
    {
        var o = Add("Rope", position: foot);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        var parts = new List<Transform>();
        for (int i = 0; i < partsTopFirst.Length; i++)
            parts.Add(Add("Part " + i, o, partsTopFirst[i]).Transform);
        return o.AddComponent<SavePosition>().Set("_ropeParts", parts);
    }

    /// <summary>A bot template outside the scene: kinematic body, capsule, agent (off), animator, the bot.</summary>
    public static Bot BotTemplate(float health = 10f, float climbSpeed = 4f, bool instantiatedInScene = false, SceneObject? root = null)
    {
        var o = root ?? SceneObject.CreateTemplate("Bot");
        AddCharacterBody(o, speed: 4f, stoppingDistance: 0.3f).Enabled = false;
        return o.AddComponent<Bot>()
            .Set("_health", health)
            .Set("_climbSpeed", Curve.Constant(climbSpeed))
            .Set("_instantiatedInScene", instantiatedInScene);
    }

    /// <summary>Loads the scene, bakes its mesh and runs the first frame.</summary>
    public void Load()
    {
        World.Current.LoadScene(new ScenePlan(new Scene("Level"), _roots));
        _surface?.Bake();
        Host.Step();
    }

    public void StartLevel() => Bus.Fire(new StartMenu.OnStartLevel());

    public void Finish(bool win = false) => Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = win });

    /// <summary>Every finish signal fired from now on.</summary>
    public List<FinishLevelHandler.FinishSignal> RecordFinishes()
    {
        var list = new List<FinishLevelHandler.FinishSignal>();
        Bus.Sub<FinishLevelHandler.FinishSignal>(list.Add);
        return list;
    }

    /// <summary>Every prisoner report fired from now on, with the game time it came at.</summary>
    public List<(RemovePrisoner Signal, float Time)> RecordRemovals()
    {
        var list = new List<(RemovePrisoner, float)>();
        Bus.Sub<RemovePrisoner>(s => list.Add((s, GameTime.TimeSinceStart)));
        return list;
    }
}
