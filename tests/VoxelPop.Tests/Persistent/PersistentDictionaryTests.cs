/*
 * Checks how the persistent dictionaries lay their data out in the preferences store: a value sits
 * under "prefix/key", and the keys are listed in one string under "prefix/__dic_keys__". A test
 * writes through a dictionary, or straight into the store, then reads back through a dictionary or
 * looks at the raw entry. Where persistence matters, _store.Restart() comes between the two and a
 * new dictionary is built, so nothing held by the earlier instance can answer.
 */
using System.Globalization;
using Utils.Persistent;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Persistent;

public sealed class PersistentDictionaryTests : IDisposable
{
    private const string Prefix = "SETTINGS/FLAGS";
    private const string KeyList = Prefix + "/__dic_keys__";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees the entries of another.
    /// </summary>
    private readonly StoreScope _store = new();

    [Fact]
    public void A_fresh_dictionary_lists_only_the_empty_key_and_answers_defaults()
    {
        var flags = new PersistentBoolDictionary(Prefix);

        Assert.True(flags.Get("MUSIC", true));
        // The Get above returned the caller's default without storing it, so the key still counts
        // as absent.
        Assert.False(flags.Has("MUSIC"));
        Assert.Equal([""], flags.Keys);
        var all = flags.ToDictionary();
        Assert.Equal("", Assert.Single(all).Key);
        Assert.False(all[""]);
    }

    [Fact]
    public void The_key_list_is_stored_comma_joined_after_the_empty_key_and_survives_a_restart()
    {
        var flags = new PersistentBoolDictionary(Prefix);
        flags.Set("VIBRATION", true);
        flags.Set("MUSIC", false);
        flags.Set("SFX", true);
        flags.Set("MUSIC", true); // a second write of a key leaves the list alone
        flags.Set("", true);      // the empty key is already listed

        // The leading comma is the empty key: joining "", "VIBRATION", "MUSIC" and "SFX" with
        // commas starts with nothing before the first comma.
        Assert.Equal(",VIBRATION,MUSIC,SFX", _store.Store.GetString(KeyList));
        // Bools are stored as integers; the fallback of -1 tells a missing entry from a stored 0
        // or 1.
        Assert.Equal(1, _store.Store.GetInt(Prefix + "/MUSIC", -1));
        Assert.Equal(1, _store.Store.GetInt(Prefix + "/", -1));

        _store.Restart();
        var again = new PersistentBoolDictionary(Prefix);
        Assert.Equal(["", "VIBRATION", "MUSIC", "SFX"], again.Keys);
        Assert.Equal(new Dictionary<string, bool> { [""] = true, ["VIBRATION"] = true, ["MUSIC"] = true, ["SFX"] = true }, again.ToDictionary());
    }

    [Fact]
    public void A_key_with_a_comma_splits_at_the_next_start_and_can_make_the_listing_fail()
    {
        var names = new PersistentStringDictionary("NAMES");
        names.Set("a,b", "x");
        names.Set("a", "y");
        Assert.Equal("x", names.Get("a,b", ""));

        _store.Restart();
        var again = new PersistentStringDictionary("NAMES");
        // The list was stored as ",a,b,a": the empty key, then "a,b", then "a". Split at its
        // commas it gives four keys, with "a" twice.
        Assert.Equal(["", "a", "b", "a"], again.Keys);
        // A dictionary cannot take the key "a" a second time, hence the ArgumentException.
        Assert.Throws<ArgumentException>(() => again.ToDictionary());
    }

    [Fact]
    public void Bools_read_any_non_zero_integer_as_true_and_other_kinds_as_the_default()
    {
        _store.Store.SetInt(Prefix + "/FIVE", 5);
        _store.Store.SetString(Prefix + "/TEXT", "1");
        // Both entries went straight into the store and are in no key list, so Has below must look
        // for the value itself.
        var flags = new PersistentBoolDictionary(Prefix);

        Assert.True(flags.Get("FIVE", false));
        Assert.False(flags.Get("TEXT", false));
        Assert.True(flags.Has("TEXT"));
    }

