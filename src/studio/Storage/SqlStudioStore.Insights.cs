using System.Data.Common;
using System.Globalization;

namespace Studio.Storage;

/// <summary>
/// The dashboard's queries, over rollup tables each store brings up to date from the events stored since, just before
/// it reads them (so uploads pay nothing for them):
/// activity_days (per device and day: events, sessions, levels completed), level_devices (per level and device:
/// starts, completions, quits), level_completions (the seconds of each completion) and level_names.
/// </summary>
internal abstract partial class SqlStudioStore
{
    /// <summary>Creates the rollup tables; the first catch-up then fills them from the events stored before them.</summary>
    protected abstract Task CreateRollupsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation);

    public abstract Task CatchUpRollupsAsync(CancellationToken cancellation);

    private const string FirstDays = "firsts AS (SELECT idfm, MIN(day) AS first_day FROM activity_days GROUP BY idfm)";

    public async Task<IReadOnlyList<DailyActivity>> GetDailyActivityAsync(long fromDay, long toDay, CancellationToken cancellation)
    {
        await CatchUpRollupsAsync(cancellation);
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null,
            "SELECT day, COUNT(*), SUM(sessions), SUM(events) FROM activity_days WHERE day BETWEEN @from AND @to GROUP BY day ORDER BY day");
        AddInt64(command, "@from", fromDay);
        AddInt64(command, "@to", toDay);
        return await ReadAllAsync(command, r => new DailyActivity(Long(r, 0), Long(r, 1), Long(r, 2), Long(r, 3)), cancellation);
    }

    public async Task<IReadOnlyList<LevelFunnelRow>> GetLevelFunnelAsync(CancellationToken cancellation)
    {
        await CatchUpRollupsAsync(cancellation);
        await using var connection = await OpenAsync(cancellation);
        // The middle one or two of each level's completions, read from the (level, seconds) index at an offset: at a
        // million events the page took 0.12 s on SQLite (0.25 s on PostgreSQL) this way, 0.40 s (0.32 s) ranking them all in a window.
        var median = new Dictionary<int, double>();
        await using var counts = Command(connection, null, "SELECT level, COUNT(*) FROM level_completions GROUP BY level ORDER BY level");
        var completions = await ReadAllAsync(counts, r => (Level: (int)Long(r, 0), N: Long(r, 1)), cancellation);
        await using var middle = Command(connection, null,
            "SELECT seconds FROM level_completions WHERE level = @level ORDER BY seconds LIMIT @take OFFSET @skip");
        var level = AddInt32(middle, "@level", 0);
        var take = AddInt32(middle, "@take", 0);
        var skip = AddInt64(middle, "@skip", 0);
        foreach (var (levelNumber, n) in completions)
        {
            level.Value = levelNumber;
            take.Value = n % 2 == 0 ? 2 : 1;
            skip.Value = (n - 1) / 2;
            var seconds = await ReadAllAsync(middle, r => Convert.ToDouble(r.GetValue(0), CultureInfo.InvariantCulture), cancellation);
            median[levelNumber] = seconds.Average();
        }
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
        await CatchUpRollupsAsync(cancellation);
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
        await CatchUpRollupsAsync(cancellation);
        await using var connection = await OpenAsync(cancellation);
        // Joins rather than a subquery per enrolled device: PostgreSQL took 0.4 s for 5,000 enrolments that way.
        // A device enrolled before any of its events arrived is first seen on its enrolment day.
        await using var command = Command(connection, null, $"""
            WITH per_device AS (
              SELECT e.experiment_id, e.variant_id, e.idfm,
                COALESCE(MIN(a.day), e.enrolled_ms / {StudioDays.Ms}) AS first_day,
                COALESCE(SUM(CASE WHEN a.day >= e.enrolled_ms / {StudioDays.Ms} THEN a.levels_completed ELSE 0 END), 0) AS levels
              FROM enrolments e LEFT JOIN activity_days a ON a.idfm = e.idfm
              GROUP BY e.experiment_id, e.variant_id, e.idfm, e.enrolled_ms)
            SELECT p.experiment_id, p.variant_id, COUNT(*), SUM(p.levels), SUM(p.levels * p.levels),
              SUM(CASE WHEN p.first_day + 1 <= @today THEN 1 ELSE 0 END),
              SUM(CASE WHEN p.first_day + 1 <= @today AND back.idfm IS NOT NULL THEN 1 ELSE 0 END)
            FROM per_device p LEFT JOIN activity_days back ON back.idfm = p.idfm AND back.day = p.first_day + 1
            GROUP BY p.experiment_id, p.variant_id ORDER BY p.experiment_id, p.variant_id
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
