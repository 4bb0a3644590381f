using System.Globalization;

namespace RopeRescue.Framework.Utils;

/// <summary>
/// Money and duration texts. Everything is formatted with the en-US conventions ("." decimals, ","
/// groups of three, "$" in front), whatever the machine's own culture.
/// </summary>
public static class StringUtils
{
    private static readonly CultureInfo _culture = CreateCulture();

    // Every amount below a thousand has its text made once, with the rest of this class: an amount
    // earned in a level is shown on the result screen, whose frame allocates nothing.
    private const int SmallAmounts = 1000;
    private static readonly string[] SmallAmountTexts = MakeSmallAmountTexts();

    // Rows of the floating-point ToKMB above millions: threshold, power of ten divided by, suffix.
    // Each row above B starts at a tenth of its unit.
    private static readonly (float Threshold, int Power, string Suffix)[] FloatRows =
    {
        (1e35f, 36, "W"),
        (1e32f, 33, "E"),
        (1e29f, 30, "Y"),
        (1e26f, 27, "Z"),
        (1e23f, 24, "L"),
        (1e20f, 21, "A"),
        (1e17f, 18, "P"),
        (1e14f, 15, "Q"),
        (1e11f, 12, "T"),
        (1e9f, 9, "B"),
    };

    // Explicit, so that the first call of any method (Prepare) makes the class's statics.
    static StringUtils() { }

    /// <summary>
    /// Makes what this class keeps (its culture, the texts of small amounts) and readies the amount
    /// texts' code now, at a load, rather than at their first use in play.
    /// </summary>
    public static void Prepare()
    {
        for (int amount = 1; amount <= 1_000_000_000; amount *= 1000) ToKMB(amount);
    }

    private static string[] MakeSmallAmountTexts()
    {
        var texts = new string[SmallAmounts];
        for (int i = 0; i < SmallAmounts; i++) texts[i] = "$" + i.ToString(_culture);
        return texts;
    }

    private static CultureInfo CreateCulture()
    {
        // The conventions the texts rely on are pinned, so that no version of the culture data
        // (a parenthesised negative currency, another minus sign) changes what the player sees.
        var culture = (CultureInfo)CultureInfo.GetCultureInfo("en-US").Clone();
        var n = culture.NumberFormat;
        n.CurrencySymbol = "$";
        n.CurrencyDecimalSeparator = ".";
        n.CurrencyGroupSeparator = ",";
        n.CurrencyGroupSizes = [3];
        n.CurrencyPositivePattern = 0; // $n
        n.CurrencyNegativePattern = 1; // -$n
        n.NumberDecimalSeparator = ".";
        n.NumberGroupSeparator = ",";
        n.NumberGroupSizes = [3];
        n.NegativeSign = "-";
        return CultureInfo.ReadOnly(culture);
    }

    /// <summary>
    /// A short dollar text: "$999", "$12,3K" (thousands with the next digit, cut), "$123,4M",
    /// "$2.1B" (billions to one decimal).
    /// </summary>
    public static string ToKMB(int num)
    {
        if (num < -999_999_999 || num > 999_999_999) return Scaled(num / 1_000_000_000m, "B");
        if (num < -999_999 || num > 999_999) return Cut(num.ToString("C0", _culture), 6) + "M";
        if (num < -999 || num > 999) return Cut(num.ToString("C0", _culture), 2) + "K";
        if (num >= 0) return SmallAmountTexts[num];
        return "$" + num.ToString(_culture);
    }

    /// <summary>
    /// The same as the whole-number <see cref="ToKMB(int)"/> up to millions, then one decimal of
    /// billions (B) and, from a tenth of each unit, T, Q, P, A, L, Z, Y, E and W. The value is first
    /// reduced to 7 significant digits; below a thousand it is rounded down.
    /// </summary>
    public static string ToKMB(float num)
    {
        if (float.IsNaN(num)) return "$NaN";
        if (float.IsInfinity(num)) return num > 0 ? "$∞" : "-$∞";

        var (mantissa, exponent) = SevenDigits(num);
        foreach (var (threshold, power, suffix) in FloatRows)
            if (num > threshold || num < -threshold)
                return Scaled(ToDecimal(mantissa, exponent - 6 - power), suffix);

        if (num > 999f || num < -999f)
        {
            // Just above a threshold the rounded amount may have one group fewer; it is then shown a row lower.
            var rounded = Math.Round(ToDecimal(mantissa, exponent - 6), MidpointRounding.AwayFromZero);
            if (rounded > 999_999m || rounded < -999_999m) return Cut(rounded.ToString("C0", _culture), 6) + "M";
            if (rounded > 999m || rounded < -999m) return Cut(rounded.ToString("C0", _culture), 2) + "K";
            return "$" + rounded.ToString(_culture);
        }
        // Dividing by an exact power of ten keeps a reduced whole number whole (13.00000 stays 13).
        var reduced = exponent >= 6 ? mantissa * Math.Pow(10, exponent - 6) : mantissa / Math.Pow(10, 6 - exponent);
        return "$" + ((long)Math.Floor(reduced)).ToString(_culture);
    }

