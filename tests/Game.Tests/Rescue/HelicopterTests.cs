/*
 * Checks the helicopter's departure after the level finishes and the steady turning of its rotors.
 * The constructor places it at Start, unrotated, with a target at Goal, and sets its fields before
 * Load. The departure test then samples position and rotation at chosen times after Finish, while
 * the rotor test counts steps.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Tests.Support;

namespace RopeRescue.Game.Tests.Rescue;

public sealed class HelicopterTests
{
    private readonly Level _level = new();
    private readonly Helicopter _helicopter;
    private readonly Transform _mainRotor, _backRotor, _flyTo;
    private static readonly Vector3 Start = new(0, 10, 0);
    private static readonly Vector3 Goal = new(0, 20, 40);
    private static readonly Quaternion GoalRotation = Transform.FromEuler(new Vector3(0, 90, 0));

    public HelicopterTests()
    {
        _helicopter = _level.Add<Helicopter>("Helicopter", position: Start);
        _mainRotor = _level.Add("Main Rotor", _helicopter.SceneObject).Transform;
        _backRotor = _level.Add("Back Rotor", _helicopter.SceneObject).Transform;
        _flyTo = _level.Add("Fly To", position: Goal).Transform;
        _flyTo.Rotation = GoalRotation;
        _helicopter.Set("_mainRotor", _mainRotor).Set("_backRotor", _backRotor).Set("_flyPosition", _flyTo)
            .Set("_finishFlyDuration", 1f).Set("_rotorSpeedRotate", 10f);
        _level.Load();
    }

    /// <summary>
    /// Runs until the given time after "from", not for that long, so successive calls share one
    /// time origin. The small tolerance absorbs float rounding in the clock. The result is dropped,
    /// leaving the assertions that follow to judge the state.
    /// </summary>
    private void RunTo(float seconds, float from) => _level.Host.RunUntil(() => _level.Now - from >= seconds - 1e-4f, seconds + 1);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_finish_it_turns_for_a_second_hovers_a_second_then_speeds_off_for_a_second(bool win)
    {
        _level.Finish(win);
        float t0 = _level.Now;

        RunTo(0.5f, t0);
        Assert.Equal(Start, _helicopter.Transform.Position);
        // The dot product is the cosine of half the angle still to turn. It is 0.707 with all 90
        // degrees left and 1 at the end, so the range below rules out both not having begun and
        // having finished.
        float half = Quaternion.Dot(_helicopter.Transform.Rotation, GoalRotation);
        Assert.InRange(half, 0.75f, 0.9999f); // on the way round

        // 1.05 s and 1.95 s lie just inside the two ends of the hover: the turn is complete, and
        // the position has not changed yet.
        RunTo(1.05f, t0);
        Assert.True(Quaternion.Dot(_helicopter.Transform.Rotation, GoalRotation) > 0.99999f);
        RunTo(1.95f, t0);
        Assert.Equal(Start, _helicopter.Transform.Position);

        // Cubic ease-in: half-way through the move it has covered an eighth of the way.
        RunTo(2.5f, t0);
        // The whole way is about 41.2 units (10 up and 40 forward), so an eighth is about 5.2. The
        // move begins at 2 s, which makes 2.5 s its middle.
        float covered = Vector3.Distance(Start, _helicopter.Transform.Position) / Vector3.Distance(Start, Goal);
        Assert.InRange(covered, 0.125f - 0.04f, 0.125f + 0.04f);

        RunTo(3.1f, t0);
        Assert.True(Vector3.Distance(Goal, _helicopter.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Rotors_turn_a_fixed_step_per_frame_about_their_own_axes_through_every_angle()
    {
        // 10 degrees a frame: after 12 frames the main rotor is at 120 about Y and the back rotor at 60 about X.
        var main0 = _mainRotor.LocalRotation;
        var back0 = _backRotor.LocalRotation;
        _level.Host.Step(12);
        // Multiplying by the inverse of the first rotation leaves only the turn made since,
        // expressed in the rotor's own axes.
        var mainTurn = Quaternion.Inverse(main0) * _mainRotor.LocalRotation;
        var backTurn = Quaternion.Inverse(back0) * _backRotor.LocalRotation;
        // A quaternion and its negative are the same rotation, so a dot product near -1 is as good
        // as one near 1.
        Assert.True(Quaternion.Dot(mainTurn, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 120f * MathF.PI / 180f)) is > 0.9999f or < -0.9999f);
        Assert.True(Quaternion.Dot(backTurn, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathF.PI / 180f)) is > 0.9999f or < -0.9999f);

        // The back rotor keeps turning past the upright (where reading Euler angles back would flip).
        _level.Host.Step(24);
        // 36 frames have passed in all, and at 5 degrees a frame that makes 180.
        var forward = _backRotor.Forward;
        Assert.True(forward.Z < -0.99f, $"after 180 degrees the back rotor faces back, not {forward}");
    }
}
