/*
 * Runs the same checks against the in-memory and the SQLite store, so that one can stand in for
 * the other. Each theory takes a store's name from Stores and has Create open an empty one. xUnit
 * makes a new instance of the class for each case, so cases share no folder, and the store is
 * closed before Dispose lets the folder go.
 */
using Platform.Storage;
using Platform.Tests.Support;

namespace Platform.Tests.Storage;

/// <summary>What every preferences store answers, whether it keeps its values in memory or in a file.</summary>
public sealed class PreferencesStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    private IPreferencesStore Create(string kind) =>
        kind == "memory" ? new MemoryPreferencesStore() : SqlitePreferencesStore.Open(_folder.File("prefs.db"));

    [Theory, MemberData(nameof(Stores))]
    public void Absent_keys_answer_the_defaults(string kind)
    {
        using var store = Create(kind);
        Assert.False(store.HasKey("A"));
        Assert.Equal(0, store.GetInt("A"));
        Assert.Equal(7, store.GetInt("A", 7));
        Assert.Equal("", store.GetString("A"));
        Assert.Equal("d", store.GetString("A", "d"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_key_holds_one_type_and_reading_the_other_type_answers_the_default(string kind)
    {
        using var store = Create(kind);
        store.SetInt("N", -42);
        store.SetString("S", "text");
        Assert.Equal(-42, store.GetInt("N", 5));
        Assert.Equal("fallback", store.GetString("N", "fallback"));
        Assert.Equal("text", store.GetString("S"));
        // A value of the other type reads like an absent key: neither converted nor an error.
        Assert.Equal(5, store.GetInt("S", 5));

        // Writing the other type replaces the value and its type.
        store.SetString("N", "now text");
        Assert.Equal("now text", store.GetString("N"));
        Assert.Equal(9, store.GetInt("N", 9));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Delete_removes_a_key_and_ignores_an_absent_one(string kind)
    {
        using var store = Create(kind);
        store.SetInt("A", 1);
        store.DeleteKey("A");
        // Deleting an absent key must pass without throwing.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("A"));
        Assert.Equal(3, store.GetInt("A", 3));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Keys_are_exact_and_values_keep_every_character(string kind)
    {
        using var store = Create(kind);
        // Quotes, SQL text, a line break, accents and a control character would show up any value
        // pasted into a statement or cut short.
        var awkward = "line1\nline2 \"quoted\" 'single' ; DROP TABLE preferences; -- ünï©ødé \u0001";
        store.SetString("", "empty key");
        store.SetString("k", awkward);
        store.SetString("K", "upper");
        // 1,048,576 characters, to show that long values are not truncated.
        store.SetString("big", new string('x', 1 << 20));

        Assert.Equal("empty key", store.GetString(""));
        Assert.Equal(awkward, store.GetString("k"));
        Assert.Equal("upper", store.GetString("K"));
        Assert.Equal(1 << 20, store.GetString("big").Length);
        // Keys are not trimmed, so a trailing space names another, absent key, just as "k" and "K"
        // stay apart.
        Assert.Equal("", store.GetString("k "));
    }

    public void Dispose() => _folder.Dispose();
}
