using System.Data.Common;

namespace Studio.Storage;

internal sealed partial class SqliteStudioStore
{
    // The same tests of an event in the triggers (on NEW.) and in the one-time fill (on the events table itself).
    private static string Day(string row) => $"min({row}time_ms, {row}received_ms) / {StudioDays.Ms}";
    private static string Level(string row) => $"json_extract({row}params, '$.level')";
    private static string IsLevelEvent(string row) =>
        $"{row}name IN ('level_start', 'level_complete', 'level_quit') AND json_type({row}params, '$.level') = 'integer' AND {Level(row)} BETWEEN 1 AND 1000000";
    private static string Seconds(string row) => $"json_extract({row}params, '$.seconds')";
    private static string HasSeconds(string row) =>
        $"{row}name = 'level_complete' AND json_type({row}params, '$.seconds') IN ('integer', 'real') AND {Seconds(row)} BETWEEN 0 AND 1e12";
    private static string HasName(string row) => $"json_type({row}params, '$.level_name') = 'text'";

    protected override async Task CreateRollupsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        await using (var schema = Command(connection, transaction, $"""
            CREATE TABLE IF NOT EXISTS activity_days (
              idfm TEXT NOT NULL, day INTEGER NOT NULL, events INTEGER NOT NULL, sessions INTEGER NOT NULL, levels_completed INTEGER NOT NULL,
              PRIMARY KEY (idfm, day)) WITHOUT ROWID;
            -- No index on the counts: each event's update of its device's day then writes one row, not two.
            DROP INDEX IF EXISTS activity_by_day;
            CREATE TABLE IF NOT EXISTS level_devices (
              level INTEGER NOT NULL, idfm TEXT NOT NULL, starts INTEGER NOT NULL, completions INTEGER NOT NULL, quits INTEGER NOT NULL,
              PRIMARY KEY (level, idfm)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS level_completions (id INTEGER PRIMARY KEY, level INTEGER NOT NULL, seconds REAL NOT NULL);
            CREATE INDEX IF NOT EXISTS level_completions_by_level ON level_completions (level, seconds);
            CREATE TABLE IF NOT EXISTS level_names (level INTEGER PRIMARY KEY, name TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS rollups_filled (id INTEGER PRIMARY KEY CHECK (id = 1));

            CREATE TRIGGER IF NOT EXISTS events_activity AFTER INSERT ON events BEGIN
              INSERT INTO activity_days VALUES (NEW.idfm, {Day("NEW.")}, 1, NEW.name = 'session_started', NEW.name = 'level_complete')
              ON CONFLICT (idfm, day) DO UPDATE SET events = events + 1, sessions = sessions + excluded.sessions,
                levels_completed = levels_completed + excluded.levels_completed;
            END;
            CREATE TRIGGER IF NOT EXISTS events_levels AFTER INSERT ON events WHEN {IsLevelEvent("NEW.")} BEGIN
              INSERT INTO level_devices VALUES ({Level("NEW.")}, NEW.idfm, NEW.name = 'level_start', NEW.name = 'level_complete', NEW.name = 'level_quit')
              ON CONFLICT (level, idfm) DO UPDATE SET starts = starts + excluded.starts, completions = completions + excluded.completions,
                quits = quits + excluded.quits;
              INSERT INTO level_completions (level, seconds) SELECT {Level("NEW.")}, {Seconds("NEW.")} WHERE {HasSeconds("NEW.")};
              INSERT INTO level_names SELECT {Level("NEW.")}, json_extract(NEW.params, '$.level_name') WHERE {HasName("NEW.")}
              ON CONFLICT (level) DO UPDATE SET name = excluded.name WHERE name IS NOT excluded.name;
            END;
            """))
            await schema.ExecuteNonQueryAsync(cancellation);

        await using (var mark = Command(connection, transaction, "INSERT INTO rollups_filled VALUES (1) ON CONFLICT DO NOTHING"))
            if (await mark.ExecuteNonQueryAsync(cancellation) == 0) return;

        await using var fill = Command(connection, transaction, $"""
            INSERT INTO activity_days
              SELECT idfm, {Day("")}, COUNT(*), SUM(name = 'session_started'), SUM(name = 'level_complete') FROM events WHERE true GROUP BY 1, 2;
            INSERT INTO level_devices
              SELECT {Level("")}, idfm, SUM(name = 'level_start'), SUM(name = 'level_complete'), SUM(name = 'level_quit')
              FROM events WHERE {IsLevelEvent("")} GROUP BY 1, 2;
            INSERT INTO level_completions (level, seconds) SELECT {Level("")}, {Seconds("")} FROM events WHERE {IsLevelEvent("")} AND {HasSeconds("")} ORDER BY id;
            INSERT INTO level_names SELECT level, name FROM (
              SELECT {Level("")} AS level, json_extract(params, '$.level_name') AS name, MAX(id) FROM events
              WHERE {IsLevelEvent("")} AND {HasName("")} GROUP BY 1);
            """);
        await fill.ExecuteNonQueryAsync(cancellation);
    }
}
