using System.Text;
using Microsoft.Data.Sqlite;
using Platform.Native;
using SQLitePCL;

namespace Platform.Storage;

/// <summary>
/// The durable store: one SQLite file, one row per key, in WAL mode with synchronous NORMAL, so every write is
/// committed when its call returns and a killed process loses none of them. Reads are answered from a copy held
/// in memory, but for texts over a million characters, which are read from the file. The file is locked for as
/// long as the store is open: a second process cannot open it.
/// </summary>
public sealed class SqlitePreferencesStore : IPreferencesStore
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Appended to a key whose stored value could not be read, to keep its raw text aside.</summary>
    public const string SetAsideSuffix = "/CORRUPT";

    private const string UpsertSql = "INSERT INTO preferences(key, type, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";

    // Texts longer than this are not copied into memory (the SDK's pending table can be tens of megabytes, and the
    // SDK holds its records already): a read of one reads the file.
    private const int LargeTextChars = 1 << 20;
    private static readonly PreferenceValue InFile = new(false, 0, null);

    private readonly SqliteConnection _connection;
    // Prepared on the native handle: a text is bound from UTF-8 bytes in a buffer kept between writes, where the
    // provider's own binding would allocate the bytes of each value anew (a megabyte for the SDK's pending table).
    private readonly sqlite3_stmt _upsert;
    private byte[] _utf8 = [];
    private readonly SqliteCommand _delete;
    private readonly Dictionary<string, PreferenceValue> _values;
    private bool _disposed;

    private SqlitePreferencesStore(string filePath, SqliteConnection connection, Dictionary<string, PreferenceValue> values)
    {
        FilePath = filePath;
        _connection = connection;
        _values = values;
        Check(raw.sqlite3_prepare_v2(connection.Handle, UpsertSql, out _upsert));
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM preferences WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating it when absent. A file SQLite cannot read as a
    /// database is moved aside under a dated name (logged as an error) and a fresh store takes its place.
    /// </summary>
    /// <exception cref="PreferencesStoreInUseException">Another process holds the file.</exception>
    public static SqlitePreferencesStore Open(string filePath)
    {
        filePath = Path.GetFullPath(filePath);
        // Each write of a large value passes through native buffers of its size.
        MemoryTuning.KeepFreedMemory();
        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        try
        {
            return OpenFile(filePath);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            var movedTo = MoveAside(filePath);
            Log.Error($"The preferences store {filePath} cannot be read ({e.Message.TrimEnd('.')}); " +
                $"it was moved to {movedTo} and a fresh store was started.");
            return OpenFile(filePath);
        }
    }

    private static SqlitePreferencesStore OpenFile(string filePath)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open and locked after Dispose.
            Pooling = false,
            // Give up after a second when another process holds the lock (0 here would mean: wait forever).
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            // Exclusive locking keeps the lock from the first write until the connection closes.
            Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
            // Large pages for a new file: the SDK keeps tables of a megabyte or more under one key, and each page of
            // a value is a separate write. A file made with smaller pages keeps them.
            Execute(connection, "PRAGMA page_size = 65536");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "BEGIN IMMEDIATE");
            CreateTable(connection);
            Execute(connection, "COMMIT");
            CheckIntegrity(connection);
            return new SqlitePreferencesStore(filePath, connection, ReadAll(connection, filePath));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            connection.Dispose();
            throw new PreferencesStoreInUseException(filePath, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A rowid table with a unique key index: large values (a whole pending table of the SDK) are written several
    /// times faster than into a table keyed by its primary key alone. Files of that earlier layout are moved over.
    /// </summary>
    private static void CreateTable(SqliteConnection connection)
    {
        using var layout = connection.CreateCommand();
        layout.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'preferences'";
        var existing = layout.ExecuteScalar() as string;
        var withoutRowid = existing?.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase) == true;
        if (withoutRowid) Execute(connection, "ALTER TABLE preferences RENAME TO preferences_without_rowid");
        Execute(connection, "CREATE TABLE IF NOT EXISTS preferences (key TEXT NOT NULL, type INTEGER NOT NULL, value)");
        Execute(connection, "CREATE UNIQUE INDEX IF NOT EXISTS preferences_key ON preferences(key)");
        if (!withoutRowid) return;
        Execute(connection, "INSERT INTO preferences(key, type, value) SELECT key, type, value FROM preferences_without_rowid");
        Execute(connection, "DROP TABLE preferences_without_rowid");
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var answer = command.ExecuteScalar() as string;
        if (answer != "ok")
            throw new SqliteException($"database disk image is malformed: {answer}", SqliteCorrupt);
    }

    /// <summary>
    /// Every readable row. A row that is not what its type says (a NULL value, a text marked as an integer, ...) must
    /// not stop the game: it reads as absent, its raw text is kept under its key + <see cref="SetAsideSuffix"/>, the
    /// row itself is removed so the next start does not meet it again, and one error names it.
    /// </summary>
    private static Dictionary<string, PreferenceValue> ReadAll(SqliteConnection connection, string filePath)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var unreadable = new List<(long RowId, string? Key, string? Raw, string Why)>();
        using (var command = connection.CreateCommand())
        {
            // A large text stays in the file (read when asked for); the rest is read here.
            command.CommandText = "SELECT rowid, key, type, CASE WHEN type = 2 AND typeof(value) = 'text' AND length(value) > $large " +
                "THEN NULL ELSE value END, typeof(value) FROM preferences";
            command.Parameters.AddWithValue("$large", LargeTextChars);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.IsDBNull(1) ? null : reader.GetString(1);
                var type = reader.IsDBNull(2) ? (long?)null : reader.GetValue(2) as long?;
                var storedAs = reader.GetString(4);
                if (key != null && ReadValue(reader, type, storedAs) is { } value) values[key] = value;
                else unreadable.Add((reader.GetInt64(0), key, reader.IsDBNull(3) ? null : reader.GetString(3),
                    key == null ? "it has no key" : $"its type {type?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "NULL"} holds a {storedAs} value"));
            }
        }
        foreach (var (rowId, key, raw, why) in unreadable)
        {
            SetAside(connection, rowId, key, raw);
            if (key != null && raw != null) values[key + SetAsideSuffix] = PreferenceValue.Of(raw);
            var kept = key != null && raw != null ? $"; its text is kept under \"{key}{SetAsideSuffix}\"" : "";
            Log.Error($"The stored value \"{key}\" in {filePath} cannot be read ({why}); it reads as absent{kept}.");
        }
        return values;
    }

    private static PreferenceValue? ReadValue(SqliteDataReader reader, long? type, string storedAs)
    {
        if (type == (int)StoredType.Int && storedAs == "integer")
        {
            var number = reader.GetInt64(3);
            return number is >= int.MinValue and <= int.MaxValue ? PreferenceValue.Of((int)number) : null;
        }
        if (type != (int)StoredType.String || storedAs != "text") return null;
        return reader.IsDBNull(3) ? InFile : PreferenceValue.Of(reader.GetString(3));
    }

    private static void SetAside(SqliteConnection connection, long rowId, string? key, string? raw)
    {
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        if (key != null && raw != null)
        {
            command.CommandText = "INSERT INTO preferences(key, type, value) VALUES ($key, $type, $value) " +
                "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
            command.Parameters.AddWithValue("$key", key + SetAsideSuffix);
            command.Parameters.AddWithValue("$type", (int)StoredType.String);
            command.Parameters.AddWithValue("$value", raw);
            command.ExecuteNonQuery();
            command.Parameters.Clear();
        }
        command.CommandText = "DELETE FROM preferences WHERE rowid = $row";
        command.Parameters.AddWithValue("$row", rowId);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    private static string MoveAside(string filePath)
    {
        var directory = Path.GetDirectoryName(filePath)!;
        var stamp = Clock.Provider.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var baseName = $"{Path.GetFileNameWithoutExtension(filePath)}.corrupt-{stamp}";
        var target = Path.Combine(directory, baseName + Path.GetExtension(filePath));
        for (var n = 2; File.Exists(target); n++)
            target = Path.Combine(directory, $"{baseName}-{n}{Path.GetExtension(filePath)}");
        File.Move(filePath, target);
        // The journal files belong to the damaged file; left behind they would be replayed into the fresh one.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(filePath + suffix)) File.Move(filePath + suffix, target + suffix);
        return target;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(Checked(key), out var v) && v.IsInt ? v.Int : defaultValue;

    public void SetInt(string key, int value) => Write(Checked(key), PreferenceValue.Of(value));

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(Checked(key), out var v) && !v.IsInt ? v.Text ?? ReadFromFile(key) : defaultValue;

    public byte[] GetUtf8(string key) =>
        Values.TryGetValue(Checked(key), out var v) && !v.IsInt
            ? v.Text is { } text ? Encoding.UTF8.GetBytes(text) : (byte[])ReadFromFile(key, "CAST(value AS BLOB)")
            : [];

    private string ReadFromFile(string key) => (string)ReadFromFile(key, "value");

    private object ReadFromFile(string key, string column)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = $"SELECT {column} FROM preferences WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar()!;
    }

    public void SetString(string key, string value) =>
        Write(Checked(key), PreferenceValue.Of(value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key) => Values.ContainsKey(Checked(key));

    public void DeleteKey(string key)
    {
        var values = Values;
        if (!values.ContainsKey(Checked(key))) return;
        _delete.Parameters["$key"].Value = key;
        _delete.ExecuteNonQuery();
        values.Remove(key);
    }

    public void SetUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        Checked(key);
        var values = Values;
        Upsert(key, StoredType.String, 0, utf8);
        values[key] = utf8.Length > LargeTextChars ? InFile : PreferenceValue.Of(Encoding.UTF8.GetString(utf8));
    }

    private void Write(string key, PreferenceValue value)
    {
        var values = Values;
        if (value.IsInt) Upsert(key, StoredType.Int, value.Int, default);
        else Upsert(key, StoredType.String, 0, Utf8(value.Text!));
        // Only a committed write reaches the copy the reads answer from.
        values[key] = !value.IsInt && value.Text!.Length > LargeTextChars ? InFile : value;
    }

    private void Upsert(string key, StoredType type, int number, ReadOnlySpan<byte> utf8)
    {
        try
        {
            Check(raw.sqlite3_bind_text(_upsert, 1, key));
            Check(raw.sqlite3_bind_int(_upsert, 2, (int)type));
            Check(type == StoredType.Int ? raw.sqlite3_bind_int(_upsert, 3, number) : raw.sqlite3_bind_text(_upsert, 3, utf8));
            var result = raw.sqlite3_step(_upsert);
            if (result != raw.SQLITE_DONE) Check(result);
        }
        finally
        {
            raw.sqlite3_reset(_upsert);
            raw.sqlite3_clear_bindings(_upsert);
        }
    }

    // The text's UTF-8 form in the kept buffer (lone surrogates become U+FFFD, as any UTF-8 binding does).
    private ReadOnlySpan<byte> Utf8(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        if (_utf8.Length < length) _utf8 = new byte[Math.Max(length, _utf8.Length * 2)];
        return _utf8.AsSpan(0, Encoding.UTF8.GetBytes(text, _utf8));
    }

    private void Check(int result)
    {
        if (result != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(result, _connection.Handle);
    }

    private Dictionary<string, PreferenceValue> Values =>
        _disposed ? throw new ObjectDisposedException(nameof(SqlitePreferencesStore), $"The preferences store {FilePath} is closed.") : _values;

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    private enum StoredType { Int = 1, String = 2 }
}
