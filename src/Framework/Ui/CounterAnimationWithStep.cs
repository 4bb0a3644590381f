using System.Globalization;
using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// Counts a label from a start value to an end value by a fixed step, one step per
/// <see cref="UpdateStep"/> call (a money counter rolling up). A step of 0 or less jumps to the end.
/// </summary>
public sealed class CounterAnimationWithStep
{
    private readonly int _start;
    private readonly int _end;
    private readonly int _step;
    private readonly TextLabel _text;
    private int _current;

    public CounterAnimationWithStep(int start, int end, int step, TextLabel text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _start = start;
        _end = end;
        _step = step;
        _text = text;
        _current = start;
    }

    /// <summary>The value shown now.</summary>
    public int Current => _current;

    /// <summary>True once the end value is shown.</summary>
    public bool IsDone => _current == _end;

    /// <summary>Moves one step towards the end value (never past it) and writes it into the label.</summary>
    public void UpdateStep()
    {
        long distance = (long)_end - _current;
        if (_step <= 0 || Math.Abs(distance) <= _step) _current = _end;
        else _current += Math.Sign(distance) * _step;
        _text.Text = _current.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back to the start value.</summary>
    public void Reset() => _current = _start;
}