    /// <summary>Hours and minutes of the duration, "{0:00}:{1:00}"; whole days are left out.</summary>
    public static string ToDateFromSecondsOneLine(float num)
    {
        var t = ToDuration(num);
        return string.Format(_culture, "{0:00}:{1:00}", t.Hours, t.Minutes);
    }

    /// <summary>Hours and minutes of the duration, "{0:00}H:{1:00}m".</summary>
    public static string ToDateHourMinutes_Format1(float num)
    {
        var t = ToDuration(num);
        return string.Format(_culture, "{0:00}H:{1:00}m", t.Hours, t.Minutes);
    }

    /// <summary>Hours, minutes and seconds of the duration, "{0:00}:{1:00}:{2:00}".</summary>
    public static string ToDateFromSecondsOneLineWithSeconds(float num)
    {
        var t = ToDuration(num);
        return string.Format(_culture, "{0:00}:{1:00}:{2:00}", t.Hours, t.Minutes, t.Seconds);
    }

    /// <summary>Hours and minutes on two lines, "{0:00} Hours \n {1:00} Minutes".</summary>
    public static string ToDateFromSecondsTwoLines(float num)
    {
        var t = ToDuration(num);
        return string.Format(_culture, "{0:00} Hours \n {1:00} Minutes", t.Hours, t.Minutes);
    }

    /// <summary>"1 minute" for a duration strictly between 0 and 1 minute, else the total minutes, "1.5 minutes".</summary>
    public static string ToDateMinutes_Format1(float num)
    {
        var minutes = ToDuration(num).TotalMinutes;
        if (minutes > 0 && minutes < 1) return "1 minute";
        return string.Format(_culture, "{0:G15} minutes", minutes);
    }

    /// <summary>Seconds to a duration, rounded to the nearest millisecond (a half away from zero).</summary>
    /// <exception cref="ArgumentException">The value is NaN.</exception>
    /// <exception cref="OverflowException">The value lies outside the range of a duration (about ±9.2e11 s).</exception>
    private static TimeSpan ToDuration(float num)
    {
        if (float.IsNaN(num)) throw new ArgumentException("A number of seconds cannot be NaN.", nameof(num));
        var ms = Math.Round((double)num * 1000.0, MidpointRounding.AwayFromZero);
        if (!(ms < TimeSpan.MaxValue.TotalMilliseconds && ms > TimeSpan.MinValue.TotalMilliseconds))
            throw new OverflowException($"{num.ToString(CultureInfo.InvariantCulture)} s lies outside the range of a duration (about ±9.2e11 s).");
        return TimeSpan.FromTicks((long)ms * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>A value already divided by its unit, to one decimal (a half away from zero), "-" before the "$".</summary>
    private static string Scaled(decimal value, string suffix)
    {
        var rounded = Math.Round(value, 1, MidpointRounding.AwayFromZero);
        var sign = value < 0 ? "-" : "";
        return sign + "$" + Math.Abs(rounded).ToString("0.0", _culture) + suffix;
    }

    private static string Cut(string text, int count) => text[..^count];

    /// <summary>The float rounded to 7 significant digits: value = mantissa × 10^(exponent − 6).</summary>
    private static (int Mantissa, int Exponent) SevenDigits(float num)
    {
        // "E6" gives d.dddddd and the power of ten, rounded from the exact binary value.
        var text = num.ToString("E6", CultureInfo.InvariantCulture);
        var e = text.IndexOf('E');
        var digits = text[..e].Replace(".", "");
        var mantissa = int.Parse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var exponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return (mantissa, exponent);
    }

    /// <summary>mantissa × 10^shift as an exact decimal (shift from −28 up to what fits).</summary>
    private static decimal ToDecimal(int mantissa, int shift)
    {
        if (shift >= 0)
        {
            decimal value = mantissa;
            for (int i = 0; i < shift; i++) value *= 10;
            return value;
        }
        var negative = mantissa < 0;
        return new decimal(Math.Abs(mantissa), 0, 0, negative, (byte)-shift);
    }
}
