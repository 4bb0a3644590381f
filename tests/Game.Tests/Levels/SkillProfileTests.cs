/*
 * Lets AutoplayInput play level 1 in place of scripted taps and measures what it does from
 * outside: when it first has a target, how far the crosshair moves per frame, and whether the
 * bazooka signal comes. Each test varies one part of a SkillProfile and sets the input source
 * before stepping the host, so the whole run is played under that profile.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Autoplay;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>The human-like autoplayers keep to their limits while they play the first level.</summary>
public sealed class SkillProfileTests
{
    public SkillProfileTests() => World.Reset();

    private static bool AnyBotOnScreen(IReadOnlyList<BotsHelper> spawners)
    {
        var camera = Camera.Main!;
        foreach (var spawner in spawners)
            foreach (var bot in spawner.ReturnBotsList())
            {
                if (!bot.IsAlive() || !bot.SceneObject.ActiveInHierarchy) continue;
                // The point tested is 1.1 above the bot's position, within a 1080 by 1920 screen.
                // Z must be positive, as a point behind the camera can also project inside those
                // bounds.
                var p = camera.WorldToScreenPoint(bot.Transform.Position + new Vector3(0, 1.1f, 0));
                if (p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= 1080 && p.Y <= 1920) return true;
            }
        return false;
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    public void No_bot_is_gone_for_before_the_reaction_time_has_passed_since_the_first_came_into_view(float reaction)
    {
        using var run = new LevelRun(1);
        var player = new AutoplayInput { Skill = SkillProfile.Average with { ReactionSeconds = reaction } };
        run.Host.Loop.InputSource = player;
        var spawners = run.Scene.FindObjectsOfType<BotsHelper>();
        float? firstInView = null, firstTarget = null;
        // Each time is stamped once, on the first frame its condition holds. A timeout is not
        // checked here; it leaves a null that the assertions below catch.
        run.Host.RunUntil(() =>
        {
            if (firstInView is null && AnyBotOnScreen(spawners)) firstInView = GameTime.TimeSinceStart;
            if (firstTarget is null && player.Target is not null) firstTarget = GameTime.TimeSinceStart;
            return firstTarget is not null;
        }, 20f);

        Assert.NotNull(firstInView);
        Assert.NotNull(firstTarget);
        // A reaction of 0.3 must give a delay of 0.28 to 1.3 seconds; the extra second leaves time
        // to pick a target once allowed.
        Assert.InRange(firstTarget!.Value - firstInView!.Value, reaction - 0.02f, reaction + 1f);
    }

    [Theory]
    [InlineData("novice")]
    [InlineData("expert")]
    public void The_crosshair_never_moves_faster_than_the_profile_drags(string name)
    {
        var skill = SkillProfile.Named(name)!;
        using var run = new LevelRun(1);
        run.Host.Loop.InputSource = new AutoplayInput { Skill = skill };
        var crosshair = run.Scene.FindObjectOfType<Crosshair>(includeInactive: true)!;
        float fastest = 0f;
        var last = crosshair.Transform.Position;
        for (int frame = 0; frame < 900; frame++)
        {
            run.Host.Step();
            var now = crosshair.Transform.Position;
            // Keeps the peak speed of a single frame, so one jump fails the test even if the
            // average is low.
            fastest = MathF.Max(fastest, Vector3.Distance(now, last) / run.Host.FrameTime);
            last = now;
        }
        // DragSpeed counts screen heights per second: at 1, the peak must lie above 384 and at
        // most 1999.2 px/s. The lower bound stops a crosshair that stays still from passing.
        Assert.True(fastest > 0.2f * skill.DragSpeed * 1920f, $"the crosshair hardly moved ({fastest:0} px/s)");
        Assert.True(fastest <= skill.DragSpeed * 1920f * 1.01f + 60f, $"{fastest:0} px/s is faster than {skill.DragSpeed * 1920f:0} px/s");
    }

    [Theory]
    [InlineData(BazookaUse.Never, false)]
    [InlineData(BazookaUse.Sometimes, true)]
    public void A_profile_taps_the_bazooka_only_as_it_says(BazookaUse use, bool fires)
    {
        using var run = new LevelRun(1);
        // A crowd of one and a high chance make shots likely, which leaves the Bazooka setting to
        // decide.
        var skill = SkillProfile.Average with { Bazooka = use, BazookaCrowd = 1, BazookaChancePerSecond = 100f };
        run.Host.Loop.InputSource = new AutoplayInput { Skill = skill };
        int rockets = 0;
        MonoDI.Instance!.SignalBus!.Sub<OnShowWeapon>(s => rockets += s.Show ? 0 : 1);
        run.Host.RunSeconds(15f);
        Assert.Equal(fires, rockets > 0);
    }
}
