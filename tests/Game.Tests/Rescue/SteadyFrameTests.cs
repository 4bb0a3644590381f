/*
 * Builds one busy level in code, lets it run ten game seconds, then requires that 180 further
 * frames allocate no managed memory on the test's thread. The scene is complete before Load, which
 * wakes it, bakes the navigation mesh and runs the first frame; spawning comes after that and the
 * start signal last. State checks on both groups of bots make sure the measured frames really
 * contain hunting and climbing.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Tests.Support;

namespace RopeRescue.Game.Tests.Rescue;

public sealed class SteadyFrameTests
{
    private readonly Level _level = new();

    [Fact]
    public void Hunting_and_climbing_bots_running_prisoners_and_the_helicopter_allocate_nothing_per_frame()
    {
        _level.Ground(40f);
        _level.Add<MainController>("Controller");
        _level.Rope(new Vector3(0, 1, -15), new Vector3(1, 2, 1), new Vector3(0, 6, -15), new Vector3(0, 2, -15));
        // On the exempt layer, so that the chase goes on without deaths.
        for (int i = 0; i < 4; i++) _level.Prisoner("Prisoner " + i, new Vector3(-6 + 4 * i, 0, -6)).SceneObject.Layer = 11;

        var helicopter = _level.Add<Helicopter>("Helicopter", position: new Vector3(0, 8, -15));
        helicopter.Set("_mainRotor", _level.Add("Main Rotor", helicopter.SceneObject).Transform)
            .Set("_backRotor", _level.Add("Back Rotor", helicopter.SceneObject).Transform)
            .Set("_flyPosition", helicopter.Transform).Set("_rotorSpeedRotate", 12f);

        var hunters = _level.Add<BotsHelper>("Hunters", position: new Vector3(0, 0, 10));
        // The route is a single point on the ground, 1 m from the spawner, so these bots can be
        // done with it and hunting by the time of the check.
        var hunterRoute = _level.Add("Route", hunters.SceneObject);
        _level.Add("Foot", hunterRoute, new Vector3(0, 0, 9));
        hunters.Set("_botTemplate", Level.BotTemplate()).Set("_botType", BotsHelper.BotsType.OnWall)
            .Set("_waypointsWall", new List<Transform> { hunterRoute.Transform }).Set("_xRandomThreshold", 6f)
            .Set("_spawnAxis", Vector3.UnitX).Set("_botSpawnThreshold", 100f).Set("_stopAfterSeconds", 100f);

        var climbers = _level.Add<BotsHelper>("Climbers", position: new Vector3(0, 0, 16));
        var climbRoute = _level.Add("Route", climbers.SceneObject);
        // The points zigzag between x = 1 and x = 0 and rise 0.5 each, up to 20, so the climb
        // outlasts both the warm-up and the measured frames.
        for (int i = 1; i <= 40; i++) _level.Add("Step", climbRoute, new Vector3(i % 2, 0.5f * i, 16));
        climbers.Set("_botTemplate", Level.BotTemplate(climbSpeed: 2f)).Set("_botType", BotsHelper.BotsType.OnWall)
            .Set("_waypointsWall", new List<Transform> { climbRoute.Transform })
            .Set("_botSpawnThreshold", 100f).Set("_stopAfterSeconds", 100f);
        _level.Load();

        for (int i = 0; i < 6; i++) hunters.StartSpawning();
        for (int i = 0; i < 3; i++) climbers.StartSpawning();
        _level.StartLevel();
        // Until the crowds round the prisoners have formed, the engine's contact and tween pools still grow.
        _level.Host.RunSeconds(10f);
        Assert.All(hunters.ReturnBotsList(), b => Assert.IsType<Hunt>(b.CurrentState));
        Assert.All(climbers.ReturnBotsList(), b => Assert.IsType<Climb>(b.CurrentState));

        // This counter only grows and covers only the calling thread, so a collection in between
        // cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _level.Host.Step(180);
        // The second reading is taken before the assertion runs, so what the assertion itself
        // allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(climbers.ReturnBotsList(), b => Assert.IsType<Climb>(b.CurrentState));
    }
}
