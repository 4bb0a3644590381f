/*
 * Checks how PhysicsSettings reads its YAML and that the running world obeys the result. The first
 * test loads the game's real content file and ties its layer names to the PhysicsLayers constants,
 * so renaming a layer in only one of the two places fails here. The others parse small texts: a
 * valid one for each setting, a table of bad ones for the error messages, and one whose gravity is
 * handed to the world and then measured on a falling body.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>content/physics.yaml: gravity, named layers and the collision matrix.</summary>
public sealed class SettingsTests
{
    public SettingsTests() => World.Reset();

    [Fact]
    public void The_games_settings_name_the_layers_the_game_relies_on()
    {
        var settings = PhysicsSettings.Load(ContentPaths.Resolve(PhysicsSettings.FileName));
        Assert.Equal(PhysicsLayers.IgnoreRaycast, settings.LayerByName("Ignore Raycast"));
        Assert.Equal(PhysicsLayers.IgnoreAim, settings.LayerByName("Ignore Aim"));
        Assert.Equal(PhysicsLayers.KillExempt, settings.LayerByName("Kill Exempt"));
        Assert.Equal(PhysicsLayers.FragmentRest, settings.LayerByName("Fragment Rest"));
        Assert.Equal(new Vector3(0, -9.81f, 0), settings.Gravity);
        // The world starts from them.
        Assert.Equal(PhysicsLayers.FragmentRest, LayerMask.NameToLayer("Fragment Rest"));
        // The mask has one bit for each named layer: 64 for layer 6 and 262144 for layer 18.
        Assert.Equal(1 << 6 | 1 << 18, LayerMask.GetMask("Ignore Aim", "Fragment Rest").Value);
    }

    [Fact]
    public void Listed_pairs_ignore_each_other_both_ways_and_the_rest_collide()
    {
        // The first pair mixes a name with a number, since either may identify a layer. The two
        // solver counts are read in order: 8 solver iterations, then 3 relaxation iterations.
        var settings = PhysicsSettings.Parse("""
            gravity: [0, -20, 0]
            substeps: 2
            solverIterations: [8, 3]
            layers: { 3: Debris, 4: Ghost }
            ignoreCollisions:
              - [Debris, 4]
              - [7, 7]
            """);
        Assert.Equal(new Vector3(0, -20, 0), settings.Gravity);
        Assert.Equal((2, 8, 3), (settings.Substeps, settings.SolverIterations, settings.RelaxationIterations));
        Assert.False(settings.LayersCollide(3, 4));
        Assert.False(settings.LayersCollide(4, 3));
        Assert.False(settings.LayersCollide(7, 7));
        // Only listed pairs are ignored: layer 3 ignores 4 but still collides with itself, while 7
        // is paired with itself and does not.
        Assert.True(settings.LayersCollide(3, 3));
        Assert.True(settings.LayersCollide(0, 31));
        Assert.Equal("Ghost", settings.LayerName(4));
    }

    public static TheoryData<string, string, int> BadFiles => new()
    {
        { "gravity: [0, -9.81]", "gravity: expected three numbers", 1 },
        { "gravity: [0, down, 0]", "gravity: expected a number, found \"down\"", 1 },
        { "layers:\n  40: Far", "'40' is not a layer number", 2 },
        { "layers:\n  3: A\n  4: A", "the name 'A' is already given to layer 3", 3 },
        { "ignoreCollisions:\n  - [1, 2]\n  - [1, Nowhere]", "\"Nowhere\" is neither a layer number", 3 },
        { "ignoreCollisions:\n  - [1]", "expected a pair of layers", 2 },
        { "gravity: [0, -9.81, 0]\nwind: 3", "unknown key 'wind'", 2 },
        { "- just a list", "expected a mapping", 1 },
        { "substeps: 0", "substeps: expected a whole number 1..16, found \"0\"", 1 },
        { "solverIterations: 6", "expected two counts like [6, 4]", 1 },
        { "layers: [1, 2", "malformed YAML", 2 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_content_names_the_file_line_and_what_was_expected(string text, string expected, int line)
    {
        // The file name passed here only labels the error; the content comes from the text.
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Parse(text, "physics.yaml"));
        Assert.Contains(expected, e.Message);
        Assert.Equal("physics.yaml", e.File);
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void Settings_gravity_drives_the_world()
    {
        var physics = PhysicsWorld.Current;
        physics.Settings = PhysicsSettings.Parse("gravity: [0, 0, 5]");
        var rb = Build.Sphere("ball", Vector3.Zero, 0.5f).WithBody();
        for (int i = 0; i < 50; i++) physics.FixedStep(0.02f);
        // 50 steps make one second. Without the first step, 49 * 0.02 * 5 = 4.9, which is inside
        // the tolerance.
        Assert.Equal(5f, rb.Velocity.Z, 0.15f); // a new body starts moving at its second step
        Assert.Equal(0f, rb.Velocity.Y, 1e-4f);
    }
}
