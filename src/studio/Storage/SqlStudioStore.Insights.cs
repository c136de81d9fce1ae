using System.Data.Common;
using System.Globalization;

namespace Studio.Storage;

/// <summary>
/// The dashboard's queries, over the rollup tables each store fills from its events by trigger:
/// activity_days (per device and day: events, sessions, levels completed), level_devices (per level and device:
/// starts, completions, quits), level_completions (the seconds of each completion) and level_names.
/// </summary>
internal abstract partial class SqlStudioStore
{
    /// <summary>Creates the rollup tables and the triggers that keep them, and fills them once from events stored before them.</summary>
    protected abstract Task CreateRollupsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation);

    private const string FirstDays = "firsts AS (SELECT idfm, MIN(day) AS first_day FROM activity_days GROUP BY idfm)";

    public async Task<IReadOnlyList<DailyActivity>> GetDailyActivityAsync(long fromDay, long toDay, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null,
            "SELECT day, COUNT(*), SUM(sessions), SUM(events) FROM activity_days WHERE day BETWEEN @from AND @to GROUP BY day ORDER BY day");
        AddInt64(command, "@from", fromDay);
        AddInt64(command, "@to", toDay);
        return await ReadAllAsync(command, r => new DailyActivity(Long(r, 0), Long(r, 1), Long(r, 2), Long(r, 3)), cancellation);
    }

    public async Task<IReadOnlyList<LevelFunnelRow>> GetLevelFunnelAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var medians = Command(connection, null, """
            SELECT level, AVG(seconds) FROM (
              SELECT level, seconds, ROW_NUMBER() OVER (PARTITION BY level ORDER BY seconds) AS rank, COUNT(*) OVER (PARTITION BY level) AS n
              FROM level_completions) ranked
            WHERE rank * 2 IN (n, n + 1, n + 2) GROUP BY level
            """);
        var median = (await ReadAllAsync(medians, r => (Level: (int)Long(r, 0), Seconds: Convert.ToDouble(r.GetValue(1), CultureInfo.InvariantCulture)), cancellation))
            .ToDictionary(m => m.Level, m => m.Seconds);
        await using var funnel = Command(connection, null, """
            SELECT d.level, n.name,
              SUM(CASE WHEN d.starts > 0 THEN 1 ELSE 0 END), SUM(CASE WHEN d.completions > 0 THEN 1 ELSE 0 END), SUM(CASE WHEN d.quits > 0 THEN 1 ELSE 0 END)
            FROM level_devices d LEFT JOIN level_names n ON n.level = d.level
            GROUP BY d.level, n.name ORDER BY d.level
            """);
        return await ReadAllAsync(funnel, r =>
        {
            var level = (int)Long(r, 0);
            return new LevelFunnelRow(level, r.IsDBNull(1) ? null : r.GetString(1), Long(r, 2), Long(r, 3), Long(r, 4),
                median.TryGetValue(level, out var seconds) ? seconds : null);
        }, cancellation);
    }

    public async Task<IReadOnlyList<RetentionCohort>> GetRetentionAsync(long fromDay, IReadOnlyList<int> offsets, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        // Offsets are whole numbers of this program, never text from outside; day 0 is the cohort itself.
        var after = string.Join(", ", offsets.Prepend(0).Distinct().Select(o => o.ToString(CultureInfo.InvariantCulture)));
        await using var command = Command(connection, null, $"""
            WITH {FirstDays}
            SELECT f.first_day, a.day - f.first_day, COUNT(*)
            FROM firsts f JOIN activity_days a ON a.idfm = f.idfm
            WHERE f.first_day >= @from AND a.day - f.first_day IN ({after})
            GROUP BY f.first_day, a.day - f.first_day ORDER BY f.first_day
            """);
        AddInt64(command, "@from", fromDay);
        var cells = await ReadAllAsync(command, r => (First: Long(r, 0), After: (int)Long(r, 1), Devices: Long(r, 2)), cancellation);
        return cells.GroupBy(c => c.First).Select(cohort => new RetentionCohort(
            cohort.Key,
            cohort.Where(c => c.After == 0).Sum(c => c.Devices),
            offsets.ToDictionary(o => o, o => cohort.Where(c => c.After == o && o != 0).Sum(c => c.Devices)))).ToList();
    }

    public async Task<IReadOnlyList<VariantOutcome>> GetVariantOutcomesAsync(long today, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        // A device enrolled before any of its events arrived is first seen on its enrolment day.
        await using var command = Command(connection, null, $"""
            WITH {FirstDays},
            enrolled AS (
              SELECT e.experiment_id, e.variant_id, e.idfm, COALESCE(f.first_day, e.enrolled_ms / {StudioDays.Ms}) AS first_day,
                COALESCE((SELECT SUM(a.levels_completed) FROM activity_days a WHERE a.idfm = e.idfm AND a.day >= e.enrolled_ms / {StudioDays.Ms}), 0) AS levels
              FROM enrolments e LEFT JOIN firsts f ON f.idfm = e.idfm)
            SELECT experiment_id, variant_id, COUNT(*), SUM(levels), SUM(levels * levels),
              SUM(CASE WHEN first_day + 1 <= @today THEN 1 ELSE 0 END),
              SUM(CASE WHEN first_day + 1 <= @today AND EXISTS (
                SELECT 1 FROM activity_days a WHERE a.idfm = enrolled.idfm AND a.day = enrolled.first_day + 1) THEN 1 ELSE 0 END)
            FROM enrolled GROUP BY experiment_id, variant_id ORDER BY experiment_id, variant_id
            """);
        AddInt64(command, "@today", today);
        return await ReadAllAsync(command, r => new VariantOutcome(
            (int)Long(r, 0), (int)Long(r, 1), Long(r, 2), Convert.ToDouble(r.GetValue(3), CultureInfo.InvariantCulture),
            Convert.ToDouble(r.GetValue(4), CultureInfo.InvariantCulture), Long(r, 5), Long(r, 6)), cancellation);
    }

    private static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    private static async Task<List<T>> ReadAllAsync<T>(DbCommand command, Func<DbDataReader, T> read, CancellationToken cancellation)
    {
        var rows = new List<T>();
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation)) rows.Add(read(reader));
        return rows;
    }
}
