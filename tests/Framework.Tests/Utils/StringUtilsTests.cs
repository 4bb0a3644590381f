/*
 * Fixes the exact texts made for money amounts and durations, down to rounding, sign placement and
 * the step from one unit to the next. The constructor switches to a German culture, so a formatter
 * that follows the machine's settings would fail here, and Dispose puts the earlier culture back.
 * Each test is a table of input and expected text, and the functions under test keep no state
 * between the rows.
 */
using System.Globalization;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Utils;

namespace RopeRescue.Framework.Tests.Utils;

public sealed class StringUtilsTests : IDisposable
{
    /// <summary>
    /// Read by the initialiser before the constructor changes the culture, so it holds the value to
    /// restore.
    /// </summary>
    private readonly CultureInfo _machineCulture = CultureInfo.CurrentCulture;

    public StringUtilsTests()
    {
        World.Reset();
        // A machine culture with other separators must not leak into any text.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
    }

    public void Dispose() => CultureInfo.CurrentCulture = _machineCulture;

    /// <summary>
    /// Below 1,000 the minus follows the dollar sign; from there on it precedes it. K and M cut the
    /// extra digits, so 999,999 stays 999,9K, and they use a comma. B rounds and uses a point, so
    /// 1,050,000,000 becomes 1.1B. The lowest int has no positive counterpart in int, so it checks
    /// that dropping the sign does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(999, "$999")]
    [InlineData(-5, "$-5")]
    [InlineData(-999, "$-999")]
    [InlineData(1_000, "$1,0K")]
    [InlineData(-1_000, "-$1,0K")]
    [InlineData(12_345, "$12,3K")]
    [InlineData(999_999, "$999,9K")]
    [InlineData(1_000_000, "$1,0M")]
    [InlineData(-1_000_000, "-$1,0M")]
    [InlineData(123_456_789, "$123,4M")]
    [InlineData(999_999_999, "$999,9M")]
    [InlineData(-999_999_999, "-$999,9M")]
    [InlineData(1_000_000_000, "$1.0B")]
    [InlineData(-1_000_000_000, "-$1.0B")]
    [InlineData(1_049_999_999, "$1.0B")]
    [InlineData(1_050_000_000, "$1.1B")]
    [InlineData(-1_050_000_000, "-$1.1B")]
    [InlineData(int.MaxValue, "$2.1B")]
    [InlineData(int.MinValue, "-$2.1B")]
    public void Whole_amounts(int amount, string expected) => Assert.Equal(expected, StringUtils.ToKMB(amount));

    /// <summary>
    /// Small amounts round down, so -0.5 gives -1. From B upwards a row still includes 100 of its
    /// unit and the next begins above that: 1e11 is 100.0B but 5e11 is 0.5T. W is the last row and
    /// grows without limit, which is how the largest float reads 340.3W. Not a number and the
    /// infinities pass through as symbols.
    /// </summary>
    [Theory]
    [InlineData(12.7f, "$12")]
    [InlineData(-0.5f, "$-1")]
    [InlineData(999f, "$999")]
    [InlineData(12.999999f, "$13")]        // reduced to 7 digits (13.00000) before rounding down
    [InlineData(1_500f, "$1,5K")]
    [InlineData(-1_500f, "-$1,5K")]
    [InlineData(999.3f, "$999")]           // above 999 but rounds to 999: shown a row lower
    [InlineData(-999.3f, "$-999")]
    [InlineData(999.6f, "$1,0K")]
    [InlineData(999_999.3f, "$999,9K")]
    [InlineData(1_000_000f, "$1,0M")]
    [InlineData(1e9f, "$1,000,0M")]        // exactly 10^9 stays in the M row
    [InlineData(1.0000001e9f, "$1.0B")]
    [InlineData(1_049_999_936f, "$1.1B")]  // 1.049999936e9 reduced to 1.050000e9, then a half away from zero
    [InlineData(5e10f, "$50.0B")]
    [InlineData(-5e10f, "-$50.0B")]
    [InlineData(1e11f, "$100.0B")]
    [InlineData(5e11f, "$0.5T")]
    [InlineData(-5e11f, "-$0.5T")]
    [InlineData(1e14f, "$100.0T")]
    [InlineData(3e14f, "$0.3Q")]
    [InlineData(1e17f, "$100.0Q")]
    [InlineData(3e17f, "$0.3P")]
    [InlineData(1e20f, "$100.0P")]
    [InlineData(3e20f, "$0.3A")]
    [InlineData(1e23f, "$100.0A")]
    [InlineData(3e23f, "$0.3L")]
    [InlineData(1e26f, "$100.0L")]
    [InlineData(3e26f, "$0.3Z")]
    [InlineData(1e29f, "$100.0Z")]
    [InlineData(3e29f, "$0.3Y")]
    [InlineData(1e32f, "$100.0Y")]
    [InlineData(3e32f, "$0.3E")]
    [InlineData(1e35f, "$100.0E")]
    [InlineData(3e35f, "$0.3W")]
    [InlineData(2e36f, "$2.0W")]
    [InlineData(float.MaxValue, "$340.3W")]
    [InlineData(float.NaN, "$NaN")]
    [InlineData(float.PositiveInfinity, "$∞")]
    [InlineData(float.NegativeInfinity, "-$∞")]
    public void Floating_point_amounts(float amount, string expected) => Assert.Equal(expected, StringUtils.ToKMB(amount));

