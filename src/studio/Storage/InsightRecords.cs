namespace Studio.Storage;

/// <summary>Days are whole UTC days since the Unix epoch, taken from when an event happened (never later than it arrived).</summary>
internal static class StudioDays
{
    public const long Ms = 86_400_000;

    public static long Of(DateTimeOffset at) => (long)Math.Floor(at.ToUnixTimeMilliseconds() / (double)Ms);

    public static DateOnly Date(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day);
}

internal sealed record DailyActivity(long Day, long Devices, long Sessions, long Events);

/// <param name="MedianSeconds">Over every completion of the level; null when none reported its seconds.</param>
internal sealed record LevelFunnelRow(int Level, string? Name, long Started, long Completed, long Quit, double? MedianSeconds);

/// <param name="Returned">Devices of the cohort seen again on each asked-for day after their first (0 for days not yet reached).</param>
internal sealed record RetentionCohort(long FirstDay, long Devices, IReadOnlyDictionary<int, long> Returned);

/// <summary>
/// What one experiment's variant did: <see cref="LevelsSum"/> and <see cref="LevelsSquares"/> are over the levels each
/// enrolled device completed from its enrolment day on; <see cref="RetentionEligible"/> are the enrolled devices whose
/// day 1 has come, <see cref="Retained"/> those of them seen on it.
/// </summary>
internal sealed record VariantOutcome(
    int ExperimentId, int VariantId, long Devices, double LevelsSum, double LevelsSquares, long RetentionEligible, long Retained);
