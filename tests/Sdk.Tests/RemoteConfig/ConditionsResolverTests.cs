/*
 * Checks how ConditionsResolver picks a parameter's value from its conditions. The constructor
 * parses the condition list; ResolveConditions then evaluates it against an audience and leaves
 * the outcome in each parameter's SelectedVariant, which the tests read. The shared Conditions
 * text and the default audience together decide which conditions fit.
 */
using PellarSdk.Morvane.Parameters;
using PellarSdk.Morvane.Resolvers.Conditions;

namespace Sdk.Tests.RemoteConfig;

public class ConditionsResolverTests
{
    // Condition 1 fits (Canada, priority 2), 2 fits (level above 3, priority 1), 3 does not (US), 4 fits (no rules).
    private const string Conditions = """
        [
          { "id": 1, "name": "canada", "priority": 2, "performed_events": [],
            "segments": [ { "id": 10, "type": "string", "value": ["CA"], "option": "device_country", "condition": "=" } ] },
          { "id": 2, "name": "advanced", "priority": 1, "performed_events": [ { "id": 20, "name": "level_complete", "count": 3, "condition": ">=" } ],
            "segments": [ { "id": 11, "type": "numeric", "value": [3], "option": "level", "condition": ">" } ] },
          { "id": 3, "name": "us", "priority": 0, "performed_events": [],
            "segments": [ { "id": 12, "type": "string", "value": ["US"], "option": "device_country", "condition": "=" } ] },
          { "id": 4, "name": "everyone", "priority": 5, "segments": [], "performed_events": [] }
        ]
        """;

    /// <summary>
    /// The lowest priority number wins, whatever the order of the list: condition 2 (priority 1)
    /// beats 1 (priority 2), and 1 beats 4 (priority 5) although 4 is listed first. Condition 3 has
    /// priority 0 but does not fit, so it is passed over. With no fitting condition, an unknown id
    /// such as 99 or an empty list, the parameter's own value of 30 stays.
    /// </summary>
    [Theory]
    [InlineData("""[ { "value": 1, "condition_id": 1 }, { "value": 2, "condition_id": 2 } ]""", 2)]
    [InlineData("""[ { "value": 1, "condition_id": 1 }, { "value": 3, "condition_id": 3 } ]""", 1)]
    [InlineData("""[ { "value": 4, "condition_id": 4 }, { "value": 1, "condition_id": 1 } ]""", 1)]
    [InlineData("""[ { "value": 3, "condition_id": 3 } ]""", 30)]
    [InlineData("""[ { "value": 9, "condition_id": 99 } ]""", 30)]
    [InlineData("""[]""", 30)]
    [InlineData("""[ { "value": 4, "condition_id": 4 } ]""", 4)]
    public void A_parameter_takes_the_value_of_its_first_fitting_condition_by_priority(string valuesByCondition, long expected)
    {
        var parameter = ParameterWith(valuesByCondition);
        new ConditionsResolver(Json.Objects(Conditions)).ResolveConditions([parameter], Audiences.Default);
        Assert.Equal(expected, parameter.SelectedVariant.LongValue);
    }

    [Fact]
    public void A_condition_without_a_value_selects_nothing()
    {
        var parameter = ParameterWith("""[ { "condition_id": 4 } ]""");
        new ConditionsResolver(Json.Objects(Conditions)).ResolveConditions([parameter], Audiences.Default);
        // The condition fits, so it decides the result even without a value: the selection is null
        // and does not fall back to the default of 30.
        Assert.Null(parameter.SelectedVariant.Value);
    }

    [Fact]
    public void A_condition_that_cannot_be_evaluated_fails_the_resolution()
    {
        // A numeric comparison is applied to geo_city, which is "New York" in the default audience
        // and cannot be read as a number. This has to surface as an exception and not count as a
        // condition that does not fit.
        var conditions = Json.Objects("""
            [ { "id": 1, "name": "bad", "priority": 0, "performed_events": [],
                "segments": [ { "id": 10, "type": "numeric", "value": [1], "option": "geo_city", "condition": ">" } ] } ]
            """);
        var resolver = new ConditionsResolver(conditions);
        Assert.Throws<FormatException>(() => resolver.ResolveConditions([ParameterWith("""[ { "value": 1, "condition_id": 1 } ]""")], Audiences.Default));
    }

    [Fact]
    public void A_malformed_condition_fails_to_build()
    {
        // The text "high" stands where a number is required. The constructor itself throws, before
        // any parameter is resolved, and the message names the field.
        var error = Assert.ThrowsAny<Exception>(() => new ConditionsResolver(Json.Objects("""[ { "id": 1, "name": "x", "priority": "high", "segments": [], "performed_events": [] } ]""")));
        Assert.Contains("\"priority\"", error.Message);
    }

    /// <summary>
    /// The default value 30 is distinct from the condition values in the tests, so a fallback is
    /// easy to recognise. The argument is inserted as raw JSON and must include its own brackets.
    /// </summary>
    private static Parameter ParameterWith(string valuesByCondition) =>
        new(Json.Object($$"""{ "id": 1, "key": "reward_delay", "value": 30, "description": "", "conditions": {{valuesByCondition}} }"""));
}
