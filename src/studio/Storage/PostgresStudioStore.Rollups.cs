using System.Data.Common;

namespace Studio.Storage;

internal sealed partial class PostgresStudioStore
{
    private const long IngestGateKey = 0x564F5850_53540002;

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

            DROP TRIGGER IF EXISTS events_rollup ON events;
            DROP FUNCTION IF EXISTS rollup_new_events();
            CREATE TABLE IF NOT EXISTS rollup_mark (id INTEGER PRIMARY KEY CHECK (id = 1), last_event_id BIGINT NOT NULL);
            INSERT INTO rollup_mark SELECT 1, CASE WHEN EXISTS (SELECT 1 FROM rollups_filled) THEN COALESCE((SELECT MAX(id) FROM events), 0) ELSE 0 END
              ON CONFLICT (id) DO NOTHING;
            DROP TABLE rollups_filled;
            CREATE OR REPLACE FUNCTION events_ingest_gate() RETURNS trigger LANGUAGE plpgsql AS $gate$
            BEGIN
              PERFORM pg_advisory_xact_lock_shared({IngestGateKey});
              RETURN NULL;
            END
            $gate$;
            CREATE OR REPLACE TRIGGER events_ingest_gate BEFORE INSERT ON events FOR EACH STATEMENT EXECUTE FUNCTION events_ingest_gate();
            """))
            await schema.ExecuteNonQueryAsync(cancellation);
    }

    // Uploads hold this lock shared from their first event to their commit (the gate trigger); the catch-up takes it
    // alone for a moment, so that every event up to the highest id it then sees has committed or never will.
    // Identities are drawn in insert order but committed in any order: without the gate an event could commit
    // below a mark already passed and be missed.
    public override async Task CatchUpRollupsAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        long upTo;
        await using (var gate = await connection.BeginTransactionAsync(cancellation))
        {
            await using (var wait = Command(connection, gate, $"SELECT pg_advisory_xact_lock({IngestGateKey})"))
                await wait.ExecuteNonQueryAsync(cancellation);
            await using (var highest = Command(connection, gate, "SELECT COALESCE(MAX(id), 0) FROM events"))
                upTo = Convert.ToInt64(await highest.ExecuteScalarAsync(cancellation));
            await gate.CommitAsync(cancellation);
        }
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // Locking the mark lets one instance at a time add a stretch of events.
        await using var mark = Command(connection, transaction, "SELECT last_event_id FROM rollup_mark FOR UPDATE");
        if (await mark.ExecuteScalarAsync(cancellation) is not long from || from >= upTo) return;
        await using var rollup = Command(connection, transaction,
            Rollup("(SELECT * FROM events WHERE id > @from AND id <= @to) new_events") + "UPDATE rollup_mark SET last_event_id = @to;");
        AddInt64(rollup, "@from", from);
        AddInt64(rollup, "@to", upTo);
        await rollup.ExecuteNonQueryAsync(cancellation);
        await transaction.CommitAsync(cancellation);
    }
}
