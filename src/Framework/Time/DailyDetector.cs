using RopeRescue.Framework.Savable;

namespace RopeRescue.Framework.Time;

/// <summary>
/// Counts the days since a reference moment kept in a save store as a long record of local-clock ticks.
/// The first question makes its moment the reference.
/// </summary>
public sealed class DailyDetector
{
    private readonly SavableAPI _savable;
    private readonly ushort _saveId;
    private readonly Func<DateTime> _clock;

    /// <param name="savable">The store that keeps the reference moment.</param>
    /// <param name="saveId">The id of its long record.</param>
    /// <param name="clock">The moment "now" for the overloads without one; the local clock by default.</param>
    public DailyDetector(SavableAPI savable, ushort saveId, Func<DateTime>? clock = null)
    {
        _savable = savable ?? throw new ArgumentNullException(nameof(savable));
        _saveId = saveId;
        _clock = clock ?? (() => DateTime.Now);
    }

    /// <summary>Whole days from the reference moment to <paramref name="now"/>, rounded to the nearest (a half to the even neighbour).</summary>
    public int GetCurrentDay(DateTime now)
    {
        var stored = _savable.GetLong(_saveId, now.Ticks);
        var days = (now.Ticks - stored) / (double)TimeSpan.TicksPerDay;
        return (int)MathF.Round((float)days, MidpointRounding.ToEven);
    }

    /// <summary><see cref="GetCurrentDay(DateTime)"/> at the clock's current moment.</summary>
    public int GetCurrentDay() => GetCurrentDay(_clock());

    /// <summary>Makes <paramref name="now"/> the reference moment.</summary>
    public void SetCurrentDay(DateTime now) => _savable.SaveLong(_saveId, now.Ticks);

    /// <summary>Makes the clock's current moment the reference moment.</summary>
    public void SetCurrentDay() => SetCurrentDay(_clock());
}
