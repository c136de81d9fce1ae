/*
 * Adds the events stored since the last catch-up to the rollup tables behind the dashboard.
 * CreateRollupsAsync makes the tables and the single-row rollup_mark, which holds the id of the
 * last event already counted. CatchUpRollupsAsync checks for events beyond that mark and, if there
 * are some, runs CatchUpSql in one write, which adds them up and moves the mark. The constants are
 * fragments of SQL that CatchUpSql puts together, so a change to one can affect several of its
 * statements.
 */
using System.Data.Common;

namespace Studio.Storage;

internal sealed partial class SqliteStudioStore
{
    // The tests of an event, on the rows of NewEvents.
    private static readonly string Day = $"min(time_ms, received_ms) / {StudioDays.Ms}";
    private const string Level = "json_extract(params, '$.level')";
    /// <summary>
    /// The type test refuses a missing level, a text such as "5" and a real such as 5.0; the range
    /// then admits 1 and 1000000 themselves.
    /// </summary>
    private const string IsLevelEvent =
        $"name IN ('level_start', 'level_complete', 'level_quit') AND json_type(params, '$.level') = 'integer' AND {Level} BETWEEN 1 AND 1000000";
    private const string Seconds = "json_extract(params, '$.seconds')";
    /// <summary>
    /// A completion without a usable time still counts in level_devices, but gives no row to
    /// level_completions and so no weight in the median.
    /// </summary>
    private const string HasSeconds = $"name = 'level_complete' AND json_type(params, '$.seconds') IN ('integer', 'real') AND {Seconds} BETWEEN 0 AND 1e12";
    private const string HasName = "json_type(params, '$.level_name') = 'text'";

    /// <summary>The events stored since the last catch-up: one writer, so ids only grow, in commit order.</summary>
    private const string NewEvents = "(SELECT * FROM events WHERE id > (SELECT last_event_id FROM rollup_mark)) new_events";

    /// <summary>
    /// The mark starts at 0, so the first catch-up reads all stored events, unless rollups_filled
    /// holds a row: then with events up to 500 it starts at 500. An existing mark is left alone, so
    /// later starts do not count events again. Creating rollups_filled first lets the query and the
    /// DROP work where it did not exist.
    /// </summary>
    protected override async Task CreateRollupsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        await using var schema = Command(connection, transaction, """
            CREATE TABLE IF NOT EXISTS activity_days (
              idfm TEXT NOT NULL, day INTEGER NOT NULL, events INTEGER NOT NULL, sessions INTEGER NOT NULL, levels_completed INTEGER NOT NULL,
              PRIMARY KEY (idfm, day)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS level_devices (
              level INTEGER NOT NULL, idfm TEXT NOT NULL, starts INTEGER NOT NULL, completions INTEGER NOT NULL, quits INTEGER NOT NULL,
              PRIMARY KEY (level, idfm)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS level_completions (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, seconds REAL NOT NULL);
            CREATE INDEX IF NOT EXISTS level_completions_by_level ON level_completions (level, seconds);
            CREATE TABLE IF NOT EXISTS level_names (level INTEGER PRIMARY KEY, name TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS rollup_mark (id INTEGER PRIMARY KEY CHECK (id = 1), last_event_id INTEGER NOT NULL);
            -- Rollups that per-event triggers kept before are current: they carry on from the last event.
            CREATE TABLE IF NOT EXISTS rollups_filled (id INTEGER PRIMARY KEY CHECK (id = 1));
            INSERT INTO rollup_mark SELECT 1, CASE WHEN EXISTS (SELECT 1 FROM rollups_filled) THEN COALESCE((SELECT MAX(id) FROM events), 0) ELSE 0 END
              WHERE NOT EXISTS (SELECT 1 FROM rollup_mark);
            DROP TABLE rollups_filled;
            DROP TRIGGER IF EXISTS events_activity;
            DROP TRIGGER IF EXISTS events_levels;
            DROP INDEX IF EXISTS activity_by_day;
            """);
        await schema.ExecuteNonQueryAsync(cancellation);
    }

    // A read first, so that a page without new events behind it costs no write (and no sync of the file). The catch-up
    // itself goes through the writer: it sees every committed upload, and none commits between its reading and its mark.
    public override async Task CatchUpRollupsAsync(CancellationToken cancellation)
    {
        await using (var connection = await OpenAsync(cancellation))
        await using (var behind = Command(connection, null,
            "SELECT EXISTS (SELECT 1 FROM events WHERE id > (SELECT last_event_id FROM rollup_mark))"))
            if (Convert.ToInt64(await behind.ExecuteScalarAsync(cancellation)) == 0) return;
        // Another catch-up may have run since the check; the SQL reads the mark again here, finds
        // nothing beyond it and adds nothing.
        await WriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction, CatchUpSql);
            return await command.ExecuteNonQueryAsync(cancellation);
        }, cancellation);
    }

    /// <summary>
    /// The mark must move last and in the same transaction: each statement reads it through
    /// NewEvents, and counts are added, so moving it early would lose events and not moving it
    /// would count them twice. With the mark at 100 and events 101 to 103, two of them
    /// session_started on one device and day, that row gains 3 events and 2 sessions and the mark
    /// becomes 103. "WHERE true" keeps SQLite from reading ON CONFLICT as a join's ON. MAX(id)
    /// makes SQLite take the name from the newest event of each level.
    /// </summary>
    private static readonly string CatchUpSql = $"""
        INSERT INTO activity_days
          SELECT idfm, {Day}, COUNT(*), SUM(name = 'session_started'), SUM(name = 'level_complete') FROM {NewEvents} WHERE true GROUP BY 1, 2
        ON CONFLICT (idfm, day) DO UPDATE SET events = events + excluded.events, sessions = sessions + excluded.sessions,
          levels_completed = levels_completed + excluded.levels_completed;
        INSERT INTO level_devices
          SELECT {Level}, idfm, SUM(name = 'level_start'), SUM(name = 'level_complete'), SUM(name = 'level_quit')
          FROM {NewEvents} WHERE {IsLevelEvent} GROUP BY 1, 2
        ON CONFLICT (level, idfm) DO UPDATE SET starts = starts + excluded.starts, completions = completions + excluded.completions,
          quits = quits + excluded.quits;
        INSERT INTO level_completions (level, seconds) SELECT {Level}, {Seconds} FROM {NewEvents} WHERE {IsLevelEvent} AND {HasSeconds} ORDER BY id;
        INSERT INTO level_names SELECT level, name FROM (
          SELECT {Level} AS level, json_extract(params, '$.level_name') AS name, MAX(id) FROM {NewEvents}
          WHERE {IsLevelEvent} AND {HasName} GROUP BY 1) WHERE true
        ON CONFLICT (level) DO UPDATE SET name = excluded.name WHERE name IS NOT excluded.name;
        UPDATE rollup_mark SET last_event_id = COALESCE((SELECT MAX(id) FROM events), last_event_id);
        """;
}
