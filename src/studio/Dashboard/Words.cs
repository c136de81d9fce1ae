using System.Globalization;
using Studio.Storage;

namespace Studio.Dashboard;

/// <summary>Numbers as the pages say them: counts that agree with their noun, shares, seconds and days.</summary>
internal static class Words
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>"1 device", "2 devices", "0 devices"; the nouns used here all take an s.</summary>
    public static string Count(long n, string noun) => $"{n.ToString("#,0", Invariant)} {Noun(n, noun)}";

    public static string Noun(long n, string noun) => n == 1 ? noun : noun + "s";

    public static string Number(long n) => n.ToString("#,0", Invariant);

    public static string Percent(double share) => (share * 100).ToString("0.#", Invariant) + " %";

    public static string Interval(Estimate e, Func<double, string> format) => $"{format(e.Value)} ({format(e.Low)} to {format(e.High)})";

    public static string Decimal(double value) => value.ToString("0.##", Invariant);

    public static string Signed(double value, Func<double, string> format) => (value > 0 ? "+" : value < 0 ? "−" : "") + format(Math.Abs(value));

    public static string Seconds(double seconds) =>
        seconds < 60 ? seconds.ToString("0.#", Invariant) + " s" : $"{(int)(seconds / 60)} min {(seconds % 60).ToString("0", Invariant)} s";

    public static string Day(long day) => StudioDays.Date(day).ToString("yyyy-MM-dd", Invariant);

    public static string ShortDay(long day) => StudioDays.Date(day).ToString("MMM d", Invariant);
}
