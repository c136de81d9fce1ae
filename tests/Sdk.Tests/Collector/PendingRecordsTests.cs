/*
 * Checks the table of pending records: which key a new record gets, the order in which records are
 * kept and the JSON text they produce. Add returns the key it really used, which may differ from
 * the one asked for.
 */
using PellarSdk.Lorrik;

namespace Sdk.Tests.Collector;

public sealed class PendingRecordsTests
{
    [Theory]
    [InlineData(new string[0], "5")]
    [InlineData(new[] { "5" }, "05")]
    [InlineData(new[] { "5", "05" }, "005")]
    [InlineData(new[] { "05" }, "5")]
    [InlineData(new[] { "5", "005" }, "05")]
    [InlineData(new[] { "6", "06" }, "5")]
    public void A_taken_key_gets_zeros_in_front_until_it_is_free(string[] taken, string expected)
    {
        var records = new PendingRecords<int>();
        foreach (var key in taken) records.Add(key, 0, "0");

        // The first free key wins, not one longer than the longest taken: with 5 and 005 taken the
        // answer is 05.
        Assert.Equal(expected, records.Add("5", 1, "1"));
    }

    [Fact]
    public void A_key_freed_by_a_removal_is_used_again()
    {
        var records = new PendingRecords<int>();
        records.Add("5", 1, "1");
        records.Add("5", 2, "2");
        records.Add("5", 3, "3");
        records.Remove(["5", "005"]);

        Assert.Equal("5", records.Add("5", 4, "4"));
        Assert.Equal("005", records.Add("5", 5, "5"));
        // New records go to the end even when their key was used before. A plain Dictionary
        // refills freed slots and would lose this order, which uploads depend on.
        Assert.Equal(["05", "5", "005"], records.Keys);
        Assert.Equal("""{"05":2,"5":4,"005":5}""", records.ToJsonText());
    }

    [Fact]
    public void An_empty_table_is_an_empty_object()
    {
        var records = new PendingRecords<int>();
        Assert.Equal("{}", records.ToJsonText());
        records.Add("1", 1, "true");
        records.Remove(["1"]);
        Assert.Equal("{}", records.ToJsonText());
    }
}