    /// <summary>
    /// 3,725 s is 1 h 2 min 5 s. 90,000 s is 25 hours, of which only the hour beyond the day
    /// remains. For negative durations each part carries its own minus sign.
    /// </summary>
    [Theory]
    [InlineData(3_725f, "01:02", "01H:02m", "01:02:05", "01 Hours \n 02 Minutes")]
    [InlineData(90_000f, "01:00", "01H:00m", "01:00:00", "01 Hours \n 00 Minutes")] // the whole day is dropped
    [InlineData(0f, "00:00", "00H:00m", "00:00:00", "00 Hours \n 00 Minutes")]
    [InlineData(-3_725f, "-01:-02", "-01H:-02m", "-01:-02:-05", "-01 Hours \n -02 Minutes")]
    [InlineData(59.9996f, "00:01", "00H:01m", "00:01:00", "00 Hours \n 01 Minutes")]  // nearest millisecond
    [InlineData(59.9994f, "00:00", "00H:00m", "00:00:59", "00 Hours \n 00 Minutes")]
    public void Clock_durations(float seconds, string oneLine, string format1, string withSeconds, string twoLines)
    {
        Assert.Equal(oneLine, StringUtils.ToDateFromSecondsOneLine(seconds));
        Assert.Equal(format1, StringUtils.ToDateHourMinutes_Format1(seconds));
        Assert.Equal(withSeconds, StringUtils.ToDateFromSecondsOneLineWithSeconds(seconds));
        Assert.Equal(twoLines, StringUtils.ToDateFromSecondsTwoLines(seconds));
    }

    /// <summary>
    /// Anything above 0 and below 60 s gives the fixed text "1 minute". All other values are
    /// divided by 60 and written with the plural, so 60 s reads "1 minutes" and -30 s reads "-0.5
    /// minutes". The decimal point stays a point despite the German culture.
    /// </summary>
    [Theory]
    [InlineData(30f, "1 minute")]
    [InlineData(0.001f, "1 minute")]
    [InlineData(0f, "0 minutes")]
    [InlineData(60f, "1 minutes")]
    [InlineData(90f, "1.5 minutes")]
    [InlineData(120f, "2 minutes")]
    [InlineData(-30f, "-0.5 minutes")]
    [InlineData(3_725f, "62.0833333333333 minutes")]
    public void Worded_minutes(float seconds, string expected) => Assert.Equal(expected, StringUtils.ToDateMinutes_Format1(seconds));

    /// <summary>
    /// TimeSpan ends near 9.22e11 s, so 1e12 overflows while 9e11 still fits. Once whole days are
    /// dropped, 47,360 s remain of the latter, which is 13 h 9 min 20 s. Not a number raises a
    /// different exception from a value out of range.
    /// </summary>
    [Fact]
    public void Durations_outside_the_range_or_NaN_are_refused()
    {
        Assert.Throws<ArgumentException>(() => StringUtils.ToDateFromSecondsOneLine(float.NaN));
        Assert.Throws<OverflowException>(() => StringUtils.ToDateMinutes_Format1(1e12f));
        Assert.Throws<OverflowException>(() => StringUtils.ToDateFromSecondsTwoLines(float.NegativeInfinity));
        Assert.Equal("13:09", StringUtils.ToDateFromSecondsOneLine(9e11f)); // 899,999,989,760 s: near the limit, still a duration
    }
}
