/*
 * Checks that the rope carries one prisoner at a time, which way the climb goes, and where
 * prisoners run to. The tests build a small level of ground, rope and prisoners, call Load, and
 * then poll CanClimb, which is false while someone is climbing. Prisoners placed inside the rope's
 * volume start to climb without StartLevel; only the running test calls it. A climb ends in a
 * RemovePrisoner signal, and a MainController turns those into the finish where a test needs one.
 */
using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Tests.Support;

namespace RopeRescue.Game.Tests.Rescue;

public sealed class RopeTests
{
    private const float Frame = 1f / 60f;
    private readonly Level _level = new();

    [Fact]
    public void Three_prisoners_at_the_rope_climb_one_after_another_in_one_and_a_half_seconds_each()
    {
        _level.Ground();
        // All three prisoners stand 0.8 from the rope, inside its volume, so they compete for it
        // from the first steps.
        var rope = _level.Rope(new Vector3(0, 1, 0), new Vector3(3, 2, 3), new Vector3(0, 6, 0), new Vector3(0, 2, 0));
        var prisoners = new[]
        {
            _level.Prisoner("A", new Vector3(-0.8f, 0, 0)),
            _level.Prisoner("B", new Vector3(0, 0, 0.8f)),
            _level.Prisoner("C", new Vector3(0.8f, 0, 0)),
        };
        var controller = _level.Add<MainController>("Controller");
        _level.Load();
        var removals = _level.RecordRemovals();
        var finishes = _level.RecordFinishes();

        var climbStarts = new List<float>();
        // Remembers the last state seen, so a start is noted only when the rope goes from free to
        // taken. The rope must therefore be seen free between two climbs for the count to reach 3.
        bool wasFree = true;
        Assert.True(_level.Host.RunUntil(() =>
        {
            if (wasFree && !rope.CanClimb) climbStarts.Add(_level.Now);
            wasFree = rope.CanClimb;
            return removals.Count == 3;
        }, 8f));

        Assert.Equal(3, climbStarts.Count);
        Assert.All(removals, r => Assert.False(r.Signal._isDead));
        // Rules out one prisoner being reported several times.
        Assert.Equal(3, removals.Select(r => r.Signal._prisoner).Distinct().Count());
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(removals[i].Time - climbStarts[i], 1.5f - Frame, 1.5f + 2 * Frame);
            // The next climb must begin within two frames of the previous prisoner's removal, and
            // not before it.
            if (i > 0) Assert.InRange(climbStarts[i] - removals[i - 1].Time, 0f, 2 * Frame);
        }
        // Prisoners are destroyed at the end of the frame, so one more step is needed before
        // checking.
        _level.Host.Step();
        Assert.All(prisoners, p => Assert.True(p.IsDestroyed));
        Assert.Empty(controller.Players);
        var finish = Assert.Single(finishes);
        Assert.True(finish.IsWin);
        Assert.Equal(3, finish.AmountOfPoints);
    }

    [Fact]
    public void The_climb_starts_at_the_prisoner_and_passes_the_parts_from_the_last_listed_to_the_first()
    {
        // Parts listed top first: the path is prisoner (y 0) -> (0, 1, 0) -> (0, 3, 0), 3 m in 1.5 s.
        // Taken the other way it would be 5 m long and pass y = 2.5 at the same moment.
        _level.Ground();
        var rope = _level.Rope(new Vector3(0, 1, 0), new Vector3(2, 2, 2), new Vector3(0, 3, 0), new Vector3(0, 1, 0));
        var prisoner = _level.Prisoner("A", Vector3.Zero);
        _level.Load();
        // The parts were passed top first, and the rope holds them in climbing order, bottom
        // first.
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(0, 3, 0) }, rope.RopePartsPositions);

        Assert.True(_level.Host.RunUntil(() => !rope.CanClimb, 1f));
        Assert.Equal("RopeClimb", NextState(prisoner));
        // NextState has already run two steps, so this start is about two frames late. At 3 m in
        // 1.5 s that is some 0.07 m, which the 0.1 tolerance on the height covers.
        float start = _level.Now;
        _level.Host.RunUntil(() => _level.Now - start >= 0.75f - 1e-4f, 2f);
        Assert.Equal(1.5f, prisoner.Transform.Position.Y, 0.1f);
        Assert.Equal(0f, prisoner.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void A_prisoner_killed_on_the_rope_frees_it_for_the_next()
    {
        _level.Ground();
        var rope = _level.Rope(new Vector3(0, 1, 0), new Vector3(3, 2, 3), new Vector3(0, 6, 0), new Vector3(0, 2, 0));
        _level.Prisoner("A", new Vector3(-0.8f, 0, 0));
        _level.Prisoner("B", new Vector3(0.8f, 0, 0));
        _level.Add<MainController>("Controller");
        _level.Load();
        var removals = _level.RecordRemovals();
        var finishes = _level.RecordFinishes();

        Assert.True(_level.Host.RunUntil(() => !rope.CanClimb, 1f));
        _level.Host.RunSeconds(0.5f);
        // Whoever has left the ground is the climber. Single also fails the test if two prisoners
        // are on the rope at once.
        var climbing = World.Current.ActiveScene.FindObjectsOfType<Prisoner>().Single(p => p.Transform.Position.Y > 0.1f);
        climbing.Die();
        // No step is run in between, so Die itself must free the rope.
        Assert.True(rope.CanClimb);

        Assert.True(_level.Host.RunUntil(() => finishes.Count == 1, 4f));
        // The first removal is the killed climber and the second is the other prisoner, saved,
        // which gives the single point below.
        Assert.Equal(new[] { true, false }, removals.Select(r => r.Signal._isDead));
        Assert.NotSame(climbing, removals[1].Signal._prisoner);
        Assert.Equal(1, finishes[0].AmountOfPoints);
    }

    [Fact]
    public void Prisoner_outside_the_volume_does_not_climb_and_the_rope_stays_free()
    {
        _level.Ground();
        var rope = _level.Rope(new Vector3(0, 1, 0), new Vector3(1, 2, 1), new Vector3(0, 3, 0));
        // Stands 4 units away, well outside the volume, and the level is not started, so nothing
        // sends the prisoner to the rope.
        _level.Prisoner("Far", new Vector3(4, 0, 0));
        _level.Load();
        _level.Host.RunSeconds(1f);
        Assert.True(rope.CanClimb);
    }

    [Fact]
    public void Prisoners_run_to_where_the_rope_was_when_the_level_started()
    {
        _level.Ground();
        var rope = _level.Rope(new Vector3(0, 1, 6), new Vector3(1, 2, 1), new Vector3(0, 3, 6));
        var prisoner = _level.Prisoner("A", new Vector3(0, 0, -6));
        _level.Load();
        _level.StartLevel();
        // The destination lies on the ground below the rope, at height 0 although the rope is at
        // height 1.
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, 6), prisoner.NavMeshAgent.Destination), 0f, 0.01f);
        Assert.True(prisoner.NavMeshAgent.UpdateRotation);
        // Moving the rope after the start must leave the destination where it was. A destination
        // that followed it would be 8 units off.
        rope.Transform.Position = new Vector3(8, 1, 6);
        _level.Host.RunSeconds(1f);
        Assert.InRange(Vector3.Distance(new Vector3(0, 0, 6), prisoner.NavMeshAgent.Destination), 0f, 0.01f);
        // From z = -6 this means more than 2 units covered in one second, so the prisoner is
        // really running.
        Assert.True(prisoner.Transform.Position.Z > -4f);
        Assert.Equal("Run", NextState(prisoner));
    }

    /// <summary>
    /// Advances the level by two steps before reading the state, so a caller that measures time
    /// must allow for them.
    /// </summary>
    private string? NextState(Prisoner prisoner)
    {
        _level.Host.Step(2); // the animator takes the trigger in its next update
        return prisoner.GetComponent<Animator>()!.CurrentState;
    }
}
