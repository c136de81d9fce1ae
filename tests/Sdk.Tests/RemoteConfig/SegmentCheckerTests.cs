/*
 * Checks audience segments, which compare one named property of an audience with a list of
 * operands under a condition. Segment builds a checker from JSON text, and IsFit is run against
 * Audiences.Default or a copy with some user properties set. A segment that cannot apply, such as
 * one on an unknown property, mostly just does not fit, while values that cannot be compared and
 * malformed definitions throw. The version tests also cover the normalisation to three parts that
 * the version comparisons depend on.
 */
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Conditions.Checkers;

namespace Sdk.Tests.RemoteConfig;

public class SegmentCheckerTests
{
    /// <summary>
    /// The rows fit an app_version of 1.9.3 and a level of 5. With several operands, "=" and
    /// "contains" need one match, while "!=" and "not_contains" need none to match. For "&gt;" one
    /// passing operand is not enough: level 5 against [5, 0] fails although 5 &gt; 0. Text is
    /// compared without regard to case, and string segments compare numbers and booleans by their
    /// text, so true matches "true". A missing property fits "not_set" and fails even a plain
    /// comparison, and an unknown type or an empty operand list does not fit.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Cases => new()
    {
        // type, option, condition, operands (JSON array), fits
        { "version", "app_version", ">=", """["1.10"]""", false },
        { "version", "app_version", "<", """["1.10"]""", true },
        { "version", "app_version", "<=", """["1.9.3"]""", true },
        { "version", "app_version", ">", """["1.9"]""", true },
        { "version", "app_version", ">", """["v1.9.3"]""", false },
        { "version", "app_version", "=", """["2", "1.9.3.8"]""", true },
        { "version", "app_version", "=", """["1.9"]""", false },
        { "version", "app_version", "!=", """["1.9.3"]""", false },
        { "version", "app_version", "!=", """["1.9.4", "2.0-beta4"]""", true },
        { "version", "app_version", "~", """["1.9.3"]""", false },
        { "version", "os_version", "=", """[13]""", true },

        { "string", "device_country", "=", """["US", "ca"]""", true },
        { "string", "device_country", "!=", """["US", "ca"]""", false },
        { "string", "device_country", "!=", """["US"]""", true },
        { "string", "geo_city", "not_contains", """["york"]""", false },
        { "string", "geo_city", "not_contains", """["paris", "rome"]""", true },
        { "string", "geo_city", "contains", """["PARIS", "YORK"]""", true },
        { "string", "geo_city", "contains", """[""]""", true },
        { "string", "geo_city", "starts_with", """["new"]""", false },
        { "string", "nickname", "=", """["bob"]""", true },
        { "string", "vip", "=", """["true"]""", true },
        { "string", "vip", "=", """[true]""", true },
        { "string", "level", "=", """["5"]""", true },

        { "numeric", "level", ">", """[3]""", true },
        { "numeric", "level", ">", """[5, 0]""", false },
        { "numeric", "level", ">=", """[5.0]""", true },
        { "numeric", "level", "<", """[5]""", false },
        { "numeric", "level", "<=", """[5]""", true },
        { "numeric", "level", "=", """[6, 5]""", true },
        { "numeric", "level", "!=", """[5, 6]""", false },
        { "numeric", "level", "!=", """[6, 7]""", true },
        { "numeric", "score", "=", """[2.5]""", true },
        { "numeric", "score", ">", """[2.4]""", true },
        { "numeric", "os_version", ">=", """[13]""", true },
        { "numeric", "level", ">", """["3"]""", true },
        { "numeric", "level", "between", """[1]""", false },

        { "string", "idfa", "set", """[]""", true },
        { "string", "idfa", "not_set", """[]""", false },
        { "numeric", "unknown_property", "set", """[]""", false },
        { "numeric", "unknown_property", "not_set", """[]""", true },
        { "numeric", "unknown_property", ">", """[1]""", false },
        { "string", "device_country", "", """["CA"]""", false },
        { "string", "device_country", "=", """[]""", false },
        { "date", "device_country", "=", """["CA"]""", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Segments_test_the_merged_properties(string type, string option, string condition, string operands, bool fits) =>
        Assert.Equal(fits, Segment(type, option, condition, operands).IsFit(Audiences.Default));

    /// <summary>
    /// As text "1.9.3" would sort after "1.10", but by parts 9 is below 10, so it does not fit.
    /// "01.10" reads as 1.10.0 and meets the bound exactly, and "release" has no digits, reads as
    /// 0.0.0 and stays below it.
    /// </summary>
    [Theory]
    [InlineData("1.9.3", false)]
    [InlineData("1.10.2", true)]
    [InlineData("01.10", true)]
    [InlineData("release", false)]
    public void Versions_compare_part_by_part_as_numbers(string appVersion, bool fits)
    {
        var audience = Audiences.With(("app_version", appVersion));
        Assert.Equal(fits, Segment("version", "app_version", ">=", """["1.10"]""").IsFit(audience));
    }

    /// <summary>
    /// Both assertions are needed: the first shows that the user's value is used, the second that
    /// the device's own country no longer matches beside it.
    /// </summary>
    [Fact]
    public void A_user_property_replaces_the_device_property_of_its_name()
    {
        var audience = Audiences.With(("device_country", "FR"));
        Assert.True(Segment("string", "device_country", "=", """["fr"]""").IsFit(audience));
        Assert.False(Segment("string", "device_country", "=", """["ca"]""").IsFit(audience));
    }

    /// <summary>
    /// The first two rows fail on the property and the others on the operand. A boolean is not
    /// taken as 1, and the version part 99999999999, beyond the 32-bit range, must raise an error
    /// instead of wrapping. Building and evaluating share one lambda, so the test accepts an
    /// exception from either.
    /// </summary>
    [Theory]
    [InlineData("numeric", "geo_city", ">", """[1]""", "\"geo_city\" must be a number")]
    [InlineData("numeric", "vip", "=", """[1]""", "\"vip\" must be a number")]
    [InlineData("numeric", "level", "=", """["five"]""", "must be a number")]
    [InlineData("numeric", "level", "=", """[null]""", "must be a number")]
    [InlineData("version", "app_version", ">", """["1.99999999999"]""", "too large")]
    public void Values_that_cannot_be_compared_fail_the_evaluation(string type, string option, string condition, string operands, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => Segment(type, option, condition, operands).IsFit(Audiences.Default));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Each row breaks one member and keeps the others valid, so the message can be tied to that
    /// member. A single operand must still be wrapped in an array.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "string", "value": [], "option": "os", "condition": "=" }""", "\"id\" is missing")]
    [InlineData("""{ "id": 1, "type": "string", "value": "CA", "option": "os", "condition": "=" }""", "\"value\" must be an array")]
    [InlineData("""{ "id": 1, "type": "string", "value": [], "condition": "=" }""", "\"option\" is missing")]
    [InlineData("""{ "id": 1, "type": "string", "value": [], "option": "os" }""", "\"condition\" is missing")]
    public void A_malformed_segment_fails_to_build(string json, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => new SegmentChecker(Json.Object(json)));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("1.2", "1.2.0")]
    [InlineData("v3", "3.0.0")]
    [InlineData("10.4.1.7", "10.4.1")]
    [InlineData("2.0-beta4", "2.0.0")]
    [InlineData("build 7 of 1.2.3", "7.0.0")]
    [InlineData("abc", "0.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData("1..2", "1.0.0")]
    public void Version_texts_are_brought_to_three_parts(string text, string expected) =>
        Assert.Equal(expected, BaseConditionChecker.GetCorrectVersionString(text));

    /// <summary>
    /// The arguments go into the JSON unescaped: operands must be a complete JSON array, and the
    /// other texts must not contain quotes or backslashes.
    /// </summary>
    internal static SegmentChecker Segment(string type, string option, string condition, string operands) =>
        new(Json.Object($$"""{ "id": 1, "type": "{{type}}", "value": {{operands}}, "option": "{{option}}", "condition": "{{condition}}" }"""));
}
