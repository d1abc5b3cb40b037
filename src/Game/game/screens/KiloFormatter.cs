using System.Globalization;

namespace Game.Scripts.Helpers;

/// <summary>
/// The short text of every coin amount: whole numbers up to 9.999, then one truncated decimal and a
/// K, M, B (or T for longs) suffix. Commas become periods, so "5.000" reads the same in every culture.
/// </summary>
public static class KiloFormatter
{
    private const long Thousand = 1000;
    private const long Million = 1000000;
    private const long Billion = 1000000000;
    private const long Trillion = 1000000000000;

    // Counters show the same values at every level's end: each label is made once.
    private static readonly NumberLabelCache Labels = new(static n => Format(n));

    public static string KiloFormat(int num) => Labels[num];

    public static string KiloFormat(long num) => Labels[num];

    // Decimal holds the magnitude of the most negative value too, so that one formats like any
    // other negative number instead of overflowing when it is negated. An int never reaches the
    // trillions, so both overloads share one scale.
    private static string Format(decimal num)
    {
        if (num <= -10000) return "-" + Format(-num);

        string text;
        if (num >= 10000)
        {
            (long divisor, string pattern) = num switch
            {
                >= Trillion => (Trillion, "{0:0.#}T"),
                >= Billion => (Billion, "{0:0.#}B"),
                >= Million => (Million, "{0:0.#}M"),
                _ => (Thousand, "{0:0.#}K"),
            };
            // Truncated, never rounded up: 1,999,999 coins must not read as 2M.
            decimal shortened = Math.Floor(num / divisor * 10) / 10;
            text = string.Format(CultureInfo.CurrentCulture, pattern, shortened);
        }
        else
        {
            text = num.ToString("N0", CultureInfo.CurrentCulture);
        }
        return text.Replace(',', '.');
    }
}
