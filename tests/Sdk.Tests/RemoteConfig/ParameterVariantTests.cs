/*
 * Pins how a ParameterVariant built from a JSON node or a plain object reads as text and as a
 * long. The rows show that a JSON number is rounded while a text must itself be a whole number to
 * count, and that a value with no integer reading gives 0 instead of an exception.
 */
using System.Text.Json.Nodes;
using PellarSdk.Morvane.Parameters;

namespace Sdk.Tests.RemoteConfig;

public class ParameterVariantTests
{
    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. The number
    /// 1e300 does not fit a long and gives 0.
    /// </summary>
    public static TheoryData<string, string, long> JsonValues => new()
    {
        // document value (JSON), StringValue, LongValue
        { "45", "45", 45 },
        { "\"45\"", "45", 45 },
        { "\"-7\"", "-7", -7 },
        { "2.5", "2.5", 2 },
        { "3.5", "3.5", 4 },
        { "-2.5", "-2.5", -2 },
        { "45.0", "45.0", 45 },
        { "\"2.5\"", "2.5", 0 },
        { "\"abc\"", "abc", 0 },
        { "\"\"", "", 0 },
        { "true", "true", 1 },
        { "false", "false", 0 },
        { "null", "", 0 },
        { "1e300", "1e300", 0 },
        { "9223372036854775807", "9223372036854775807", long.MaxValue },
        { "[1,2]", "[1,2]", 0 },
        { "{\"a\":\"b\"}", "{\"a\":\"b\"}", 0 },
    };

    [Theory]
    [MemberData(nameof(JsonValues))]
    public void Document_values_read_as_text_and_integer(string json, string text, long number)
    {
        // JsonNode.Parse returns a C# null for the JSON text "null", so that row passes null to
        // the constructor.
        var variant = new ParameterVariant(JsonNode.Parse(json));
        Assert.Equal(text, variant.StringValue);
        Assert.Equal(number, variant.LongValue);
    }

    [Fact]
    public void Plain_values_read_as_text_and_integer()
    {
        Assert.Equal(("0", 0L), Read(new ParameterVariant(0)));
        Assert.Equal(("", 0L), Read(new ParameterVariant(null)));
        Assert.Equal(("30", 30L), Read(new ParameterVariant("30")));
        Assert.Equal(("[{\"id\":\"x\"}]", 0L), Read(new ParameterVariant("[{\"id\":\"x\"}]")));
        Assert.Equal(("12", 12L), Read(new ParameterVariant(12L)));
    }

    private static (string, long) Read(ParameterVariant variant) => (variant.StringValue, variant.LongValue);
}
