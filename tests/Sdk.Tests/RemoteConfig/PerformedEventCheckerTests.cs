/*
 * Checks rules on how often an event was performed, built from JSON and tested against the
 * counters of Audiences.Default. The rows fit a level_complete counter of 3 and no counter for
 * never_counted.
 */
using PellarSdk.Morvane.Conditions.Checkers;

namespace Sdk.Tests.RemoteConfig;

public class PerformedEventCheckerTests
{
    /// <summary>
    /// A missing counter is not taken as zero: never_counted fails even "&gt;= 0" and "!= 5", and
    /// fits just "not_set". An empty condition fits nothing here.
    /// </summary>
    [Theory]
    [InlineData("level_complete", ">=", 3, true)]
    [InlineData("level_complete", ">=", 4, false)]
    [InlineData("level_complete", ">", 2, true)]
    [InlineData("level_complete", "<", 4, true)]
    [InlineData("level_complete", "<=", 2, false)]
    [InlineData("level_complete", "=", 3, true)]
    [InlineData("level_complete", "!=", 3, false)]
    [InlineData("level_complete", "not_set", 0, false)]
    [InlineData("level_complete", "set", 1, false)]
    [InlineData("level_complete", "", 3, false)]
    [InlineData("never_counted", ">=", 0, false)]
    [InlineData("never_counted", "!=", 5, false)]
    [InlineData("never_counted", "not_set", 0, true)]
    public void Rules_test_the_event_counters(string eventName, string condition, int count, bool fits)
    {
        var rule = new PerformedEventChecker(Json.Object($$"""{ "id": 1, "name": "{{eventName}}", "count": {{count}}, "condition": "{{condition}}" }"""));
        Assert.Equal(fits, rule.IsFit(Audiences.Default));
    }

    /// <summary>
    /// Errors surface in the constructor, before IsFit is called. In the last row both name and
    /// count are null, and the message must be about the count.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": 1, "name": "e", "condition": ">=" }""", "\"count\" is missing")]
    [InlineData("""{ "id": 1, "name": "e", "count": 1.5, "condition": ">=" }""", "\"count\" must be a 32-bit integer")]
    [InlineData("""{ "id": 1, "name": null, "count": null, "condition": ">=" }""", "\"count\" must not be null")]
    public void A_malformed_rule_fails_to_build(string json, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => new PerformedEventChecker(Json.Object(json)));
        Assert.Contains(message, error.Message);
    }
}
