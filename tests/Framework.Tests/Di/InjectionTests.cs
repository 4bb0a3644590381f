/*
 * Checks how the fields of components are filled from their markers. The constructor prepares a
 * stage whose system object holds MonoDI and SceneProgression; tests add sources and consumers and
 * then call Load, which injects before any frame runs. In fields are filled from the sources
 * gathered by MonoDI, while Get, GetChild and Find search objects. Clones made with Instantiate
 * are injected too, which lets tests look at the state after loading. The world and the journal
 * are static, so both are cleared first.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Tests.Support;

namespace RopeRescue.Framework.Tests.Di;

public sealed class InjectionTests
{
    private readonly HeadlessHost _host;
    private readonly Stage _stage;
    private readonly SceneObject _system;

    public InjectionTests()
    {
        World.Reset();
        Journal.Lines.Clear();
        _host = new HeadlessHost();
        _stage = new Stage();
        _system = _stage.Add("System");
        _system.AddComponent<MonoDI>();
        _system.AddComponent<SceneProgression>();
    }

    [Fact]
    public void In_takes_the_earliest_source_of_exactly_the_field_type()
    {
        var first = _system.AddComponent<Service>();
        first.Tag = "first";
        _system.AddComponent<Service>().Tag = "second";
        var keep = _stage.Add<Service>("Elsewhere"); // not a source: not in the system object
        var consumer = _stage.Add<Consumer>("Consumer");
        // Preset so that a field left alone can be told from one overwritten with null.
        consumer.AsBase = keep;
        _stage.Load();

        Assert.Same(first, consumer.Exact);
        Assert.Same(first, consumer.FromBase); // private field of a base class
        Assert.Same(keep, consumer.AsBase);    // a base-class field never matches and keeps its value
        Assert.Null(consumer.AsInterface);     // nor does an interface field
        // SceneProgression sits in the system object and is a source like any other script there.
        // The bus comes from MonoDI itself.
        Assert.Same(_system.GetComponent<SceneProgression>(), consumer.Progression);
        Assert.Same(MonoDI.Instance!.SignalBus, consumer.Bus);
    }

    [Fact]
    public void A_single_component_in_the_system_object_is_an_error_but_still_the_first_source()
    {
        // The Spot is on a child of the system object, so the rule covers objects below it as
        // well.
        var inSystem = _stage.Add<Spot>("Wrong place", _system);
        inSystem.Tag = "system";
        _stage.Add<Spot>("Right place").Tag = "scene";
        var consumer = _stage.Add<Consumer>("Consumer");

        // Capture has to start before Load, since the error is logged while loading.
        using var log = Log.Capture();
        _stage.Load();

        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains("single components must not be placed in the system object", error.Message);
        Assert.Same(inSystem, consumer.Single);
        var sources = MonoDI.Instance!.InjectionSources;
        // The signal bus is the last source, after the scripts of the system object and the single
        // components.
        Assert.IsType<SignalBus>(sources[^1]);
        // The system object's scripts come first, then every single component of the scene (that one again).
        Assert.Equal(new[] { "system", "system", "scene" }, sources.OfType<Spot>().Select(s => s.Tag));
    }

    [Fact]
    public void A_single_component_on_an_inactive_object_at_load_is_no_source_even_after_activation()
    {
        var hidden = _stage.Add("Hidden");
        var spot = hidden.AddComponent<Spot>();
        hidden.SetActive(false);
        var consumer = _stage.Add<Consumer>("Consumer");
        _stage.Load();
        _host.Step();
        Assert.Null(consumer.Single);

        hidden.SetActive(true);
        // The first consumer was injected at load, so it could not show a change. The clone is
        // injected now, after the activation, and still gets null because the list of sources was
        // fixed at load.
        var later = EngineObject.Instantiate(consumer.SceneObject);
        Assert.Null(later.GetComponent<Consumer>()!.Single);
        Assert.DoesNotContain(spot, MonoDI.Instance!.InjectionSources);
    }

    [Fact]
    public void Get_GetChild_and_Find_search_their_places_and_write_null_when_nothing_is_there()
    {
        // Decoy is added first, so Find meets it before Preset. The inactive child comes between
        // them and is passed over by Find, though GetChild accepts it.
        var decoy = _stage.Add<Part>("Decoy");
        decoy.Tag = "decoy";
        var holder = _stage.Add("Holder");
        var consumer = holder.AddComponent<Consumer>();
        var child = _stage.Add("Child", holder);
        child.AddComponent<SubPart>().Tag = "inactive child";
        child.SetActive(false);
        var preset = _stage.Add<Part>("Preset");
        // Both fields start with the same value: the marked one must be overwritten even though
        // nothing is found, the unmarked one must keep it.
        consumer.Own = preset;
        consumer.Unmarked = preset;
        _stage.Load();

        Assert.Null(consumer.Own);                              // Get: nothing on its own object, overwritten
        Assert.Equal("inactive child", consumer.Child!.Tag);    // GetChild: derived type, inactive child included
        Assert.Equal("decoy", consumer.Found!.Tag);             // Find: first active in the scene
        Assert.Same(preset, consumer.Unmarked);

        // The Part arrives after the original was injected, so a clone is needed to run the
        // searches again. It now has a Part on its own object and one on a child, which shows the
        // order in which GetChild looks.
        holder.AddComponent<Part>().Tag = "own";
        var clone = EngineObject.Instantiate(holder).GetComponent<Consumer>()!;
        Assert.Equal("own", clone.Own!.Tag);
        Assert.Equal("own", clone.Child!.Tag);                  // own object before descendants
    }

    [Fact]
    public void A_component_in_a_scene_without_a_root_is_reported_and_left_alone()
    {
        // Discards the world of the constructor, so that no MonoDI exists for the probe to find.
        World.Reset();
        using var log = Log.Capture();
        var probe = new SceneObject("Lonely").AddComponent<Probe>();
        new HeadlessHost().Step();

        Assert.Contains("found no active MonoDI", Assert.Single(log.Of(LogLevel.Error)).Message);
        Assert.Null(probe.Bus);
    }

    [Fact]
    public void A_canvas_gets_the_scene_camera_when_the_scene_starts()
    {
        var cameraObject = _stage.Add("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraHandler>();
        var ui = _stage.Add("UI");
        var canvas = ui.AddComponent<Canvas>();
        ui.AddComponent<InjectCameraInCanvas>();
        _stage.Load();
        // Loading does not hand over the camera yet. That happens in the first step, when the
        // start hooks run.
        Assert.Null(canvas.WorldCamera);

        _host.Step();
        Assert.Same(camera, canvas.WorldCamera);
    }
}
