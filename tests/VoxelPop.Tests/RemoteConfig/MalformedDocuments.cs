/*
 * Produces a repeatable series of broken configuration bodies, each with a name that tells what
 * was done to it. Generate goes through a cycle of ten and picks a builder for each place; most
 * builders parse Valid anew, damage one spot and write it back as bytes, while a few work on its
 * text or bytes. Locate turns a dotted path into a container and a member, which Remove or Set
 * then changes. All builders draw from one Random, so an added or dropped draw changes the
 * documents after it.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace VoxelPop.Tests.RemoteConfig;

/// <summary>
/// Configuration documents that must not activate, made from one valid document that sets
/// "interDelayAfterRewardInSeconds" to 45: a required member dropped or given a wrong type, members moved to the
/// wrong level, huge or deeply nested arrays, text that is not JSON, bytes that are not UTF-8. Seeded.
/// </summary>
internal static class MalformedDocuments
{
    /// <summary>
    /// The paths in Required point at element 0 of the arrays, so those lists must not become
    /// empty. Two builders also search this text literally, for "value": 45 and for pause, and one
    /// of them needs it to stay pure ASCII.
    /// </summary>
    public const string Valid = """
        {
          "remote_config": {
            "parameters": [
              { "id": 1, "key": "interDelayAfterRewardInSeconds", "value": 45, "description": "pause",
                "conditions": [ { "value": 50, "condition_id": 10 } ] },
              { "id": 2, "key": "offers", "value": "[]", "description": null, "conditions": [] }
            ],
            "conditions": [
              { "id": 10, "name": "nobody", "priority": 1,
                "segments": [ { "id": 100, "type": "string", "value": ["XX"], "option": "geo_country", "condition": "=" } ],
                "performed_events": [ { "id": 200, "name": "level_complete", "count": 1000, "condition": ">=" } ] }
            ]
          },
          "experiments": [
            { "id": 5, "name": "e", "description": "", "status": "running", "new_users_only": false, "percentage": 0,
              "variants": [ { "id": 51, "name": "a", "percentage": null,
                              "parameters": [ { "key": "interDelayAfterRewardInSeconds", "value": 60, "use_default_value": false } ] } ],
              "segments": [ { "id": 101, "type": "numeric", "value": [1], "option": "level", "condition": ">" } ],
              "performed_events": [ { "id": 201, "name": "x", "count": 1, "condition": "not_set" } ] }
          ]
        }
        """;

    /// <summary>
    /// Status is text limited to certain words: "Running" is fine as Text but wrong as Status,
    /// where "running" is expected.
    /// </summary>
    private enum Kind { Integer, Float, Text, Boolean, Array, Object, Status }

    // Every member the activation must find, by where it sits, with the kind it must have.
    private static readonly (string Path, Kind Kind)[] Required =
    [
        ("remote_config", Kind.Object), ("experiments", Kind.Array), ("remote_config.parameters", Kind.Array), ("remote_config.conditions", Kind.Array),
        ("remote_config.parameters.0.id", Kind.Integer), ("remote_config.parameters.0.key", Kind.Text),
        ("remote_config.parameters.0.description", Kind.Text), ("remote_config.parameters.0.conditions", Kind.Array),
        ("remote_config.parameters.0.conditions.0.condition_id", Kind.Integer),
        ("remote_config.conditions.0.id", Kind.Integer), ("remote_config.conditions.0.name", Kind.Text),
        ("remote_config.conditions.0.priority", Kind.Integer), ("remote_config.conditions.0.segments", Kind.Array),
        ("remote_config.conditions.0.performed_events", Kind.Array),
        ("remote_config.conditions.0.segments.0.id", Kind.Integer), ("remote_config.conditions.0.segments.0.type", Kind.Text),
        ("remote_config.conditions.0.segments.0.value", Kind.Array), ("remote_config.conditions.0.segments.0.option", Kind.Text),
        ("remote_config.conditions.0.segments.0.condition", Kind.Text),
        ("remote_config.conditions.0.performed_events.0.id", Kind.Integer), ("remote_config.conditions.0.performed_events.0.name", Kind.Text),
        ("remote_config.conditions.0.performed_events.0.count", Kind.Integer),
        ("remote_config.conditions.0.performed_events.0.condition", Kind.Text),
        ("experiments.0.id", Kind.Integer), ("experiments.0.name", Kind.Text), ("experiments.0.description", Kind.Text),
        ("experiments.0.status", Kind.Status), ("experiments.0.new_users_only", Kind.Boolean), ("experiments.0.percentage", Kind.Float),
        ("experiments.0.variants", Kind.Array), ("experiments.0.segments", Kind.Array), ("experiments.0.performed_events", Kind.Array),
        ("experiments.0.variants.0.id", Kind.Integer), ("experiments.0.variants.0.name", Kind.Text),
        ("experiments.0.variants.0.parameters", Kind.Array), ("experiments.0.variants.0.parameters.0.key", Kind.Text),
        ("experiments.0.variants.0.parameters.0.use_default_value", Kind.Boolean),
        ("experiments.0.segments.0.value", Kind.Array), ("experiments.0.performed_events.0.count", Kind.Integer),
    ];

    // Values of the wrong kind for each kind; null is wrong for all but texts (and the variant's share, not listed).
    private static readonly Dictionary<Kind, string[]> Wrong = new()
    {
        [Kind.Integer] = ["\"1\"", "1.5", "2147483648", "true", "null", "[]", "{}"],
        [Kind.Float] = ["\"50\"", "true", "null", "[50]", "{}"],
        [Kind.Text] = ["5", "true", "[]", "{}", "[\"a\"]"],
        [Kind.Boolean] = ["\"true\"", "1", "null", "[]"],
        [Kind.Array] = ["{}", "\"[]\"", "null", "1", "true"],
        [Kind.Object] = ["[]", "null", "\"{}\"", "7"],
        [Kind.Status] = ["\"paused\"", "\"Running\"", "\"\"", "null", "1"],
    };

    /// <summary>
    /// The generator is created inside the iterator, so each enumeration with the same seed gives
    /// the same documents. The number in front of a name is its index, which helps to find a
    /// failing case again.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Body)> Generate(int count, int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            // Of every ten documents four lack a member, four hold a wrong kind, one is
            // restructured and one is not a usable document at all.
            var (name, body) = (i % 10) switch
            {
                < 4 => Dropped(random),
                < 8 => WrongKind(random),
                8 => Structural(random, i),
                _ => NotJson(random),
            };
            yield return ($"{i}: {name}", body);
        }
    }

    private static (string, byte[]) Dropped(Random random)
    {
        var (path, _) = Required[random.Next(Required.Length)];
        // Parsed anew each time, because the tree is changed in place and the damage must not
        // carry over to the next document.
        var document = JsonNode.Parse(Valid)!;
        var (parent, member) = Locate(document, path);
        Remove(parent, member);
        return ($"without {path}", Utf8(document.ToJsonString()));
    }

    private static (string, byte[]) WrongKind(Random random)
    {
        var (path, kind) = Required[random.Next(Required.Length)];
        var wrong = Wrong[kind][random.Next(Wrong[kind].Length)];
        var document = JsonNode.Parse(Valid)!;
        var (parent, member) = Locate(document, path);
        // Parsing the text null yields a null node, and Set then writes it as a JSON null, so the
        // member is present but empty.
        Set(parent, member, JsonNode.Parse(wrong));
        return ($"{path} = {wrong}", Utf8(document.ToJsonString()));
    }

    private static (string, byte[]) Structural(Random random, int i)
    {
        var document = JsonNode.Parse(Valid)!.AsObject();
        // Only indexes ending in 8 get here, so dividing by 10 steps through the cases in turn: 8
        // gives case 0, 18 case 1 and 58 the default. Fewer than 59 documents leave some shapes
        // out.
        switch (i / 10 % 6)
        {
            case 0:
                // The experiments one level too deep: the top-level member is then missing.
                var experiments = document["experiments"]!;
                // A node can have only one parent, so it must be detached here before it is
                // attached below.
                document.Remove("experiments");
                document["remote_config"]!.AsObject()["experiments"] = experiments;
                return ("experiments inside remote_config", Utf8(document.ToJsonString()));
            case 1:
                // A huge parameter list whose last element is broken.
                var parameters = document["remote_config"]!["parameters"]!.AsArray();
                // The ids start at 10 and the keys run from p0 to p19999, clear of the two
                // parameters already there, so the last element is the only broken one.
                for (var p = 0; p < 20_000; p++)
                    parameters.Add(JsonNode.Parse($$"""{ "id": {{p + 10}}, "key": "p{{p}}", "value": {{p}}, "description": "", "conditions": [] }"""));
                // Its id is text and it has no value. Coming last, it is reached only after
                // thousands of good entries have been read.
                parameters.Add(JsonNode.Parse("""{ "id": "last", "key": "broken", "description": "", "conditions": [] }"""));
                return ("20,000 parameters, the last broken", Utf8(document.ToJsonString()));
            case 2:
                // Nesting far deeper than any document needs.
                var depth = 70 + random.Next(500);
                var deep = new StringBuilder();
                deep.Append('[', depth).Append('1').Append(']', depth);
                // Done on the text and not on the tree, since JsonNode.Parse would itself refuse
                // such depth. The search text occurs once, as the other values are 50 and 60.
                return ($"a value nested {depth} deep", Utf8(Valid.Replace("\"value\": 45", "\"value\": " + deep)));
            case 3:
                // The clone is needed because the list still belongs to the object it is
                // replacing.
                document["remote_config"] = document["remote_config"]!["parameters"]!.DeepClone();
                return ("remote_config is the parameter list", Utf8(document.ToJsonString()));
            case 4:
                var one = document["remote_config"]!["parameters"]![0]!.DeepClone();
                document["remote_config"]!.AsObject()["parameters"] = one;
                return ("parameters is one parameter", Utf8(document.ToJsonString()));
            default:
                // Two parameters with one key.
                var copy = document["remote_config"]!["parameters"]![0]!.DeepClone();
                // A new id leaves the key as the only thing repeated.
                copy["id"] = 99;
                document["remote_config"]!["parameters"]!.AsArray().Add(copy);
                return ("a repeated key", Utf8(document.ToJsonString()));
        }
    }

    private static (string, byte[]) NotJson(Random random)
    {
        var text = Utf8(Valid);
        switch (random.Next(5))
        {
            case 0:
                // Keeps at least one byte and drops at least the last two, so the closing brace is
                // always missing.
                return ("cut short", text[..random.Next(1, text.Length - 1)]);
            case 1:
            {
                // Bytes that are never valid in UTF-8, inside a text member.
                var at = Valid.IndexOf("pause", StringComparison.Ordinal);
                // The text is pure ASCII, so a character index is also the byte index.
                var broken = text.ToArray();
                // 0xC3 opens a two-byte sequence, 0x28 cannot continue it, and 0xFF occurs nowhere
                // in UTF-8. The quotes around the text stay intact, so only the encoding is at
                // fault.
                broken[at] = 0xC3;
                broken[at + 1] = 0x28;
                broken[at + 2] = 0xFF;
                return ("invalid UTF-8", broken);
            }
            case 2:
            {
                var noise = new byte[random.Next(1, 400)];
                random.NextBytes(noise);
                return ("random bytes", noise);
            }
            case 3:
                // These are all well-formed JSON whose root is not an object. The last one wraps
                // the valid document in an array, so correct content at the wrong level must be
                // refused too.
                return ("not an object", Utf8(new[] { "[]", "42", "\"remote_config\"", "null", "true", "[" + Valid + "]" }[random.Next(6)]));
            default:
                return ("empty", []);
        }
    }

    // Walks "a.0.b" to the parent container of the last step.
    private static (JsonNode Parent, string Member) Locate(JsonNode document, string path)
    {
        var steps = path.Split('.');
        var node = document;
        // Numeric steps index an array and the others name a member. For
        // "remote_config.parameters.0.key" the walk ends at the first parameter and returns "key";
        // for "experiments" there is nothing to walk and the document itself is the parent.
        foreach (var step in steps[..^1]) node = int.TryParse(step, out var index) ? node[index]! : node[step]!;
        return (node, steps[^1]);
    }

    private static void Remove(JsonNode parent, string member)
    {
        // Removing an array element moves the later ones down, whereas removing a member leaves no
        // trace of its name.
        if (int.TryParse(member, out var index)) parent.AsArray().RemoveAt(index);
        else parent.AsObject().Remove(member);
    }

    private static void Set(JsonNode parent, string member, JsonNode? value)
    {
        if (int.TryParse(member, out var index)) parent[index] = value;
        else parent[member] = value;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
