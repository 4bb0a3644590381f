/*
 * Tests the Animator by setting triggers, stepping a headless host and reading back the state and
 * the bones. Sixty steps make one second, so the step counts below stand for exact times. Humanoid
 * builds a character rig on the game's own controller, while Simple builds one bone driven by the
 * small Stepper machine, whose poses can be worked out by hand. World is reset before each test,
 * and the host is made before any object.
 */
using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private readonly HeadlessHost _host;

    public AnimatorTests()
    {
        World.Reset();
        _host = new HeadlessHost();
    }

    /// <summary>The rig of docs/animation.md, with an animator on the root.</summary>
    private static Animator Humanoid(string controller = "animations/humanoid.controller.yaml")
    {
        var root = new SceneObject("Character");
        var hips = new SceneObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var torso = new SceneObject("Torso", hips.Transform);
        foreach (var name in new[] { "Head", "ArmL", "ArmR" }) _ = new SceneObject(name, torso.Transform);
        foreach (var name in new[] { "LegL", "LegR" }) _ = new SceneObject(name, hips.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Each key is a time and then x, y and z. B raises the bone by 2 over one second and then
    /// holds, and C turns it by 90 degrees about X. Go switches at once, Next fades over half a
    /// second, and no transition leaves A on Next.
    /// </summary>
    private const string Stepper = """
        triggers: [Go, Next]
        default: A
        states:
          - name: A
            clip: { length: 1, bones: { Bone: { position: [[0, 0, 0, 0]] } } }
          - name: B
            clip: { length: 1, loop: false, bones: { Bone: { position: [[0, 0, 0, 0], [1, 0, 2, 0]] } } }
          - name: C
            clip: { length: 1, bones: { Bone: { rotation: [[0, 90, 0, 0]] } } }
        transitions:
          - { from: A, to: B, trigger: Go }
          - { from: B, to: C, trigger: Next, fade: 0.5 }
        """;

    private static (Animator Animator, Transform Bone) Simple(string yaml = Stepper)
    {
        var root = new SceneObject("Root");
        var bone = new SceneObject("Bone", root.Transform).Transform;
        // A rest height other than zero shows that clip positions are added to the rest pose: an
        // offset of 1 gives a height of 2, not 1.
        bone.LocalPosition = new Vector3(0, 1, 0);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = AnimatorController.Parse(yaml, "stepper");
        return (animator, bone);
    }

    [Theory]
    [InlineData("Run,Idle,Climb,Run", "Run,Idle,Climb,Run")]         // a bot that walks to the wall
    [InlineData("Climb,Run", "Climb,Run")]                           // a bot that starts on the wall
    [InlineData("Run,RopeClimb", "Run,RopeClimb")]                   // a prisoner
    [InlineData("Run,Run,Idle", "Run,Run,Idle")]                     // again into the state it is in: it stays
    [InlineData("Idle,Scream", "Idle,Scream")]
    public void A_sequence_of_triggers_gives_the_expected_sequence_of_states(string triggers, string states)
    {
        var animator = Humanoid();
        _host.Step();
        Assert.Equal("Idle", animator.CurrentState);
        var seen = new List<string>();
        foreach (var trigger in triggers.Split(','))
        {
            animator.SetTrigger(trigger);
            _host.Step(20);
            seen.Add(animator.CurrentState!);
            // The trigger must be used up even when the state does not change, as with the second
            // Run in "Run,Run,Idle". Left set, it could fire again later.
            Assert.False(animator.IsTriggerSet(trigger));
        }
        Assert.Equal(states.Split(','), seen);
    }

    [Fact]
    public void A_reset_trigger_is_not_used_by_a_transition()
    {
        var animator = Humanoid();
        animator.SetTrigger("Run");
        // No frame is stepped between setting and resetting, so no transition has had a chance to
        // use the trigger.
        animator.ResetTrigger("Run");
        _host.Step(10);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_can_use_it()
    {
        var (animator, _) = Simple();
        animator.SetTrigger("Next"); // nothing leaves A on Next
        _host.Step(5);
        Assert.Equal("A", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("Next"));

        animator.SetTrigger(Animator.StringToHash("Go"));
        _host.Step();
        // Go and the waiting Next are both set now. The first frame uses Go to reach B, and the
        // second uses Next to leave it. CurrentState names C as soon as the fade begins, not when
        // it ends.
        Assert.Equal("B", animator.CurrentState); // one transition per frame
        _host.Step();
        Assert.Equal("C", animator.CurrentState);
    }

    [Fact]
    public void A_collider_below_posed_bones_follows_them_also_after_a_bone_is_moved_out_from_under_another()
    {
        // Upper and Lower are both posed (Upper held 1 m along X, Lower sliding along Z); the ball hangs below Lower.
        var root = new SceneObject("Root");
        var upper = new SceneObject("Upper", root.Transform).Transform;
        var lower = new SceneObject("Lower", upper).Transform;
        var ball = new SceneObject("Ball", lower);
        // The object is inactive while the collider is added and sized, so the collider first
        // becomes active with its final radius.
        ball.SetActive(false);
        ball.AddComponent<RopeRescue.Engine.Physics.SphereCollider>().Radius = 0.2f;
        ball.SetActive(true);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = AnimatorController.Parse("""
            triggers: []
            default: Slide
            states:
              - name: Slide
                clip: { length: 4, bones: { Upper: { position: [[0, 1, 0, 0], [4, 1, 0, 0]] }, Upper/Lower: { position: [[0, 0, 0, 0], [4, 0, 0, 4]] } } }
            """, "slide");
        // The physics world has the ball where its transform is (it lags a frame at most, 2 cm).
        bool PhysicsHasTheBall() => RopeRescue.Engine.Physics.PhysicsQuery.Raycast(ball.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10)
            && hit.Collider.SceneObject == ball;

        // Lower slides 4 m in 4 seconds, so one second puts the ball near X = 1 and Z = 1. In one
        // frame it moves under 2 cm, far less than its 0.2 radius, so a ray aimed at its transform
        // still hits it.
        _host.Step(60);
        Assert.True(ball.Transform.Position.X > 0.9f && ball.Transform.Position.Z > 0.9f, $"the ball is at {ball.Transform.Position}");
        Assert.True(PhysicsHasTheBall(), $"the ball is at {ball.Transform.Position} but the physics world does not have it there");

        // Lower now hangs from the root: Upper's pose no longer carries it.
        lower.SetParent(root.Transform, worldPositionStays: false);
        // Lower kept its local position, so it loses Upper's 1 m along X. Its curve must go on
        // driving it although its path has changed: after 100 frames in all, Z is about 1.67,
        // still within the 4 second clip.
        _host.Step(40);
        Assert.True(ball.Transform.Position.X < 0.1f && ball.Transform.Position.Z > 1.5f, $"the ball is at {ball.Transform.Position}");
        Assert.True(PhysicsHasTheBall(), $"the ball is at {ball.Transform.Position} but the physics world does not have it there");
    }

    [Fact]
    public void Clips_move_bones_from_their_rest_pose_and_a_clip_that_does_not_loop_holds_its_end()
    {
        var (animator, bone) = Simple();
        animator.SetTrigger("Go");
        _host.Step(30); // half a second into B
        Assert.Equal(0.5f, animator.StateTime, 1e-4f);
        // Half of B's rise of 2 is 1, added to the rest height of 1.
        Assert.Equal(2f, bone.LocalPosition.Y, 1e-3f);
        // This makes 2.5 seconds in a clip of one second. The height stays at 1 + 2 = 3, where a
        // looping clip would have started over.
        _host.Step(120);
        Assert.Equal(3f, bone.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void A_transition_cross_fades_over_its_fade_time()
    {
        var (animator, bone) = Simple();
        animator.SetTrigger("Go");
        _host.Step(120); // B has ended at rest + (0, 2, 0)
        animator.SetTrigger("Next");
        _host.Step(15); // a quarter second into a half-second fade to C (rest position, turned 90 degrees)
        Assert.True(animator.IsInTransition);
        // Halfway through the fade both poses count equally: the height is between 3 and 1, and
        // the angle between 0 and 90. C has no position curve, so the bone goes back to its rest
        // height of 1.
        Assert.Equal(2f, bone.LocalPosition.Y, 1e-3f);
        Assert.Equal(45f, bone.LocalEulerAngles.X, 0.05f);
        _host.Step(15);
        Assert.False(animator.IsInTransition);
        Assert.Equal(1f, bone.LocalPosition.Y, 1e-4f);
        Assert.Equal(90f, bone.LocalEulerAngles.X, 0.05f);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_its_triggers()
    {
        var animator = Humanoid();
        animator.SetTrigger("Run");
        _host.Step(10);
        var arm = animator.Transform.Find("Hips/Torso/ArmL")!;
        animator.Enabled = false;
        var pose = arm.LocalRotation;
        var time = animator.StateTime;
        // Set while the animator is disabled, the trigger is neither used nor lost: the state
        // stays Run for 20 frames, and the first step after enabling moves it to Idle.
        animator.SetTrigger("Idle");
        _host.Step(20);
        Assert.Equal(pose, arm.LocalRotation);
        Assert.Equal(time, animator.StateTime);
        Assert.Equal("Run", animator.CurrentState);

        animator.Enabled = true;
        _host.Step();
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Looping_clips_start_over()
    {
        var animator = Humanoid();
        animator.SetTrigger("Run");
        _host.Step();
        var arm = animator.Transform.Find("Hips/Torso/ArmL")!;
        _host.Step(12); // 0.2 s of the 0.6 s run cycle
        var early = arm.LocalRotation;
        _host.Step(36); // one cycle later
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. A value near 1 means that the pose 36 frames, or 0.6 seconds, later is the
        // same.
        Assert.True(MathF.Abs(Quaternion.Dot(early, arm.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Bones_that_are_not_there_are_reported_once_and_the_rest_still_move()
    {
        var root = new SceneObject("Half");
        var hips = new SceneObject("Hips", root.Transform);
        var legL = new SceneObject("LegL", hips.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = "animations/humanoid.controller.yaml";
        // Capture starts before the first step, so it sees what is logged when the animator looks
        // for its bones. Several bones of the rig are missing here, yet ten frames may give only
        // one warning in all.
        using var log = Log.Capture();
        animator.SetTrigger("Run");
        _host.Step(10);
        var warning = Assert.Single(log.Of(LogLevel.Warning));
        Assert.Contains("Hips/Torso/ArmL", warning.Message);
        Assert.NotEqual(Quaternion.Identity, legL.LocalRotation);
    }

    [Fact]
    public void An_unknown_trigger_is_a_warning()
    {
        var animator = Humanoid();
        using var log = Log.Capture();
        animator.SetTrigger("Jump");
        // No frame is stepped, so the warning has to come from SetTrigger itself.
        Assert.Contains("'Jump'", Assert.Single(log.Of(LogLevel.Warning)).Message);
    }

    [Fact]
    public void Name_hashes_are_stable_and_differ()
    {
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash("Run"));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("RopeClimb"));
        // The constant is larger than int.MaxValue, so the cast compiles only with unchecked, and
        // it wraps round to a negative number.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
    }
}
