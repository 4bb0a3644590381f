/*
 * Pins how SignalBus delivers signals: order, copies, failing handlers, nested fires, removal,
 * skipped receivers and allocations. Handlers leave their traces in the shared Listener, either as
 * text in Calls or as a total in Sum, and the assertions read those after the fire returns. Each
 * test gets its own bus and listener, and the constructor resets the world before the test body
 * runs. Host stands in for a receiver that is an engine component and can be destroyed.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Framework.Tests.Signal;

public sealed class SignalBusTests
{
    private struct Ping : ISignal
    {
        public int Value;
    }

    private struct Pong : ISignal;

    private sealed class Listener
    {
        public readonly List<string> Calls = new();
        public int Sum;

        /// <summary>
        /// Adds without allocating, which is why the allocation tests use it; Record builds a
        /// string on each call and would spoil their measurement.
        /// </summary>
        public void Count(Ping p) => Sum += p.Value;
        public void Record(Ping p) => Calls.Add("ping " + p.Value);
        public void Throw(Ping p) => throw new InvalidOperationException("handler broke");
    }

    private readonly SignalBus _bus = new();
    private readonly Listener _listener = new();

    public SignalBusTests() => World.Reset();

    [Fact]
    public void Firing_a_type_nobody_subscribed_to_returns_the_bus()
    {
        Assert.Same(_bus, _bus.Fire(new Ping()));
        Assert.Same(_bus, _bus.Sub<Ping>(_listener.Record));
    }

    [Fact]
    public void Handlers_run_in_subscription_order_once_per_subscription_with_a_copy_of_the_value()
    {
        _bus.Sub<Ping>(_listener.Record);
        // The struct is passed by value, so setting 99 changes the lambda's copy only and the
        // third handler still records "ping 1".
        _bus.Sub<Ping>(p => { p.Value = 99; _listener.Calls.Add("lambda " + p.Value); });
        _bus.Sub<Ping>(_listener.Record);
        _bus.Fire(new Ping { Value = 1 });

        Assert.Equal(new[] { "ping 1", "lambda 99", "ping 1" }, _listener.Calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_its_stack_and_the_next_one_still_runs()
    {
        _bus.Sub<Ping>(_listener.Record);
        _bus.Sub<Ping>(_listener.Throw);
        _bus.Sub<Ping>(_listener.Record);

        using var log = Log.Capture();
        _bus.Fire(new Ping { Value = 2 });

        Assert.Equal(new[] { "ping 2", "ping 2" }, _listener.Calls);
        // Single also proves that the two working handlers logged nothing.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(nameof(Listener.Throw), error.Message); // the stack text names the failing handler
    }

    [Fact]
    public void A_fire_from_inside_a_handler_completes_before_the_outer_fire_moves_on()
    {
        _bus.Sub<Ping>(p =>
        {
            _listener.Calls.Add("outer first " + p.Value);
            _bus.Fire(new Pong());
            // The condition ends the recursion: value 1 fires value 2, which fires no further
            // Ping. The whole walk for 2 runs inside the first handler of 1, so "outer second 2"
            // comes before "outer second 1".
            if (p.Value == 1) _bus.Fire(new Ping { Value = 2 });
        });
        _bus.Sub<Pong>(_ => _listener.Calls.Add("pong a"));
        _bus.Sub<Pong>(_ => _listener.Calls.Add("pong b"));
        _bus.Sub<Ping>(p => _listener.Calls.Add("outer second " + p.Value));

        _bus.Fire(new Ping { Value = 1 });

        Assert.Equal(new[]
        {
            "outer first 1", "pong a", "pong b",
            "outer first 2", "pong a", "pong b", "outer second 2",
            "outer second 1",
        }, _listener.Calls);
    }

    [Fact]
    public void Subscribing_to_the_type_being_fired_stops_that_fire_with_an_error_to_the_firer()
    {
        // This handler changes the list of Ping while that list is being walked. Unlike an
        // exception thrown by a handler itself, the resulting error reaches the caller of Fire,
        // and neither the second handler nor the newly added one runs.
        _bus.Sub<Ping>(_ => _bus.Sub<Ping>(_listener.Record));
        _bus.Sub<Ping>(_listener.Record);

        Assert.Throws<InvalidOperationException>(() => _bus.Fire(new Ping { Value = 3 }));
        Assert.Empty(_listener.Calls);
    }

    [Fact]
    public void After_Clear_no_handler_runs()
    {
        _bus.Sub<Ping>(_listener.Record);
        _bus.Clear();
        _bus.Fire(new Ping());
        // Subscribed after Clear, so the silence of the later Pong fire must come from Dispose and
        // not from the earlier Clear.
        _bus.Sub<Pong>(_ => _listener.Calls.Add("pong"));
        _bus.Dispose();
        _bus.Fire(new Pong());

        Assert.Empty(_listener.Calls);
        Assert.Equal(0, _bus.CountOf<Ping>());
    }

    [Fact]
    public void UnSub_removes_one_subscription_of_the_handler()
    {
        _bus.Sub<Ping>(_listener.Record).Sub<Ping>(_listener.Record);
        // Each use of the method group can create a new delegate object, so the match rests on
        // delegate equality, meaning same target and same method. One of the two subscriptions
        // goes and the other records "ping 4".
        _bus.UnSub<Ping>(_listener.Record);
        _bus.Fire(new Ping { Value = 4 });

        Assert.Equal(new[] { "ping 4" }, _listener.Calls);
    }

    private sealed class Host : Behaviour
    {
        public int Calls;
        public void OnPing(Ping _) => Calls++;
    }

    /// <summary>
    /// A delegate made from a static method has a null Target, which is the case without a
    /// receiver.
    /// </summary>
    private static void StaticHandler(Ping _) => throw new InvalidOperationException("a handler with no receiver must not run");

    [Fact]
    public void Handlers_without_a_receiver_or_of_a_destroyed_component_are_skipped()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        _bus.Sub<Ping>(host.OnPing);
        _bus.Sub<Ping>(StaticHandler);
        _bus.Fire(new Ping());
        Assert.Equal(1, host.Calls);

        host.SceneObject.SetActive(false); // hidden, still called
        _bus.Fire(new Ping());
        Assert.Equal(2, host.Calls);

        EngineObject.Destroy(host.SceneObject);
        // Steps the engine after the destroy call and before the next fire; the count then has to
        // stay at 2.
        new HeadlessHost().Step();
        _bus.Fire(new Ping());
        Assert.Equal(2, host.Calls);
    }

    [Fact]
    public void Fire_allocates_nothing_once_the_list_of_its_type_exists()
    {
        _bus.Sub<Ping>(_listener.Count);
        _bus.Sub<Ping>(_listener.Count);
        _bus.Sub<Pong>(_ => _listener.Sum++);
        // These warm-up rounds create the lists before the measurement starts. They also count
        // towards Sum: each round adds 2 for the Ping handlers and 1 for Pong, so 10 rounds give
        // 30 and the 10,000 measured ones give 30,000.
        for (int i = 0; i < 10; i++) { _bus.Fire(new Ping { Value = 1 }); _bus.Fire(new Pong()); }

        // The counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            _bus.Fire(new Ping { Value = 1 });
            _bus.Fire(new Pong());
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(30 + 30_000, _listener.Sum);
    }

    [Fact]
    public void Room_reserved_twice_holds_both_reservations_and_subscribing_into_it_allocates_nothing()
    {
        _bus.Sub<Ping>(_listener.Count);
        // The reservations must add up: 1 existing handler plus 40 plus 40 makes the 81 counted at
        // the end. If the second call merely ensured room for 40, the list would have to grow
        // during the measured loop.
        _bus.Reserve<Ping>(40).Reserve<Ping>(40); // two spawners' bots, neither subscribed yet
        // Created before the measurement, because converting a method to a delegate can itself
        // allocate.
        Action<Ping> handler = _listener.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 80; i++) _bus.Sub(handler);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(81, _bus.CountOf<Ping>());
    }
}
