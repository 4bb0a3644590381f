/*
 * Checks MissingDetector, which reports long gaps between updates, and DailyDetector, which counts
 * days from a stored reference. Both read the time through a delegate over _now, so a test moves
 * the clock by assigning that field instead of waiting. Both keep their ticks in the store under
 * the same id, and the store is backed by a MemoryFile that a second store can reopen to play the
 * next run. Reported gaps are gathered by Recorder.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Savable;
using RopeRescue.Framework.Tests.Savable;
using RopeRescue.Framework.Time;

namespace RopeRescue.Framework.Tests.Time;

public sealed class DetectorTests : IDisposable
{
    private const ushort Id = 4;
    /// <summary>
    /// DateTime arithmetic works on ticks and ignores daylight saving, so the expected gaps hold in
    /// whatever time zone the machine uses.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 29, 1, 30, 0, DateTimeKind.Local);

    private readonly MemoryFile _file = new();
    private readonly SavableAPI _store;
    private readonly TimeService _service = new();
    private readonly List<double> _missed = [];
    private DateTime _now = Start;

    public DetectorTests()
    {
        World.Reset();
        _store = new SavableAPI(new SavableContext("time.bin"), _file);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Callers may drop the returned detector, because it is driven through _service, which it
    /// receives here. The lambda reads _now on each call, so later assignments take effect.
    /// </summary>
    private MissingDetector NewMissingDetector(SavableAPI store)
    {
        var detector = new MissingDetector(store, _service, Id, () => _now);
        detector.Register(new Recorder(_missed));
        return detector;
    }

    [Fact]
    public void The_first_update_without_a_record_reports_nothing_and_stores_the_current_ticks()
    {
        NewMissingDetector(_store);

        _service.UpdateFromMono(0.016f);

        Assert.Empty(_missed);
        Assert.Equal(Start.Ticks, _store.GetLong(Id, 0));
    }

    /// <summary>
    /// The limit is exclusive: exactly 1.0 stays silent, while 1.5 is reported in full and not as
    /// the 0.5 beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(0.016, null)]
    [InlineData(1.0, null)]
    [InlineData(1.5, 1.5)]
    [InlineData(3600.0, 3600.0)]
    [InlineData(-3600.0, null)] // the clock was set back
    public void A_gap_of_more_than_one_second_between_updates_is_reported(double gapSeconds, double? reported)
    {
        NewMissingDetector(_store);
        _service.UpdateFromMono(0.016f);

        _now = Start.AddSeconds(gapSeconds);
        _service.UpdateFromMono(0.016f);

        Assert.Equal(reported is null ? [] : new[] { reported.Value }, _missed);
        // The stored ticks follow the clock even when nothing was reported or the clock went back,
        // so the next gap is measured from the latest update.
        Assert.Equal(_now.Ticks, _store.GetLong(Id, 0));
    }

    [Fact]
    public void Every_update_saves_so_the_store_counts_a_change_per_frame()
    {
        NewMissingDetector(_store);
        for (int frame = 0; frame < 3; frame++)
        {
            _now = _now.AddMilliseconds(16);
            _service.UpdateFromMono(0.016f);
        }
        Assert.Equal(3UL, _store.SavedTimes);
    }

    [Fact]
    public void A_frame_of_the_time_service_and_its_detector_allocates_nothing_once_the_record_exists()
    {
        NewMissingDetector(_store);
        // The first update creates the record, which must happen before the measurement begins.
        _service.UpdateFromMono(0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            _now = _now.AddMilliseconds(16);
            _service.UpdateFromMono(0.016f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void After_an_hour_closed_the_first_update_of_the_next_run_tells_every_handler()
    {
        NewMissingDetector(_store);
        _service.UpdateFromMono(0.016f);
        // The record must have reached _file before this store closes, since the next run reads it
        // from there.
        SaveTesting.WaitUntilSaved(_store);
        // The test class disposes this store again in its own Dispose, so the store has to accept
        // a second call.
        _store.Dispose();

        _now = Start.AddHours(1);
        using var nextRun = new SavableAPI(new SavableContext("time.bin"), _file);
        var other = new List<double>();
        var detector = new MissingDetector(nextRun, new TimeService(), Id, () => _now);
        var unregistered = new Recorder(other);
        detector.Register(new Recorder(_missed));
        detector.Register(new Recorder(other));
        // This recorder shares the list with the one before it, so a single 3600 in that list
        // shows that unregistering worked.
        detector.Register(unregistered);
        detector.UnRegister(unregistered);
        var dt = 0.016f;

        detector.OnUpdate(ref dt);

        Assert.Equal([3600.0], _missed);
        Assert.Equal([3600.0], other);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 0)]
    [InlineData(12, 0)] // half a day goes to the even 0
    [InlineData(13, 1)]
    [InlineData(36, 2)]
    [InlineData(60, 2)] // 2.5 goes to the even 2
    [InlineData(84, 4)] // 3.5 goes to the even 4
    [InlineData(-9, 0)]
    [InlineData(-36, -2)]
    public void Days_since_the_reference_round_to_the_nearest_with_halves_to_even(int hours, int days)
    {
        var detector = new DailyDetector(_store, Id, () => _now);
        Assert.Equal(0, detector.GetCurrentDay()); // the first question sets the reference
        Assert.Equal(Start.Ticks, _store.GetLong(Id, 0));

        // The hours become a fraction of a day before rounding: 36 hours is 1.5 and gives 2, -9 is
        // -0.375 and gives 0, -36 is -1.5 and gives -2.
        Assert.Equal(days, detector.GetCurrentDay(Start.AddHours(hours)));
    }

    [Fact]
    public void Setting_the_current_day_moves_the_reference()
    {
        var detector = new DailyDetector(_store, Id, () => _now);
        detector.SetCurrentDay(Start.AddDays(10));
        Assert.Equal(1UL, _store.SavedTimes);
        // The clock still stands at Start, ten days before the new reference, hence a negative
        // day.
        Assert.Equal(-10, detector.GetCurrentDay());

        _now = Start.AddDays(12);
        detector.SetCurrentDay();
        // Without an argument the reference becomes the clock's day 12, so day 15 is 3 days on.
        Assert.Equal(3, detector.GetCurrentDay(Start.AddDays(15)));
    }

    private sealed class Recorder(List<double> seen) : IMissingHandler
    {
        public void OnMissing(double secondMissing) => seen.Add(secondMissing);
    }
}
