/*
 * Tests a preferences store kept in an SQLite file, partly through the store's own methods and
 * partly by opening the same file with a plain connection to see or damage what is on disk. The
 * usual path is to write, dispose the store, then reopen it or inspect the file. The dispose must
 * come first, because a store that is still open makes a second Open throw. The test class is
 * created anew for each test, so each has its own folder, which Dispose removes.
 */
using Microsoft.Data.Sqlite;
using Platform.Storage;
using Platform.Tests.Support;

namespace Platform.Tests.Storage;

public sealed class SqlitePreferencesStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The store and the plain connections both use this path, and the name returns in the pattern
    /// for files moved aside.
    /// </summary>
    private string StoreFile => _folder.File("prefs.db");

    [Fact]
    public void Values_survive_a_reopen()
    {
        // The block form of using closes the store before the reopen below; with a using
        // declaration it would still be open and Open would throw.
        using (var store = SqlitePreferencesStore.Open(StoreFile))
        {
            store.SetInt("APP_SESSION/NUMBER", 3);
            store.SetString("SETTINGS/FLAGS", "a,b");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            // A second write under the same key replaces the type as well as the value.
            store.SetInt("retyped", 1);
            store.SetString("retyped", "text");
        }
        using var reopened = SqlitePreferencesStore.Open(StoreFile);
        Assert.Equal(3, reopened.GetInt("APP_SESSION/NUMBER"));
        Assert.Equal("a,b", reopened.GetString("SETTINGS/FLAGS"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("text", reopened.GetString("retyped"));
        // Asking for a number where a text is stored gives the caller's fallback instead of an
        // exception.
        Assert.Equal(-1, reopened.GetInt("retyped", -1));
    }

    [Fact]
    public void The_file_is_a_write_ahead_log_database_with_one_row_per_key()
    {
        using (var store = SqlitePreferencesStore.Open(StoreFile))
        {
            store.SetInt("a", 1);
            store.SetInt("a", 2);
            store.SetString("b", "x");
        }
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // stay open behind the test and could get in the way of later opens or of deleting the
        // folder.
        using var connection = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Write-ahead logging is recorded in the database file itself, so a new connection reports
        // the mode that the store chose.
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
        command.CommandText = "SELECT count(*) FROM preferences";
        // SQLite integers come back as long, hence 2L. Key "a" was written twice but must occupy
        // one row.
        Assert.Equal(2L, command.ExecuteScalar());
    }

    [Fact]
    public void Texts_are_stored_as_sql_text_in_utf8_whatever_was_written_before_them()
    {
        // A long text, then shorter ones: each write must store its own bytes only, never the tail of a longer one.
        var cases = new (string Key, string Text)[]
        {
            ("long", new string('x', 300_000) + "end"),
            ("short", "ab"),
            ("empty", ""),
            ("unicode", "h\u00e9llo \u2713 \U0001F600"),
            ("lone surrogate", "a\ud800b"),
        };
        using (var store = SqlitePreferencesStore.Open(StoreFile))
        {
            // All the texts go through one open store, longest first, so bytes left over from an
            // earlier write would show up in a later row.
            foreach (var (name, text) in cases) store.SetString(name, text);
            store.SetInt("number", 7);
        }
        using var connection = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // typeof reports how SQLite stored the value, so a text saved as a blob would be caught
        // even if it read back the same.
        command.CommandText = "SELECT typeof(value), value FROM preferences WHERE key = $key";
        var key = command.Parameters.Add("$key", SqliteType.Text);
        foreach (var (name, text) in cases)
        {
            key.Value = name;
            // The reader is disposed at the end of each pass; the command cannot be executed again
            // while its reader is open.
            using var reader = command.ExecuteReader();
            Assert.True(reader.Read(), name);
            Assert.Equal("text", reader.GetString(0));
            // Unpaired surrogates have no UTF-8 form; they are stored as the replacement character.
            Assert.Equal(text.Replace("\ud800", "\ufffd"), reader.GetString(1));
        }
        // Numbers must be stored as SQL integers, even straight after texts.
        key.Value = "number";
        using (var reader = command.ExecuteReader())
        {
            Assert.True(reader.Read());
            Assert.Equal("integer", reader.GetString(0));
            Assert.Equal(7L, reader.GetInt64(1));
        }
    }

    [Fact]
    public void A_new_file_takes_large_pages_and_a_file_made_with_small_pages_keeps_them_and_its_values()
    {
        var small = _folder.File("small.db");
        using (var connection = new SqliteConnection($"Data Source={small};Pooling=False"))
        {
            connection.Open();
            using var create = connection.CreateCommand();
            // SQLite fixes the page size when the database is first written. Creating a table
            // forces that write at 4096, and dropping it leaves a file with no tables for the
            // store to adopt.
            create.CommandText = "PRAGMA page_size = 4096; CREATE TABLE t(x); DROP TABLE t;";
            create.ExecuteNonQuery();
        }
        // 200,000 bytes need about 49 pages of 4096, so the value has to span many pages in the
        // small file.
        using (var store = SqlitePreferencesStore.Open(small)) store.SetString("kept", new string('v', 200_000));
        using (var store = SqlitePreferencesStore.Open(StoreFile)) store.SetString("big", new string('v', 200_000));

        // 65536 is the largest page size SQLite supports.
        Assert.Equal(65536L, PageSize(StoreFile));
        Assert.Equal(4096L, PageSize(small));
        using var reopened = SqlitePreferencesStore.Open(small);
        Assert.Equal(200_000, reopened.GetString("kept").Length);
    }

    private static long PageSize(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA page_size";
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_and_a_fresh_store_starts()
    {
        var garbage = "this is not a database, but somebody's data all the same"u8.ToArray();
        // The zero bytes only lengthen the file; the check further down compares just the text at
        // its front.
        File.WriteAllBytes(StoreFile, [.. garbage, .. new byte[4096]]);
        var errors = new List<string>();
        void Listen(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        // The event outlives the test, so the handler is removed in the finally block even when an
        // assertion fails. Otherwise it would go on collecting errors from other tests.
        Log.EntryWritten += Listen;
        try
        {
            using var store = SqlitePreferencesStore.Open(StoreFile);
            Assert.False(store.HasKey("anything"));
            store.SetInt("fresh", 1);
        }
        finally { Log.EntryWritten -= Listen; }

        var movedAside = Directory.GetFiles(_folder.Path, "prefs.corrupt-*.db");
        // Exactly one file may be moved aside, named with eight digits, a hyphen and six digits
        // between "corrupt-" and the extension.
        var moved = Assert.Single(movedAside);
        Assert.Matches(@"prefs\.corrupt-\d{8}-\d{6}\.db$", moved);
        Assert.Equal(garbage, File.ReadAllBytes(moved).Take(garbage.Length));
        // A single error line must name both the original path and the new one, so that a reader
        // of the log can find the old data.
        var line = Assert.Single(errors);
        Assert.Contains(StoreFile, line);
        Assert.Contains(moved, line);
        // The value set after the move must be in a working database at the original path.
        using var reopened = SqlitePreferencesStore.Open(StoreFile);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_text_of_millions_of_characters_reads_back_before_and_after_a_reopen_and_when_replaced()
    {
        // Eleven characters repeated 300,000 times make 3.3 million characters. The accented
        // letter takes two bytes in UTF-8, giving 3.6 million bytes, so confusing the two lengths
        // would fail.
        var large = string.Concat(Enumerable.Repeat("0123456789\u00e9", 300_000));
        using (var store = SqlitePreferencesStore.Open(StoreFile))
        {
            store.SetString("large", large);
            store.SetString("small", "s");
            // Read once before closing and again after reopening, since the value may come from
            // memory in one case and from the file in the other.
            Assert.Equal(large, store.GetString("large"));
        }
        using (var store = SqlitePreferencesStore.Open(StoreFile))
        {
            Assert.Equal(large, store.GetString("large"));
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(large), store.GetUtf8("large"));
            Assert.Equal("s"u8.ToArray(), store.GetUtf8("small"));
            // A missing key gives an empty array, not null.
            Assert.Empty(store.GetUtf8("absent"));
            Assert.Equal(-1, store.GetInt("large", -1));
            Assert.True(store.HasKey("large"));
            // Replacing the large value with a short one must leave nothing of the old text,
            // either now or after the reopen below.
            store.SetString("large", "now small");
            Assert.Equal("now small", store.GetString("large"));
        }
        using var reopened = SqlitePreferencesStore.Open(StoreFile);
        Assert.Equal("now small", reopened.GetString("large"));
        Assert.Equal("s", reopened.GetString("small"));
    }

    /// <summary>
    /// Each case damages the row "bad", which starts as the text {"a":1}, and names the text that
    /// must survive, or null if nothing is left to keep. In this table type 1 goes with integers
    /// and type 2 with texts. The cases cover a missing value, a type that contradicts the value,
    /// types that are unknown or not numbers, a fraction, and 4294967296, which is one past the
    /// 32-bit range. In the blob, ff is not valid UTF-8 and becomes the replacement character.
    /// </summary>
    [Theory]
    [InlineData("UPDATE preferences SET value = NULL WHERE key = 'bad'", null)]
    [InlineData("UPDATE preferences SET type = 1 WHERE key = 'bad'", "{\"a\":1}")]
    [InlineData("UPDATE preferences SET type = 'two' WHERE key = 'bad'", "{\"a\":1}")]
    [InlineData("UPDATE preferences SET type = 7 WHERE key = 'bad'", "{\"a\":1}")]
    [InlineData("UPDATE preferences SET type = 2, value = 12 WHERE key = 'bad'", "12")]
    [InlineData("UPDATE preferences SET type = 1, value = 3.5 WHERE key = 'bad'", "3.5")]
    [InlineData("UPDATE preferences SET type = 1, value = 4294967296 WHERE key = 'bad'", "4294967296")]
    [InlineData("UPDATE preferences SET value = x'00ff' WHERE key = 'bad'", "\0\ufffd")]
    public void A_row_that_is_not_what_its_type_says_reads_as_absent_with_its_text_kept_aside(string garble, string? keptText)
    {
        using (var store = SqlitePreferencesStore.Open(StoreFile))
        {
            store.SetString("bad", "{\"a\":1}");
            store.SetInt("good", 5);
        }
        Garble(garble);
        var errors = new List<string>();
        void Listen(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        Log.EntryWritten += Listen;
        try
        {
            using var store = SqlitePreferencesStore.Open(StoreFile);
            Assert.False(store.HasKey("bad"));
            Assert.Equal(5, store.GetInt("good"));
            // The old text moves to the same key with "/CORRUPT" added, and that key must not
            // appear when there was no text to save.
            Assert.Equal(keptText != null, store.HasKey("bad/CORRUPT"));
            if (keptText != null) Assert.Equal(keptText, store.GetString("bad/CORRUPT"));
            // One damaged row gives one error line, and the undamaged "good" row adds none.
            var line = Assert.Single(errors);
            Assert.StartsWith("The stored value \"bad\"", line);
            store.SetString("bad", "fresh");
        }
        finally { Log.EntryWritten -= Listen; }

        // The damaged row is gone: the next start finds nothing to complain about.
        errors.Clear();
        using var reopened = SqlitePreferencesStore.Open(StoreFile);
        Assert.Equal("fresh", reopened.GetString("bad"));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Changes the file behind the store's back, between two openings of it. Requiring exactly one
    /// changed row makes a statement that matches nothing fail here, not later as a puzzling
    /// result.
    /// </summary>
    private void Garble(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void A_store_held_open_elsewhere_cannot_be_opened_and_says_why()
    {
        using var first = SqlitePreferencesStore.Open(StoreFile);
        first.SetInt("a", 1);

        // The second open comes from the same process, and it is refused as well. The message
        // names the folder, and the first store must keep working afterwards.
        var e = Assert.Throws<PreferencesStoreInUseException>(() => SqlitePreferencesStore.Open(StoreFile));
        Assert.Contains("in use by another running instance", e.Message);
        Assert.Contains(_folder.Path, e.Message);
        Assert.Equal(1, first.GetInt("a"));
    }

    [Fact]
    public void A_file_of_the_earlier_table_layout_opens_with_its_values_and_is_moved_to_the_current_one()
    {
        // Builds the older layout by hand: a table without a rowid, keyed directly by the text
        // key.
        using (var connection = new SqliteConnection($"Data Source={StoreFile};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText =
                "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;" +
                "INSERT INTO preferences VALUES ('APP_SESSION/NUMBER', 1, 7), ('SETTINGS/FLAGS', 2, '{\"music\":true}');";
            command.ExecuteNonQuery();
        }

        using (var store = SqlitePreferencesStore.Open(StoreFile))
        {
            Assert.Equal(7, store.GetInt("APP_SESSION/NUMBER"));
            Assert.Equal("{\"music\":true}", store.GetString("SETTINGS/FLAGS"));
            // Writing after the move shows that an existing key is updated in the new table; the
            // count of 2 at the end would become 3 if a second row were added.
            store.SetInt("APP_SESSION/NUMBER", 8);
        }
        using (var reopened = SqlitePreferencesStore.Open(StoreFile))
        {
            Assert.Equal(8, reopened.GetInt("APP_SESSION/NUMBER"));
            Assert.Equal("{\"music\":true}", reopened.GetString("SETTINGS/FLAGS"));
        }
        using var check = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        check.Open();
        using var query = check.CreateCommand();
        // Joins the names and definitions of the schema's objects into one string to search.
        // SQLite's automatic indexes have a null definition, and joining null would drop the whole
        // entry, name included, so coalesce turns it into an empty text.
        query.CommandText = "SELECT group_concat(name || ':' || coalesce(sql, ''), ' | ') FROM sqlite_master";
        var schema = (string)query.ExecuteScalar()!;
        Assert.DoesNotContain("WITHOUT ROWID", schema, StringComparison.OrdinalIgnoreCase);
        // No table under this name may be left behind once the rows have moved.
        Assert.DoesNotContain("preferences_without_rowid", schema);
        Assert.Contains("CREATE UNIQUE INDEX preferences_key", schema);
        query.CommandText = "SELECT count(*) FROM preferences";
        Assert.Equal(2L, query.ExecuteScalar());
    }

    [Fact]
    public void A_closed_store_refuses_work()
    {
        var store = SqlitePreferencesStore.Open(StoreFile);
        store.Dispose();
        // After Dispose both writing and reading must throw, so a late call cannot pass unnoticed
        // as a lost write or a default value.
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }

    /// <summary>
    /// The test framework calls this after each test method has returned, when stores and
    /// connections held by using are already closed.
    /// </summary>
    public void Dispose() => _folder.Dispose();
}
