/*
 * Checks when injected components receive their start hooks. Tests build a level with
 * LevelWithSystem, add probes, load it and step the host; the probes write to the static Journal,
 * and Take hands over the lines so far and empties it. Loading starts nothing. The first step runs
 * OnSyncStart on the probes, then a second pass runs OnSyncAfterStart and begins the last-call
 * routine. Components created after that are started at once.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Tests.Support;

namespace RopeRescue.Framework.Tests.Di;

public sealed class StartOrderTests
{
    private readonly HeadlessHost _host;

    public StartOrderTests()
    {
        World.Reset();
        Journal.Lines.Clear();
        _host = new HeadlessHost();
    }

    /// <summary>
    /// The stage is returned unloaded, because probes have to be added before Load to take part in
    /// the common start.
    /// </summary>
    private static Stage LevelWithSystem()
    {
        var stage = new Stage();
        var system = stage.Add("System");
        system.AddComponent<MonoDI>();
        system.AddComponent<SceneProgression>();
        return stage;
    }

    /// <summary>
    /// The tag names the object and prefixes its journal lines. With hide set, the probe
    /// deactivates its own object inside OnSyncStart.
    /// </summary>
    private static Probe AddProbe(Stage stage, string tag, bool hide = false)
    {
        var probe = stage.Add<Probe>(tag);
        probe.Tag = tag;
        probe.HideSelfOnSyncStart = hide;
        return probe;
    }

    [Fact]
    public void Every_OnSyncStart_runs_before_any_OnSyncAfterStart_in_registration_order()
    {
        var stage = LevelWithSystem();
        foreach (var tag in new[] { "A", "B", "C" }) AddProbe(stage, tag);
        stage.Load();
        Assert.Empty(Journal.Take()); // nothing starts at creation

        _host.Step();
        // In the second pass each routine starts right after its own component's hook and runs to
        // its first yield, so A.LastCall.0 comes before B.OnSyncAfterStart.
        Assert.Equal(new[]
        {
            "A.OnSyncStart", "B.OnSyncStart", "C.OnSyncStart",
            "A.OnSyncAfterStart", "A.LastCall.0",
            "B.OnSyncAfterStart", "B.LastCall.0",
            "C.OnSyncAfterStart", "C.LastCall.0",
        }, Journal.Take());
        Assert.True(MonoDI.Instance!.WasStarted);

        _host.Step();
        Assert.Equal(new[] { "A.LastCall.1", "B.LastCall.1", "C.LastCall.1" }, Journal.Take());
    }

    [Fact]
    public void A_component_that_hides_itself_in_OnSyncStart_gets_no_second_hook_ever()
    {
        var stage = LevelWithSystem();
        AddProbe(stage, "A");
        var b = AddProbe(stage, "B", hide: true);
        stage.Load();
        _host.Step();
        Assert.Equal(new[] { "A.OnSyncStart", "B.OnSyncStart", "A.OnSyncAfterStart", "A.LastCall.0" }, Journal.Take());

        // Showing B again does not make up for the hook it missed. The two further frames bring
        // just the rest of A's routine.
        b.SceneObject.SetActive(true);
        _host.Step(2);
        Assert.Equal(new[] { "A.LastCall.1" }, Journal.Take());
    }

    [Fact]
    public void A_component_whose_parent_is_hidden_still_gets_its_second_hook()
    {
        var stage = LevelWithSystem();
        var parent = AddProbe(stage, "P", hide: true);
        // P deactivates its object, which makes C inactive in the hierarchy while C's own flag
        // stays set.
        var child = stage.Add<Probe>("C", parent.SceneObject);
        child.Tag = "C";
        stage.Load();
        _host.Step();
        // Only the component's own flag counts; its routine cannot run under a hidden parent.
        Assert.Equal(new[] { "P.OnSyncStart", "C.OnSyncStart", "C.OnSyncAfterStart" }, Journal.Take());
    }

    [Fact]
    public void A_clone_made_after_the_start_is_injected_and_started_before_Instantiate_returns()
    {
        var stage = LevelWithSystem();
        AddProbe(stage, "A");
        stage.Load();
        _host.Step();
        Journal.Take();

        // The probe on the template writes nothing itself. Its tag is copied, so the expected
        // lines begin with "Clone".
        var template = SceneObject.CreateTemplate("Template");
        template.AddComponent<Probe>().Tag = "Clone";
        var clone = EngineObject.Instantiate(template).GetComponent<Probe>()!;

        // Read without a step in between, so injection and both hooks must have finished inside
        // Instantiate.
        Assert.Equal(new[] { "Clone.OnSyncStart", "Clone.OnSyncAfterStart", "Clone.LastCall.0" }, Journal.Take());
        Assert.Same(MonoDI.Instance!.SignalBus, clone.Bus);
        Assert.NotNull(clone.Progression);

        // The routine of A was still waiting from the first step, so it continues in the same
        // frame as the clone's, and before it.
        _host.Step();
        Assert.Equal(new[] { "A.LastCall.1", "Clone.LastCall.1" }, Journal.Take());
    }

    [Fact]
    public void Showing_a_started_component_again_neither_injects_nor_starts_it_again()
    {
        var stage = LevelWithSystem();
        var a = AddProbe(stage, "A");
        stage.Load();
        _host.Step();
        Journal.Take();

        // The routine of A is waiting at its yield here. Hiding the object ends it, so after the
        // step not even A.LastCall.1 appears.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        _host.Step();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void The_next_scene_resolves_its_own_root_and_bus()
    {
        var stage = LevelWithSystem();
        var first = AddProbe(stage, "A");
        stage.Load();
        _host.Step();
        var firstBus = first.Bus;
        // Subscribes on the first scene's bus to find out whether a signal fired in the next scene
        // can still reach it.
        firstBus.Sub<TriggerDeathParticle>(_ => Journal.Write("old handler"));
        var firstRoot = MonoDI.Instance;

        var next = LevelWithSystem();
        var second = AddProbe(next, "B");
        next.Load();
        _host.Step();

        Assert.NotSame(firstRoot, MonoDI.Instance);
        Assert.NotSame(firstBus, second.Bus);
        Assert.Same(MonoDI.Instance!.SignalBus, second.Bus);
        second.Bus.Fire(new TriggerDeathParticle());
        // The journal also holds the start lines of B, so the test looks for the one unwanted line
        // instead of an empty journal.
        Assert.DoesNotContain("old handler", Journal.Take());
    }
}
