/*
 * Posts uploads to the collector's two paths over HTTP, then reads the store directly to see what
 * was kept. Each test starts and disposes its own studio, so the counts begin at zero. Bodies
 * builds the JSON, and some refusal cases break one member by replacing part of that text. Uploads
 * meant to pass authorization go through the studio's own client or PostJsonAsync, while the
 * refusal theory uses the anonymous client and sets its own Authorization header.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Studio.Storage;
using Studio.Tests.Support;

namespace Studio.Tests;

public sealed class CollectorEndpointTests
{
    [Fact]
    public async Task AnAcceptedEventUploadIsStoredWithTheDeviceMembersAndAnsweredWithAJsonObject()
    {
        await using var studio = await TestStudio.StartAsync();

        // The second event is one millisecond later than the first, which gives the two a definite
        // order for the assertions below.
        var response = await studio.PostJsonAsync("/collector/event", Bodies.Events("dev-1",
            ("session_first", """{"session_number":1,"retention_day":0}""", 1766577600000),
            ("session_started", "null", 1766577600001)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(2, answer.RootElement.GetProperty("stored").GetInt32());
        var events = await studio.Store.GetEventsAsync(new EventQuery(), default);
        // An empty query lists the later event first, the reverse of the upload. That is why the
        // assertions on session_first use events[1].
        Assert.Equal(["session_started", "session_first"], events.Select(e => e.Name));
        // Compared as text, so the stored parameters must keep their member order and spacing;
        // equivalent but rewritten JSON would fail here.
        Assert.Equal("""{"session_number":1,"retention_day":0}""", events[1].ParamsJson);
        Assert.Equal(("dev-1", "android", "1.2.0", "13"), (events[1].Idfm, events[1].Platform, events[1].AppVersion, events[1].OsVersion));
        // Two events from one device must leave one device row, which Single checks before the
        // members are read.
        var device = Assert.Single(await studio.Store.GetDevicesAsync(10, default)).Members;
        Assert.Equal(("idfv-dev-1", null, ""), (device.Idfv, device.Idfa, device.AppsFlyerUid));
    }

    [Fact]
    public async Task UserPropertiesKeepTheirLatestValueAndTheDeviceMembersGoToTheDevice()
    {
        await using var studio = await TestStudio.StartAsync();

        Assert.True((await studio.PostJsonAsync("/collector/user-property", Bodies.UserProperties("dev-1", "\"__last_session__\":1766577600000,\"level\":3"))).IsSuccessStatusCode);
        // The second upload names level but not __last_session__. The first must be replaced, here
        // a number by an object, and the second must survive, so uploads merge by property name.
        Assert.True((await studio.PostJsonAsync("/collector/user-property", Bodies.UserProperties("dev-1", "\"level\":{\"best\":4}"))).IsSuccessStatusCode);

        var properties = await studio.Store.GetUserPropertiesAsync("dev-1", default);
        // The list must hold just these two entries, so device members sent in the same upload,
        // such as __geo_city__, may not turn up among the user properties.
        Assert.Equal([("__last_session__", "1766577600000"), ("level", """{"best":4}""")], properties.Select(p => (p.Name, p.ValueJson)));
        var device = Assert.Single(await studio.Store.GetDevicesAsync(10, default)).Members;
        Assert.Equal(("phone", "Acme", "US", "en", "Berlin", "DE", "ad-1", "af-1"),
            (device.DeviceType, device.DeviceVendor, device.DeviceCountry, device.DeviceLocale, device.GeoCity, device.GeoCountry, device.Idfa, device.AppsFlyerUid));
    }

    /// <summary>
    /// Columns are a label, the path, the authorization, the body, the status and a fragment of the
    /// reason. The word "token" is swapped for the real bearer header by the test, null sends no
    /// header, and other text goes out as written. The Replace cases need the exact text Bodies
    /// writes: if it changed, nothing would be replaced and the upload would no longer be broken.
    /// Where a good event precedes the bad one, the reason must point at events[1]. Lengths of 257
    /// are one above the limit.
    /// </summary>
    public static TheoryData<string, string, string?, string, int, string> Refused => new()
    {
        { "no token", "/collector/event", null, Bodies.Events("d", ("e", "null", 1)), 401, "bearer token" },
        { "wrong token", "/collector/event", "Bearer not-the-token", Bodies.Events("d", ("e", "null", 1)), 401, "bearer token" },
        { "other scheme", "/collector/user-property", "Basic " + TestStudio.Token, Bodies.UserProperties("d", ""), 401, "bearer token" },
        { "not JSON", "/collector/event", "token", "{\"platform\":", 400, "not valid JSON" },
        { "empty body", "/collector/event", "token", "", 400, "empty" },
        { "an array", "/collector/event", "token", "[]", 400, "must be an object" },
        { "no events", "/collector/event", "token", Bodies.Events("d").Replace("\"events\":[]", "\"events\":null"), 400, "events must be an array" },
        { "no device id", "/collector/event", "token", Bodies.Events("", ("e", "null", 1)), 400, "idfm must not be empty" },
        { "time as text", "/collector/event", "token", Bodies.Events("d", ("e", "null", 1)).Replace("\"event_time_ms\":1", "\"event_time_ms\":\"1\""), 400, "events[0].event_time_ms must be a whole number" },
        { "fractional time", "/collector/event", "token", Bodies.Events("d", ("e", "null", 1)).Replace("\"event_time_ms\":1", "\"event_time_ms\":1.5"), 400, "event_time_ms must be a whole number" },
        { "params an array", "/collector/event", "token", Bodies.Events("d", ("ok", "null", 1), ("e", "[1]", 2)), 400, "events[1].event_params must be an object or null" },
        { "idfv missing", "/collector/event", "token", Bodies.Events("d", ("e", "null", 1)).Replace("\"idfv\":\"idfv-d\",", ""), 400, "idfv is missing" },
        { "no user properties", "/collector/user-property", "token", Bodies.Events("d", ("e", "null", 1)), 400, "user_properties is missing" },
        { "name too long", "/collector/event", "token", Bodies.Events("d", ("ok", "null", 1), (new string('n', 257), "null", 2)), 400, "events[1].event_name is longer than 256 characters" },
        { "parameter key too long", "/collector/event", "token", Bodies.Events("d", ("e", $$"""{"{{new string('k', 257)}}":1}""", 1)), 400, "events[0].event_params key 'kkkkkkkkkkkkkkkkkkkkkkkk…' is longer than 256 characters" },
        { "property key too long", "/collector/user-property", "token", Bodies.UserProperties("d", $"\"{new string('p', 300)}\":1"), 400, "user_properties key 'pppp" },
        { "device id too long", "/collector/event", "token", Bodies.Events(new string('d', 257), ("e", "null", 1)), 400, "idfm is longer than 256 characters" },
        { "NUL in a name", "/collector/event", "token", Bodies.Events("d", ("e\\u0000x", "null", 1)), 400, "events[0].event_name must not contain the NUL character" },
        { "device member not text", "/collector/user-property", "token", Bodies.UserProperties("d", "").Replace("\"__geo_city__\":\"Berlin\"", "\"__geo_city__\":7"), 400, "user_properties.__geo_city__ must be a string" },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task RefusedUploadsAnswerTheirCodeWithAReasonAndStoreNothing(string _, string path, string? authorization, string body, int status, string reason)
    {
        await using var studio = await TestStudio.StartAsync();
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // The header is added without parsing, so the text of the case reaches the server
        // unchanged.
        if (authorization != null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization == "token" ? "Bearer " + TestStudio.Token : authorization);

        var response = await studio.Anonymous.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        // Checking events and devices together shows that a refusal covers the whole upload: in
        // the cases with a good first event, neither that event nor its device may remain.
        Assert.Equal(0, await studio.Store.CountEventsAsync(default));
        Assert.Empty(await studio.Store.GetDevicesAsync(10, default));
    }

    [Fact]
    public async Task ABodyAboveTheCapIsRefusedWith413WhetherItsLengthIsDeclaredOrStreamed()
    {
        await using var studio = await TestStudio.StartAsync(s => s with { MaxBodyBytes = 4096 });
        var big = Bodies.Events("d", Enumerable.Range(0, 100).Select(i => ("tap", "null", (long)i)).ToArray());
        // Guards the premise of the test: if the events became shorter and the body fell under the
        // cap, the refusals below would have no cause.
        Assert.True(Encoding.UTF8.GetByteCount(big) > 4096);

        var declared = await studio.PostJsonAsync("/collector/event", big);
        var streamed = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        streamed.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var chunked = new HttpRequestMessage(HttpMethod.Post, "/collector/event") { Content = streamed };
        // Content over a MemoryStream knows its length and would declare it. Chunked transfer
        // leaves the length out, so the server can notice the excess just by counting bytes while
        // it reads.
        chunked.Headers.TransferEncodingChunked = true;
        var streamedResponse = await studio.Client.SendAsync(chunked);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, declared.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamedResponse.StatusCode);
        Assert.Contains("larger than 4096 bytes", await streamedResponse.Content.ReadAsStringAsync());
        // Neither attempt may leave events behind, including those that fit within the first 4096
        // bytes of the body.
        Assert.Equal(0, await studio.Store.CountEventsAsync(default));
        // Just below the cap is fine.
        Assert.True((await studio.PostJsonAsync("/collector/event", Bodies.Events("d", ("tap", "null", 1)))).IsSuccessStatusCode);
    }

    [Fact]
    public async Task NamesKeysAndDeviceIdsUpToTheLimitAreStoredWhole()
    {
        await using var studio = await TestStudio.StartAsync();
        // The longest accepted lengths, the other side of the 257-character refusals, so the two
        // tests together pin the limit to exactly 256.
        var (name, key, idfm) = (new string('n', 256), new string('k', 256), new string('d', 256));

        Assert.Equal(HttpStatusCode.OK, (await studio.PostJsonAsync("/collector/event", Bodies.Events(idfm, (name, $$"""{"{{key}}":1}""", 1)))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await studio.PostJsonAsync("/collector/user-property", Bodies.UserProperties(idfm, $"\"{key}\":1"))).StatusCode);

        var stored = Assert.Single(await studio.Store.GetEventsAsync(new EventQuery(), default));
        // Comparing the full strings catches a store that accepts the upload but cuts the name or
        // the device id.
        Assert.Equal((idfm, name), (stored.Idfm, stored.Name));
        Assert.Contains(await studio.Store.GetUserPropertiesAsync(idfm, default), p => p.Name == key);
    }

    [Fact]
    public async Task AnUploadRepeatedAfterALostAnswerIsStoredOnce()
    {
        await using var studio = await TestStudio.StartAsync();
        // The two events share name and parameters and differ in time, 5 against 6. Both must be
        // kept, so a duplicate cannot be recognised by name and parameters alone.
        var body = Bodies.Events("dev-1", ("tap", """{"x":1}""", 5), ("tap", """{"x":1}""", 6));

        await studio.PostJsonAsync("/collector/event", body);
        var again = await studio.PostJsonAsync("/collector/event", body);

        // The repeat is answered as a success although it adds nothing, so a sender that missed
        // the first answer has no error to handle.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // Four events were sent in two uploads and two remain.
        Assert.Equal(2, await studio.Store.CountEventsAsync(default));
    }
}
