using System.Numerics;
using System.Reflection;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;

namespace RopeRescue.Game.Tests.Weapons;

/// <summary>
/// A small level built in code: the system object with the injection root and the wait system, a
/// main camera at the origin looking along +Z, and a headless host. Objects are added before
/// <see cref="Load"/>, which wakes them the way a scene file does.
/// </summary>
public sealed class Arena
{
    private readonly List<SceneObject> _roots = new();

    public readonly HeadlessHost Host;
    public readonly SceneObject System;
    public readonly Camera Camera;

    public Arena(float frameTime = 1f / 60f)
    {
        World.Reset();
        SettingsStore.UseMemory();
        HapticsLayer.ResetCounts();
        GameRandom.Seed(7);
        // The pools are process-wide: start every test with empty ones.
        Pool<RagdollObject>.ForceClearAll();
        Pool<WallPoolObject>.ForceClearAll();
        Pool<Bot>.ForceClearAll();
        Host = new HeadlessHost(frameTime);
        System = Add("System");
        System.AddComponent<MonoDI>();
        System.AddComponent<SceneProgression>();
        System.AddComponent<WaitSystem>();
        Camera = Add("Camera").AddComponent<Camera>();
    }

    /// <summary>A root object (or a child of <paramref name="parent"/>) at <paramref name="position"/>.</summary>
    public SceneObject Add(string name, SceneObject? parent = null, Vector3 position = default)
    {
        SceneObject o;
        if (parent is not null) o = new SceneObject(name, parent.Transform);
        else
        {
            o = SceneObject.CreateTemplate(name);
            _roots.Add(o);
        }
        o.Transform.LocalPosition = position;
        return o;
    }

    public void Load() => World.Current.LoadScene(new ScenePlan(new Scene("Arena", -1), _roots));

    public SignalBus Bus => MonoDI.Instance!.SignalBus!;

    public WaitSystem Wait => System.GetComponent<WaitSystem>()!;

    public void StartLevel() => Bus.Fire(new StartMenu.OnStartLevel());

    public void FinishLevel() => Bus.Fire(new FinishLevelHandler.FinishSignal());

    /// <summary>Sets a field the scene editor would set (private ones of base classes too).</summary>
    public static T Set<T>(T component, string field, object? value) where T : class
    {
        for (var t = component.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            f.SetValue(component, value);
            return component;
        }
        throw new MissingFieldException(component.GetType().Name, field);
    }

    public static object? Get(object component, string field)
    {
        for (var t = component.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return f.GetValue(component);
        }
        throw new MissingFieldException(component.GetType().Name, field);
    }
}
