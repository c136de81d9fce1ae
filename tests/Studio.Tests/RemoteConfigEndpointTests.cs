/*
 * Exercises the endpoints the game calls for its configuration, its experiment enrolments and its
 * location, along with the status page. Every test starts its own studio, so counts begin at zero.
 * Client is let in where a token is needed, while Anonymous is refused there and serves to show
 * which addresses are open. Effects are checked through the store, not just by the response.
 */
using System.Net;
using System.Text.Json;
using Studio.Storage;
using Studio.Tests.Support;

namespace Studio.Tests;

public sealed class RemoteConfigEndpointTests
{
    [Fact]
    public async Task TheConfigurationNeedsTheTokenAndServesTheStoredDocument()
    {
        await using var studio = await TestStudio.StartAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, (await studio.Anonymous.GetAsync("/api/v1.0/config")).StatusCode);
        var seeded = await studio.Client.GetAsync("/api/v1.0/config");
        Assert.Equal("application/json", seeded.Content.Headers.ContentType?.MediaType);
        using (var document = JsonDocument.Parse(await seeded.Content.ReadAsStringAsync()))
        {
            var keys = document.RootElement.GetProperty("remote_config").GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("key").GetString());
            // The order counts too: the dashboard tests address these two seeded parameters as p0
            // and p1.
            Assert.Equal(["interDelayAfterRewardInSeconds", "offers"], keys);
            Assert.Equal(JsonValueKind.Array, document.RootElement.GetProperty("experiments").ValueKind);
        }

        // Saved after the first fetch, so a server that kept serving an earlier copy would fail
        // the next check, which also expects the stored text character for character.
        await studio.Store.SaveConfigAsync("""{"remote_config":{"parameters":[],"conditions":[]},"experiments":[]}""", DateTimeOffset.UtcNow, default);
        Assert.Equal("""{"remote_config":{"parameters":[],"conditions":[]},"experiments":[]}""", await studio.Client.GetStringAsync("/api/v1.0/config"));
    }

    [Fact]
    public async Task EnrolmentsAreCountedUnderTheirVariant()
    {
        await using var studio = await TestStudio.StartAsync();

        // One request may enrol a device in several experiments. With the second device, variant 1
        // of experiment 7 reaches 1 + 1 = 2, and variant 2 of experiment 8 stays at 1.
        var first = await studio.PostJsonAsync("/api/v1.0/experiment-variant", Bodies.Enrolments("a", (7, 1), (8, 2)));
        await studio.PostJsonAsync("/api/v1.0/experiment-variant", Bodies.Enrolments("b", (7, 1)));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal([new EnrolmentCount(7, 1, 2), new EnrolmentCount(8, 2, 1)], await studio.Store.GetEnrolmentCountsAsync(default));
    }

    /// <summary>
    /// 3000000000 is a whole number but lies above the 32-bit maximum of 2147483647. An empty idfa
    /// is not what the first three rows are refused for, whereas a missing one is refused, and idfm
    /// must also have content.
    /// </summary>
    [Theory]
    [InlineData("""{"idfa":"","idfv":"v","idfm":"a","variants":[{"experiment_id":7}]}""", "variants[0].variant_id is missing")]
    [InlineData("""{"idfa":"","idfv":"v","idfm":"a","variants":[{"experiment_id":7,"variant_id":3000000000}]}""", "variants[0].variant_id must be a 32-bit whole number")]
    [InlineData("""{"idfa":"","idfv":"v","idfm":"","variants":[]}""", "idfm must not be empty")]
    [InlineData("""{"idfv":"v","idfm":"a","variants":[]}""", "idfa is missing")]
    public async Task AMalformedEnrolmentIsRefusedAndNothingIsCounted(string body, string reason)
    {
        await using var studio = await TestStudio.StartAsync();

        var response = await studio.PostJsonAsync("/api/v1.0/experiment-variant", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // The status alone would not show whether something was stored before the refusal.
        Assert.Empty(await studio.Store.GetEnrolmentCountsAsync(default));
    }

    [Fact]
    public async Task GeoAndStatusAnswerWithoutAToken()
    {
        await using var studio = await TestStudio.StartAsync();

        // GetStringAsync throws on an error status, so this line already proves that no token was
        // needed.
        using var geo = JsonDocument.Parse(await studio.Anonymous.GetStringAsync("/json"));
        var status = await studio.Anonymous.GetAsync("/status");

        Assert.Equal(("DE", "Berlin"), (geo.RootElement.GetProperty("countryCode").GetString(), geo.RootElement.GetProperty("city").GetString()));
        Assert.Equal(HttpStatusCode.OK, status.StatusCode);
    }
}
