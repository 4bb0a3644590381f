/*
 * Checks the animation controllers that the game loads and the errors given for broken ones. The
 * content tests load files from the animations folder and hold them to the trigger, state and bone
 * names expected of them. The last test passes faulty YAML straight to the parser and expects a
 * ContentException with the file, the line and a telling phrase.
 */
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Tests.Animation;

public sealed class AnimationContentTests
{
    /// <summary>
    /// Bone paths are counted from the object that holds the animator. A curve for a path not
    /// listed here would have no bone to move on this rig.
    /// </summary>
    private static readonly string[] RigBones =
        { "Hips", "Hips/Torso", "Hips/Torso/Head", "Hips/Torso/ArmL", "Hips/Torso/ArmR", "Hips/LegL", "Hips/LegR" };

    public AnimationContentTests() => World.Reset();

    [Fact]
    public void The_humanoid_controller_answers_the_game_triggers_and_animates_only_rig_bones()
    {
        var c = AnimatorController.Load("animations/humanoid.controller.yaml");
        foreach (var trigger in new[] { "Run", "RopeClimb", "Climb", "Idle", "Scream" })
        {
            // Triggers are looked up by hash and states by name, and a negative index means not
            // found. Each trigger needs a state of the same name.
            Assert.True(c.TriggerIndex(Animator.StringToHash(trigger)) >= 0, trigger);
            Assert.True(c.StateIndex(trigger) >= 0, trigger);
        }
        Assert.Equal("Idle", c.States[c.DefaultState].Name);
        foreach (var state in c.States)
        {
            // A clip that does not loop holds its last pose, so a character staying in such a
            // state would freeze.
            Assert.True(state.Clip.Loop, state.Name);
            Assert.NotEmpty(state.Clip.Curves);
            foreach (var curve in state.Clip.Curves) Assert.Contains(curve.BonePath, RigBones);
        }
    }

    [Fact]
    public void Every_controller_file_of_the_game_loads()
    {
        var files = Directory.GetFiles(ContentPaths.Resolve("animations"), "*.controller.yaml");
        // With no files the loop below would pass without loading anything.
        Assert.NotEmpty(files);
        foreach (var file in files) Assert.NotEmpty(AnimatorController.Load(ContentPaths.Relative(file)).States);
    }

    [Fact]
    public void The_tap_hint_controller_taps_the_hand()
    {
        var c = AnimatorController.Load("animations/tap-hint.controller.yaml");
        var curve = Assert.Single(c.States[c.DefaultState].Clip.Curves);
        Assert.Equal("Hand", curve.BonePath);
    }

    [Theory]
    [InlineData("states: []", 1, "at least one state")]
    [InlineData("states:\n  - { name: A, clip: { length: 1, bones: {} } }\nextra: 1", 3, "unknown key \"extra\"")]
    [InlineData("states:\n  - { name: A, clip: { length: 1, bones: {} } }\ndefault: B", 3, "no state is called 'B'")]
    [InlineData("triggers: [Go]\nstates:\n  - { name: A, clip: { length: 1, bones: {} } }\ntransitions:\n  - { from: any, to: A, trigger: Run }", 5, "'Run' is not one of the triggers")]
    [InlineData("states:\n  - { name: A, clip: { length: 1, bones: { Arm: { rotation: [[0, 1, 2]] } } } }", 2, "4 numbers")]
    [InlineData("states:\n  - { name: A, clip: { length: 1, bones: { Arm: { rotation: [[2, 1, 2, 3]] } } } }", 2, "outside the clip")]
    [InlineData("states:\n  - { name: A, clip: { length: 0, bones: {} } }", 2, "more than 0 seconds")]
    [InlineData("states:\n  - { name: A, clip: { length: 1, bones: { Arm: { rotation: [[0, x, 0, 0]] } } } }", 2, "a number")]
    [InlineData("states:\n  - { name: A, clip: clips/nothing.clip.yaml }", 2, "clip file 'clips/nothing.clip.yaml' not found")]
    [InlineData("states:\n  - { name: A, clip: { length: 1, bones: {} }\n", 3, "malformed YAML")]
    public void A_bad_controller_names_file_line_and_what_was_expected(string yaml, int line, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse(yaml, "bad.controller.yaml"));
        Assert.Equal("bad.controller.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(expected, e.Message);
    }
}
