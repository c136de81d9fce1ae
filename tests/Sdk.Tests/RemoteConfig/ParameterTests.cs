/*
 * Checks how the Parameter constructor reads its JSON: the members it requires, their types, the
 * default it starts on and its values by condition id. Parsing and validation happen in the
 * constructor, so malformed input fails there and not at a later read.
 */
using System.Text.Json.Nodes;
using PellarSdk.Morvane.Parameters;

namespace Sdk.Tests.RemoteConfig;

public class ParameterTests
{
    [Fact]
    public void A_parameter_starts_on_its_default_and_keeps_its_values_by_condition()
    {
        // A null description becomes an empty string. Condition 8 has no value but is kept with a
        // null one instead of being dropped.
        var parameter = new Parameter(Json.Object("""
            { "id": 3, "key": "reward_delay", "value": 30, "description": null,
              "conditions": [ { "value": 45, "condition_id": 7 }, { "condition_id": 8 } ] }
            """));

        Assert.Equal((3, "reward_delay", ""), (parameter.Id, parameter.Key, parameter.Description));
        Assert.Equal(30, parameter.SelectedVariant.LongValue);
        Assert.Equal(45, parameter.ValuesByConditions[7].Value!.GetValue<int>());
        Assert.Null(parameter.ValuesByConditions[8].Value);
    }

    [Fact]
    public void A_parameter_without_a_value_reads_as_nothing()
    {
        // "value" is optional. SelectedVariant still exists without it and reads as an empty text
        // and 0, so callers need no null check.
        var parameter = new Parameter(Json.Object("""{ "id": 1, "key": "k", "description": "", "conditions": [] }"""));
        Assert.Null(parameter.DefaultValue);
        Assert.Equal(("", 0L), (parameter.SelectedVariant.StringValue, parameter.SelectedVariant.LongValue));
    }

    /// <summary>
    /// "description" may be null but not absent, while "conditions" may be neither. Ids are not
    /// converted from text or rounded, and 2147483648 is one above the largest 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": 1, "key": "k", "value": 1, "description": "", "conditions": [ { "value": 1, "condition_id": 4 }, { "value": 2, "condition_id": 4 } ] }""", "condition 4 more than once")]
    [InlineData("""{ "key": "k", "value": 1, "description": "", "conditions": [] }""", "\"id\" is missing")]
    [InlineData("""{ "id": "1", "key": "k", "value": 1, "description": "", "conditions": [] }""", "\"id\" must be a 32-bit integer")]
    [InlineData("""{ "id": 2147483648, "key": "k", "value": 1, "description": "", "conditions": [] }""", "\"id\" must be a 32-bit integer")]
    [InlineData("""{ "id": 1.5, "key": "k", "value": 1, "description": "", "conditions": [] }""", "\"id\" must be a 32-bit integer")]
    [InlineData("""{ "id": 1, "key": 5, "value": 1, "description": "", "conditions": [] }""", "\"key\" must be a string")]
    [InlineData("""{ "id": 1, "key": "k", "value": 1, "conditions": [] }""", "\"description\" is missing")]
    [InlineData("""{ "id": 1, "key": "k", "value": 1, "description": "", "conditions": {} }""", "\"conditions\" must be an array")]
    [InlineData("""{ "id": 1, "key": "k", "value": 1, "description": "", "conditions": null }""", "\"conditions\" must not be null")]
    [InlineData("""{ "id": 1, "key": "k", "value": 1, "description": "", "conditions": [ 3 ] }""", "element 0")]
    [InlineData("""{ "id": 1, "key": "k", "value": 1, "description": "", "conditions": [ { "value": 1 } ] }""", "\"condition_id\" is missing")]
    public void A_malformed_parameter_fails_with_a_message_naming_the_fault(string json, string message)
    {
        // Accepts any exception type, as only the message that names the fault is checked.
        var error = Assert.ThrowsAny<Exception>(() => new Parameter(Json.Object(json)));
        Assert.Contains(message, error.Message);
    }
}
