using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>The walkway of the Rooftops level, the bots' way over the gap between the roofs, shot down in play.</summary>
public sealed class RooftopsWalkwayTests
{
    private const int Rooftops = 3;

    // The gap between the roofs, along z, under the walkway.
    private const float GapNear = 15.5f, GapFar = 19.1f;

    public RooftopsWalkwayTests() => World.Reset();

    private static bool OnWalkway(Bot bot)
    {
        var p = bot.Transform.Position;
        return bot.IsAlive() && bot.SceneObject.ActiveInHierarchy && p.Z > GapNear + 0.4f && p.Z < GapFar - 0.4f && p.Y > -0.2f;
    }

    /// <summary>Plays the level without shots (the turret out of reach) until a bot is on the walkway, then shoots the walkway.</summary>
    private static Bot CollapseUnderABot(LevelRun run)
    {
        var spawner = run.Object("Spawners/Walkway Spawner").GetComponent<BotsHelper>()!;
        run.Object("Minigun").Transform.Position = new Vector3(0f, -100f, 0f);
        run.TapToStart();
        Bot? crossing = null;
        Assert.True(run.Host.RunUntil(() => (crossing = spawner.ReturnBotsList().Find(OnWalkway)) is not null, 20f), "a bot steps onto the walkway");
        run.Object("Walkway").GetComponent<DestructiblePlatform>()!.TakeDamage(25f, Vector3.Zero);
        return crossing!;
    }

    [Fact]
    public void Shooting_the_walkway_drops_the_bot_on_it_into_the_alley()
    {
        using var log = Log.Capture();
        using var run = new LevelRun(Rooftops);
        var bot = CollapseUnderABot(run);

        Assert.True(run.Host.RunUntil(() => !bot.IsAlive() || bot.Transform.Position.Y < -5f, 3f),
            $"the bot on the walkway falls into the alley; it is at {bot.Transform.Position}");
        foreach (var plank in new[] { "Plank 2", "Plank 3" })
            Assert.True(run.Scene.Find("Walkway/" + plank) is not { } p || p.Transform.Position.Y < -5f, $"{plank} falls too");
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_bot_shot_as_it_falls_walks_again_in_its_next_life()
    {
        using var log = Log.Capture();
        using var run = new LevelRun(Rooftops);
        var bot = CollapseUnderABot(run);
        Assert.True(run.Host.RunUntil(() => bot.Transform.Position.Y < -1f, 2f), "the bot falls");
        bot.TakeDamage(100f, Vector3.Zero);
        Assert.False(bot.SceneObject.ActiveInHierarchy, "the shot bot went back to the pool");

        Assert.True(run.Host.RunUntil(() => bot.SceneObject.ActiveInHierarchy, 10f), "the bot is spawned again");
        // Moved by its agent or its climb, never by gravity, as every bot in play.
        var body = bot.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic && !body.UseGravity, $"kinematic {body.IsKinematic}, gravity {body.UseGravity}");
        Assert.Empty(log.Of(LogLevel.Error));
    }
}
