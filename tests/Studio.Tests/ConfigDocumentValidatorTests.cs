/*
 * Checks which remote configuration documents ConfigDocumentValidator lets through and which it
 * refuses with status 400 and a message that gives place and reason. The refusal cases start from
 * one complete document, Full: the test parses it anew, lets Break apply a single named fault, and
 * validates the result. A fault's name links its row in Broken to its case in Break, so a new
 * fault needs an entry in both.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Studio.Http;
using Studio.RemoteConfig;

namespace Studio.Tests;

public sealed class ConfigDocumentValidatorTests
{
    // Every member the game reads, once: a parameter with a per-condition value, a condition with a segment and a
    // performed event, an experiment with two variants (one with a null share).
    private const string Full = """
        {"remote_config":{
           "parameters":[{"id":1,"key":"reward_delay","value":30,"description":null,"conditions":[{"value":45,"condition_id":3}]}],
           "conditions":[{"id":3,"name":"veterans","priority":1,
              "segments":[{"id":1,"type":"version","value":["1.10"],"option":"app_version","condition":">="}],
              "performed_events":[{"id":2,"name":"level_complete","count":3,"condition":">="}]}]},
         "experiments":[{"id":9,"name":"delay","description":"","status":"running","new_users_only":false,"percentage":50,
           "variants":[{"id":1,"name":"A","percentage":50,"parameters":[{"key":"reward_delay","value":20,"use_default_value":false}]},
                       {"id":2,"name":"B","percentage":null,"parameters":[{"key":"reward_delay","use_default_value":true}]}],
           "segments":[],"performed_events":[]}]}
        """;

    /// <summary>
    /// There is nothing to assert here: Validate reports a refusal by throwing, and an exception
    /// fails the test.
    /// </summary>
    [Fact]
    public void TheShippedDefaultAndADocumentUsingEveryMemberPass()
    {
        ConfigDocumentValidator.Validate(JsonDocument.Parse(DefaultConfig.Text).RootElement);
        ConfigDocumentValidator.Validate(JsonDocument.Parse(Full).RootElement);
    }

    /// <summary>
    /// The first string selects the damage in Break, the second is a fragment the message must
    /// contain. Some fragments hold the full path and others only the telling part, so wording
    /// around them may change without failing a row.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "experiments inside remote_config", "experiments is missing" },
        { "remote_config.parameters[0].key = 7", "remote_config.parameters[0].key must be a string" },
        { "remote_config.parameters[0].id = 1.5", "remote_config.parameters[0].id must be a 32-bit whole number" },
        { "remote_config.parameters[0].conditions[0].condition_id removed", "remote_config.parameters[0].conditions[0].condition_id is missing" },
        { "second value for condition 3", "gives condition 3 a second value" },
        { "second parameter reward_delay", "repeats the key \"reward_delay\"" },
        { "remote_config.conditions[0].segments[0].value = \"1.10\"", "remote_config.conditions[0].segments[0].value must be an array" },
        { "remote_config.conditions[0].performed_events[0].count removed", "performed_events[0].count is missing" },
        { "experiments[0].status = \"paused\"", "experiments[0].status must be one of running, collecting, skipped" },
        { "experiments[0].percentage = 150", "experiments[0].percentage must lie between 0 and 100" },
        { "experiments[0].variants[1].percentage = \"half\"", "experiments[0].variants[1].percentage must be a number or null" },
        { "experiments[0].variants[1].percentage = 60", "share 110 percent" },
        { "experiments[0].variants = []", "must hold at least one variant" },
        { "experiments[0].new_users_only = \"no\"", "experiments[0].new_users_only must be true or false" },
        { "second experiment 9", "repeats the id 9" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void ADocumentTheGameCouldNotActivateIsRefusedWithWhereAndWhy(string fault, string reason)
    {
        // Parsing inside the test gives each row its own nodes, so the changes made by Break
        // cannot leak into another row.
        var document = Break(JsonNode.Parse(Full)!.AsObject(), fault);

        // The faults need mutable JsonNode objects while Validate takes a JsonElement, hence the
        // detour through text. Assert.Throws accepts this exact exception type only, so a stray
        // parsing or lookup error would fail the row.
        var refused = Assert.Throws<BodyRejectedException>(() => ConfigDocumentValidator.Validate(JsonDocument.Parse(document.ToJsonString()).RootElement));

        Assert.Equal(400, refused.StatusCode);
        Assert.Contains(reason, refused.Message);
    }

    [Fact]
    public void ASkippedExperimentMayHaveNoVariants()
    {
        var document = JsonNode.Parse(Full)!.AsObject();
        // The status is what makes the empty list acceptable: the same list under "running" is
        // refused in the "experiments[0].variants = []" row.
        document["experiments"]![0]!["status"] = "skipped";
        document["experiments"]![0]!["variants"] = new JsonArray();

        ConfigDocumentValidator.Validate(JsonDocument.Parse(document.ToJsonString()).RootElement);
    }

    /// <summary>
    /// Changes the given document in place and returns that same object, so callers must pass one
    /// they own.
    /// </summary>
    private static JsonObject Break(JsonObject document, string fault)
    {
        var remote = document["remote_config"]!;
        var parameter = remote["parameters"]![0]!;
        var experiment = document["experiments"]![0]!;
        switch (fault)
        {
            case "experiments inside remote_config":
                var experiments = document["experiments"]!;
                // A JsonNode can have only one parent. It must be detached here before it is
                // attached under remote_config, or the assignment would throw.
                document.Remove("experiments");
                remote["experiments"] = experiments;
                break;
            case "remote_config.parameters[0].key = 7": parameter["key"] = 7; break;
            // Still a valid JSON number, so the refusal has to come from the check for whole
            // numbers.
            case "remote_config.parameters[0].id = 1.5": parameter["id"] = 1.5; break;
            case "remote_config.parameters[0].conditions[0].condition_id removed": parameter["conditions"]![0]!.AsObject().Remove("condition_id"); break;
            // Joins the existing value 45 for the same condition, leaving two candidates for
            // condition 3.
            case "second value for condition 3": parameter["conditions"]!.AsArray().Add(JsonNode.Parse("""{"value":1,"condition_id":3}""")); break;
            // The clone is needed because the original node already has a parent. It repeats the
            // id as well as the key, and the expected message is the one about the key.
            case "second parameter reward_delay": remote["parameters"]!.AsArray().Add(parameter.DeepClone()); break;
            case "remote_config.conditions[0].segments[0].value = \"1.10\"": remote["conditions"]![0]!["segments"]![0]!["value"] = "1.10"; break;
            case "remote_config.conditions[0].performed_events[0].count removed": remote["conditions"]![0]!["performed_events"]![0]!.AsObject().Remove("count"); break;
            case "experiments[0].status = \"paused\"": experiment["status"] = "paused"; break;
            case "experiments[0].percentage = 150": experiment["percentage"] = 150; break;
            // Full already has null at this place and passes, so it is the text that is refused,
            // not the lack of a number.
            case "experiments[0].variants[1].percentage = \"half\"": experiment["variants"]![1]!["percentage"] = "half"; break;
            // Variant A keeps its 50, so the sum is 50 + 60 = 110. Both shares lie within 0 to 100
            // on their own; only the sum breaks the rule.
            case "experiments[0].variants[1].percentage = 60": experiment["variants"]![1]!["percentage"] = 60; break;
            case "experiments[0].variants = []": experiment["variants"] = new JsonArray(); break;
            case "experiments[0].new_users_only = \"no\"": experiment["new_users_only"] = "no"; break;
            case "second experiment 9": document["experiments"]!.AsArray().Add(experiment.DeepClone()); break;
            // A row without a matching case fails here with its name, before an undamaged document
            // reaches the validator.
            default: throw new ArgumentException(fault);
        }
        return document;
    }
}
