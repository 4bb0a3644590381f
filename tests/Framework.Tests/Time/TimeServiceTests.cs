/*
 * Pins the order in which TimeService calls its updaters and what happens when registrations
 * change during a walk. Each Probe notes its name and the delta time it received in the shared
 * _calls, then runs its optional OnCall, through which a test alters the delta time or the
 * registrations from inside the walk. One test lets a TimeServiceMono drive the updates through
 * host steps instead of calling UpdateFromMono.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Time;

namespace RopeRescue.Framework.Tests.Time;

public sealed class TimeServiceTests
{
    private readonly TimeService _service = new();
    private readonly List<string> _calls = [];

    public TimeServiceTests() => World.Reset();

    [Fact]
    public void Updaters_share_one_delta_time_so_a_change_reaches_only_the_later_ones()
    {
        _service.Register(new Probe("a", _calls));
        _service.Register(new Probe("zero", _calls) { OnCall = (ref float dt) => dt = 0 });
        _service.Register(new Probe("b", _calls));
        _service.Register(new Probe("c", _calls));

        _service.UpdateFromMono(0.25f);

        Assert.Equal(["a:0.25", "zero:0.25", "b:0", "c:0"], _calls);
    }

    [Fact]
    public void Duplicates_are_called_twice_and_unregister_removes_the_first_registration_only()
    {
        var a = new Probe("a", _calls);
        var b = new Probe("b", _calls);
        _service.Register(a);
        _service.Register(b);
        _service.Register(a);
        // The list goes from a, b, a to b, a, which is why b is called first.
        _service.UnRegister(a);
        // Removing an updater that was never registered must pass without an exception.
        _service.UnRegister(new Probe("never registered", _calls));

        _service.UpdateFromMono(1);

        Assert.Equal(["b:1", "a:1"], _calls);
    }

    [Fact]
    public void An_updater_added_during_the_walk_is_called_in_the_same_walk()
    {
        var late = new Probe("late", _calls);
        // The new entry lands at index 1 while index 0 is running, so the walk has to look at the
        // current count, not one taken at its start.
        _service.Register(new Probe("a", _calls) { OnCall = (ref float _) => _service.Register(late) });

        _service.UpdateFromMono(1);

        Assert.Equal(["a:1", "late:1"], _calls);
    }

    [Fact]
    public void Removing_an_entry_at_or_before_the_current_one_skips_the_next_entry_in_that_walk()
    {
        var a = new Probe("a", _calls);
        var b = new Probe("b", _calls);
        var c = new Probe("c", _calls);
        b.OnCall = (ref float _) => _service.UnRegister(a);
        _service.Register(a);
        _service.Register(b);
        _service.Register(c);

        _service.UpdateFromMono(1);
        Assert.Equal(["a:1", "b:1"], _calls); // c moved into b's place and was skipped

        _calls.Clear();
        // In this walk b unregisters a again, which now changes nothing, so c keeps its place and
        // is called.
        _service.UpdateFromMono(2);
        Assert.Equal(["b:2", "c:2"], _calls);
    }

    [Fact]
    public void The_component_drives_its_service_every_frame_with_the_frame_time()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var mono = new SceneObject("Time").AddComponent<TimeServiceMono>();
        var probe = new Probe("p", _calls);
        mono.Register(probe);

        host.Step(2);
        mono.UnRegister(probe);
        host.Step();

        Assert.Equal(["p:0.05", "p:0.05"], _calls);
    }

    /// <summary>
    /// Action cannot express a ref parameter, so the hook needs its own delegate type.
    /// </summary>
    private delegate void Call(ref float deltaTime);

    private sealed class Probe(string name, List<string> calls) : IUpdater
    {
        public Call? OnCall { get; set; }

        public void OnUpdate(ref float deltaTime)
        {
            // Noted before OnCall runs, so "zero" shows the 0.25 it received, not the 0 it passes
            // on. The invariant culture keeps the decimal point the same on every machine.
            calls.Add(name + ":" + deltaTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            OnCall?.Invoke(ref deltaTime);
        }
    }
}