    [Theory]
    [InlineData("12345678901234", 12345678901234L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("12ab", 0L)]                  // letters: 0, not the caller's default
    [InlineData("99999999999999999999", 0L)]  // overflow: 0
    [InlineData("", 7L)]                      // empty text counts as absent
    public void Longs_read_back_their_text_and_bad_text_reads_as_zero(string stored, long expected)
    {
        _store.Store.SetString("L/n", stored);
        // The default of 7 differs from 0, so a row shows whether its text was taken as absent (7)
        // or as unreadable (0).
        Assert.Equal(expected, new PersistentLongDictionary("L").Get("n", 7));
    }

    [Fact]
    public void Longs_ints_and_strings_round_trip_through_a_restart()
    {
        new PersistentLongDictionary("L").Set("big", long.MaxValue);
        new PersistentIntDictionary("I").Set("n", int.MinValue);
        // A comma in a value does no harm, because only keys are joined into the list.
        new PersistentStringDictionary("S").Set("t", "hello, world");
        _store.Restart();

        Assert.Equal(long.MaxValue, new PersistentLongDictionary("L").Get("big", 0));
        Assert.Equal(long.MaxValue.ToString(CultureInfo.InvariantCulture), _store.Store.GetString("L/big"));
        Assert.Equal(int.MinValue, new PersistentIntDictionary("I").Get("n", 0));
        Assert.Equal("hello, world", new PersistentStringDictionary("S").Get("t", ""));
    }

    [Fact]
    public void Floats_and_doubles_are_written_in_the_invariant_form_and_read_back_exactly()
    {
        new PersistentFloatDictionary("F").Set("x", 1.5f);
        // A third has no finite binary or decimal form, so exact equality after the restart needs
        // text with enough digits to round-trip.
        new PersistentFloatDictionary("F").Set("third", 1f / 3);
        new PersistentDoubleDictionary("D").Set("y", -0.125);
        new PersistentDoubleDictionary("D").Set("big", 1.25e300);
        _store.Restart();

        Assert.Equal("1.5", _store.Store.GetString("F/x"));
        Assert.Equal("-0.125", _store.Store.GetString("D/y"));
        Assert.Equal(1.5f, new PersistentFloatDictionary("F").Get("x", 0));
        Assert.Equal(1f / 3, new PersistentFloatDictionary("F").Get("third", 0));
        Assert.Equal(-0.125, new PersistentDoubleDictionary("D").Get("y", 0));
        Assert.Equal(1.25e300, new PersistentDoubleDictionary("D").Get("big", 0));
    }

    /// <summary>
    /// A single comma is read as the decimal point, so "1,5" gives 1.5; two commas or words give 0,
    /// not the caller's default.
    /// </summary>
    [Theory]
    [InlineData("1,5", 1.5)]
    [InlineData("-0,125", -0.125)]
    [InlineData("2,5E-05", 2.5e-5)]
    [InlineData("1.5", 1.5)]
    [InlineData("1,2,3", 0)]
    [InlineData("one half", 0)]
    public void A_value_a_decimal_comma_locale_wrote_into_the_file_reads_as_its_number(string stored, double expected)
    {
        // Three numbers keep the outcomes apart: 9 is the value first written, 7 the caller's
        // default and 0 the result for unreadable text.
        new PersistentDoubleDictionary("D").Set("v", 9);
        new PersistentFloatDictionary("F").Set("v", 9);
        _store.Restart(file =>
        {
            // Without pooling, disposing the connection closes the file instead of keeping its
            // handle open for reuse.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE preferences SET value = $text WHERE key IN ('D/v', 'F/v')";
            command.Parameters.AddWithValue("$text", stored);
            // Both rows must exist and change, otherwise the reads below would be judging the old
            // 9.
            Assert.Equal(2, command.ExecuteNonQuery());
        });

        Assert.Equal(expected, new PersistentDoubleDictionary("D").Get("v", 7));
        Assert.Equal((float)expected, new PersistentFloatDictionary("F").Get("v", 7));
    }

    [Fact]
    public void Two_dictionaries_on_one_prefix_share_values_and_the_last_new_key_decides_the_list()
    {
        // Both instances start from an empty list. The first stores ",a"; the second, which knows
        // nothing of "a", then stores ",b" over it. Values are looked up in the store, so the
        // first still finds "b".
        var first = new PersistentIntDictionary("P");
        var second = new PersistentIntDictionary("P");
        first.Set("a", 1);
        second.Set("b", 2);

        Assert.Equal(2, first.Get("b", 0));
        Assert.Equal(",b", _store.Store.GetString("P/__dic_keys__"));
    }

    public void Dispose() => _store.Dispose();
}
