using System.Data.Common;

namespace Studio.Storage;

internal sealed partial class PostgresStudioStore
{
    // A level event's members as typed values, null where a member is absent or of another type. The nested CASEs
    // keep the casts from ever seeing a text or an out-of-range number, which would fail the whole upload; so does
    // leaving out parameters with an escaped NUL, which jsonb refuses.
    private static string LevelPlays(string events) => $"""
        SELECT idfm, name, id,
          CASE WHEN jsonb_typeof(p->'level') = 'number' THEN
            CASE WHEN (p->>'level')::numeric BETWEEN 1 AND 1000000 AND (p->>'level')::numeric % 1 = 0 THEN ((p->>'level')::numeric)::int END
          END AS level,
          CASE WHEN name = 'level_complete' AND jsonb_typeof(p->'seconds') = 'number' THEN
            CASE WHEN (p->>'seconds')::numeric BETWEEN 0 AND 1e12 THEN ((p->>'seconds')::numeric)::float8 END
          END AS seconds,
          CASE WHEN jsonb_typeof(p->'level_name') = 'string' THEN p->>'level_name' END AS level_name
        FROM (SELECT idfm, name, id, params::jsonb AS p FROM {events}
              WHERE name IN ('level_start', 'level_complete', 'level_quit') AND strpos(params, '\u0000') = 0) level_events
        """;

    // One statement, so each level event's parameters are read as JSON once for all three level tables.
    private static string Rollup(string events) => $"""
        WITH activity AS (
          INSERT INTO activity_days (idfm, day, events, sessions, levels_completed)
            SELECT idfm, LEAST(time_ms, received_ms) / {StudioDays.Ms}, COUNT(*),
              COUNT(*) FILTER (WHERE name = 'session_started'), COUNT(*) FILTER (WHERE name = 'level_complete')
            FROM {events} GROUP BY 1, 2 ORDER BY 1, 2
          ON CONFLICT (idfm, day) DO UPDATE SET events = activity_days.events + excluded.events,
            sessions = activity_days.sessions + excluded.sessions, levels_completed = activity_days.levels_completed + excluded.levels_completed),
        plays AS MATERIALIZED (SELECT * FROM ({LevelPlays(events)}) typed WHERE level IS NOT NULL),
        devices AS (
          INSERT INTO level_devices (level, idfm, starts, completions, quits)
            SELECT level, idfm, COUNT(*) FILTER (WHERE name = 'level_start'), COUNT(*) FILTER (WHERE name = 'level_complete'),
              COUNT(*) FILTER (WHERE name = 'level_quit')
            FROM plays GROUP BY 1, 2 ORDER BY 1, 2
          ON CONFLICT (level, idfm) DO UPDATE SET starts = level_devices.starts + excluded.starts,
            completions = level_devices.completions + excluded.completions, quits = level_devices.quits + excluded.quits),
        completions AS (
          INSERT INTO level_completions (level, seconds) SELECT level, seconds FROM plays WHERE seconds IS NOT NULL ORDER BY id)
        INSERT INTO level_names (level, name)
          SELECT DISTINCT ON (level) level, level_name FROM plays WHERE level_name IS NOT NULL ORDER BY level, id DESC
        ON CONFLICT (level) DO UPDATE SET name = excluded.name WHERE level_names.name IS DISTINCT FROM excluded.name;
        """;

    protected override async Task CreateRollupsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        // The schema lock taken with the tables is still held: this runs in the same transaction. The counting
        // tables leave room in their pages and have no index on the counts, so an update stays in its page (HOT).
        await using (var schema = Command(connection, transaction, $"""
            CREATE TABLE IF NOT EXISTS activity_days (
              idfm TEXT NOT NULL, day BIGINT NOT NULL, events BIGINT NOT NULL, sessions BIGINT NOT NULL, levels_completed BIGINT NOT NULL,
              PRIMARY KEY (idfm, day)) WITH (fillfactor = 70);
            DROP INDEX IF EXISTS activity_by_day;
            CREATE TABLE IF NOT EXISTS level_devices (
              level INTEGER NOT NULL, idfm TEXT NOT NULL, starts BIGINT NOT NULL, completions BIGINT NOT NULL, quits BIGINT NOT NULL,
              PRIMARY KEY (level, idfm)) WITH (fillfactor = 70);
            CREATE TABLE IF NOT EXISTS level_completions (
              id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, level INTEGER NOT NULL, seconds DOUBLE PRECISION NOT NULL);
            CREATE INDEX IF NOT EXISTS level_completions_by_level ON level_completions (level, seconds);
            CREATE TABLE IF NOT EXISTS level_names (level INTEGER PRIMARY KEY, name TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS rollups_filled (id INTEGER PRIMARY KEY CHECK (id = 1));

            CREATE OR REPLACE FUNCTION rollup_new_events() RETURNS trigger LANGUAGE plpgsql AS $rollup$
            BEGIN
            {Rollup("new_events")}
            RETURN NULL;
            END
            $rollup$;
            CREATE OR REPLACE TRIGGER events_rollup AFTER INSERT ON events
              REFERENCING NEW TABLE AS new_events FOR EACH STATEMENT EXECUTE FUNCTION rollup_new_events();
            """))
            await schema.ExecuteNonQueryAsync(cancellation);

        await using (var mark = Command(connection, transaction, "INSERT INTO rollups_filled VALUES (1) ON CONFLICT DO NOTHING"))
            if (await mark.ExecuteNonQueryAsync(cancellation) == 0) return;

        await using var fill = Command(connection, transaction, Rollup("events"));
        await fill.ExecuteNonQueryAsync(cancellation);
    }
}
