/*
 * Tests the configuration form and the listing pages over HTTP, and the LocalCallersOnly filter by
 * calling it directly. The form tests post named fields through a DashboardSession, then read the
 * outcome from the endpoint the game fetches or from the store. Field names are built from
 * positions, as in x0.v1.percentage for the second variant of the first experiment, so they depend
 * on the order inside the document being edited. The session supplies the anti-forgery token and
 * revision unless a test overrides them.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Studio.Dashboard;
using Studio.Tests.Support;

namespace Studio.Tests;

public sealed class DashboardTests
{
    /// <summary>
    /// A small document with one parameter, one condition that overrides it and one experiment
    /// whose second share is unset. The ids of the condition (4) and the experiment (9) differ from
    /// their positions, so mixing up the two in the form shows. It is stored as this exact text,
    /// which the refusal test compares character by character.
    /// </summary>
    private const string WithExperiment = """
        {"remote_config":{"parameters":[{"id":1,"key":"reward_delay","value":30,"description":"","conditions":[{"value":45,"condition_id":4}]}],
           "conditions":[{"id":4,"name":"Americas","priority":1,
             "segments":[{"id":1,"type":"string","value":["US"],"option":"device_country","condition":"="}],
             "performed_events":[{"id":1,"name":"level_complete","count":3,"condition":">="}]}]},
         "experiments":[{"id":9,"name":"delay","description":"","status":"running","new_users_only":false,"percentage":100,
           "variants":[{"id":1,"name":"short","percentage":50,"parameters":[{"key":"reward_delay","value":20,"use_default_value":false}]},
                       {"id":2,"name":"long","percentage":null,"parameters":[{"key":"reward_delay","value":60,"use_default_value":false}]}],
           "segments":[],"performed_events":[]}]}
        """;

    [Fact]
    public async Task AParameterEditedInTheFormIsWhatTheGameFetchesNext()
    {
        await using var studio = await TestStudio.StartAsync();
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        // Both values parse as JSON and must be stored as such, a number and an array, not as
        // quoted text. The form posts two fields, and what it leaves out is taken from the current
        // document.
        var saved = await dashboard.PostConfigAsync("/config", new Dictionary<string, string> { ["p0.value"] = "45", ["p1.value"] = "[{\"id\":\"no_ads\"}]" });

        // The session does not follow the redirect, so its status and target can be checked; the
        // page behind it is fetched separately below.
        Assert.Equal((HttpStatusCode.Redirect, "/config?saved=1"), (saved.Status, saved.Location));
        using var fetched = JsonDocument.Parse(await studio.Client.GetStringAsync("/api/v1.0/config"));
        var parameters = fetched.RootElement.GetProperty("remote_config").GetProperty("parameters");
        Assert.Equal(45, parameters[0].GetProperty("value").GetInt32());
        Assert.Equal(JsonValueKind.Array, parameters[1].GetProperty("value").ValueKind);
        Assert.Contains("Saved.", await dashboard.GetAsync("/config?saved=1"));
    }

    [Fact]
    public async Task ExperimentSharesAndStatusAreEditedAndTextThatIsNotJsonIsKeptAsText()
    {
        await using var studio = await TestStudio.StartAsync();
        await studio.Store.SaveConfigAsync(WithExperiment, DateTimeOffset.UtcNow, default);
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        // "soon" is not valid JSON and has to end up as a string. The present field accompanies
        // the checkbox, since a browser sends nothing for an unticked box and its absence alone
        // would be ambiguous. The emptied share of the first variant has to become null, while the
        // second goes from unset to 70.
        var saved = await dashboard.PostConfigAsync("/config", new Dictionary<string, string>
        {
            ["p0.value"] = "soon", ["x0.present"] = "1", ["x0.status"] = "collecting", ["x0.percentage"] = "25",
            ["x0.new_users_only"] = "on", ["x0.v0.percentage"] = "", ["x0.v1.percentage"] = "70",
        });

        Assert.Equal(HttpStatusCode.Redirect, saved.Status);
        using var fetched = JsonDocument.Parse(await studio.Client.GetStringAsync("/api/v1.0/config"));
        var experiment = fetched.RootElement.GetProperty("experiments")[0];
        Assert.Equal("soon", fetched.RootElement.GetProperty("remote_config").GetProperty("parameters")[0].GetProperty("value").GetString());
        Assert.Equal(("collecting", 25.0, true), (experiment.GetProperty("status").GetString(), experiment.GetProperty("percentage").GetDouble(), experiment.GetProperty("new_users_only").GetBoolean()));
        // An emptied share is stored as null, meaning not set, which is different from dropping
        // the member: GetProperty would throw if it were missing.
        Assert.Equal(JsonValueKind.Null, experiment.GetProperty("variants")[0].GetProperty("percentage").ValueKind);
        Assert.Equal(70, experiment.GetProperty("variants")[1].GetProperty("percentage").GetDouble());
    }

    [Fact]
    public async Task ConditionsWithTheirRulesAndVariantsWithTheirValuesAreEditedInTheForm()
    {
        await using var studio = await TestStudio.StartAsync();
        await studio.Store.SaveConfigAsync(WithExperiment, DateTimeOffset.UtcNow, default);
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        // One edit at each level of nesting: the parameter's override under a condition, the
        // condition itself, its segment and event rules, a variant's name, and its parameter
        // values. A segment's value is typed as a JSON array.
        var saved = await dashboard.PostConfigAsync("/config", new Dictionary<string, string>
        {
            ["p0.c0.value"] = "50", ["c0.name"] = "North America", ["c0.priority"] = "2",
            ["c0.s0.value"] = "[\"US\",\"CA\"]", ["c0.s0.condition"] = "!=", ["c0.e0.count"] = "5",
            ["x0.v0.name"] = "shorter", ["x0.v0.p0.value"] = "15", ["x0.v1.p0.present"] = "1", ["x0.v1.p0.use_default_value"] = "on",
        });

        Assert.Equal(HttpStatusCode.Redirect, saved.Status);
        using var fetched = JsonDocument.Parse(await studio.Client.GetStringAsync("/api/v1.0/config"));
        var remote = fetched.RootElement.GetProperty("remote_config");
        var condition = remote.GetProperty("conditions")[0];
        var variants = fetched.RootElement.GetProperty("experiments")[0].GetProperty("variants");
        Assert.Equal(50, remote.GetProperty("parameters")[0].GetProperty("conditions")[0].GetProperty("value").GetInt32());
        Assert.Equal(("North America", 2), (condition.GetProperty("name").GetString(), condition.GetProperty("priority").GetInt32()));
        // Raw text is compared, so the list has to be kept as an array with the spacing typed into
        // the form.
        Assert.Equal("[\"US\",\"CA\"]", condition.GetProperty("segments")[0].GetProperty("value").GetRawText());
        Assert.Equal("!=", condition.GetProperty("segments")[0].GetProperty("condition").GetString());
        Assert.Equal(5, condition.GetProperty("performed_events")[0].GetProperty("count").GetInt32());
        Assert.Equal(("shorter", 15), (variants[0].GetProperty("name").GetString(), variants[0].GetProperty("parameters")[0].GetProperty("value").GetInt32()));
        // The first variant's value was posted without its checkbox or present field, so the flag
        // keeps its old false; the second variant posted both and turns true.
        Assert.False(variants[0].GetProperty("parameters")[0].GetProperty("use_default_value").GetBoolean());
        Assert.True(variants[1].GetProperty("parameters")[0].GetProperty("use_default_value").GetBoolean());
    }

    /// <summary>
    /// Columns are the form's action, the field, the value and a fragment of the reason. Some
    /// reasons come from reading a single field and name the item by id or name, as in "condition
    /// 4". Others judge the resulting document and give a path such as experiments[0].percentage.
    /// The apostrophes are matched as HTML entities because the reason is read from the page. In
    /// the share case, 80 joins the other variant's 50 and makes 130.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedEdits => new()
    {
        { "/config", "c0.priority", "first", "condition 4: priority: &#x27;first&#x27; is not a whole number" },
        { "/config", "c0.s0.value", "US", "segment 1 values must be a JSON array" },
        { "/config", "x0.percentage", "lots", "experiment delay: percentage: &#x27;lots&#x27; is not a number" },
        { "/config", "x0.percentage", "120", "experiments[0].percentage must lie between 0 and 100" },
        { "/config", "x0.v1.percentage", "80", "share 130 percent" },
        { "/config", "x0.status", "paused", "experiments[0].status must be one of running, collecting, skipped" },
        { "/config/document", "document", "{\"remote_config\":", "the document is not valid JSON" },
        { "/config/document", "document", "{\"remote_config\":{\"parameters\":[],\"conditions\":[]}}", "experiments is missing" },
    };

    [Theory, MemberData(nameof(RefusedEdits))]
    public async Task AnEditTheGameCouldNotReadIsRefusedWithTheReasonAndNothingChanges(string action, string field, string value, string reason)
    {
        await using var studio = await TestStudio.StartAsync();
        await studio.Store.SaveConfigAsync(WithExperiment, DateTimeOffset.UtcNow, default);
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        // A single field is posted, so the refusal can be traced to that value and the rest of the
        // document is known to be acceptable.
        var refused = await dashboard.PostConfigAsync(action, new Dictionary<string, string> { [field] = value });

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains(reason, refused.Body);
        // Equality of the whole text also rules out that a refused edit stored a reformatted copy
        // of the same document.
        Assert.Equal(WithExperiment, await studio.Store.GetConfigAsync(default));
    }

    [Fact]
    public async Task AFormWithoutItsAntiForgeryTokenOrMadeFromAnOlderDocumentIsRefused()
    {
        await using var studio = await TestStudio.StartAsync();
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);
        // The document a new studio starts with, kept so that both refused posts can be compared
        // with it.
        var before = await studio.Store.GetConfigAsync(default);

        var forged = await dashboard.PostConfigAsync("/config", new Dictionary<string, string> { ["p0.value"] = "1" }, withToken: false);
        // Carries a valid token but a revision that does not match the stored document, as when
        // someone else saved while the form was open. Accepting it would silently undo their
        // change.
        var stale = await dashboard.PostConfigAsync("/config", new Dictionary<string, string> { ["p0.value"] = "2", ["revision"] = "0000000000000000" });

        Assert.Equal(HttpStatusCode.BadRequest, forged.Status);
        Assert.Equal(HttpStatusCode.BadRequest, stale.Status);
        Assert.Contains("changed meanwhile", stale.Body);
        Assert.Equal(before, await studio.Store.GetConfigAsync(default));
    }

    [Fact]
    public async Task PagesShowWhatDevicesSentAsTextNeverAsMarkup()
    {
        await using var studio = await TestStudio.StartAsync();
        // Markup is planted in the event name and in a parameter value here, and in a user
        // property below, because these are shown in different places.
        await studio.PostJsonAsync("/collector/event", Bodies.Events("dev-1", ("<img src=x onerror=alert(1)>", """{"note":"<b>bold</b>"}""", 1)));
        await studio.PostJsonAsync("/collector/user-property", Bodies.UserProperties("dev-1", "\"nick\":\"<script>x()</script>\""));
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        var events = await dashboard.GetAsync("/events");
        var device = await dashboard.GetAsync("/devices/dev-1");

        // The encoded form must be present and the raw form absent. Either check alone would miss
        // a case: a page that drops the name contains no markup, and a page could show the name
        // both ways.
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", events);
        Assert.DoesNotContain("<img src=x", events);
        Assert.DoesNotContain("<b>bold</b>", events);
        Assert.Contains("&lt;script&gt;x()&lt;/script&gt;", device);
        Assert.DoesNotContain("<script>x()", device);
    }

    /// <summary>
    /// Uploads are sent one after another so that the event ids are predictable: 1 and 2 for the
    /// first device, 3 for the second.
    /// </summary>
    [Fact]
    public async Task PagesListEventsByNameAndDeviceTheDevicesTheirPropertiesAndEnrolmentsPerVariant()
    {
        await using var studio = await TestStudio.StartAsync();
        await studio.Store.SaveConfigAsync(WithExperiment, DateTimeOffset.UtcNow, default);
        await studio.PostJsonAsync("/collector/event", Bodies.Events("dev-1", ("session_first", "null", 1), ("level_complete", "null", 2)));
        await studio.PostJsonAsync("/collector/event", Bodies.Events("dev-2", ("level_complete", "null", 3)));
        await studio.PostJsonAsync("/collector/user-property", Bodies.UserProperties("dev-2", "\"level\":5"));
        // The third device sends no events or properties, just an enrolment, yet the overview
        // below must count three devices: enrolling is enough to be seen.
        foreach (var (idfm, variant) in new[] { ("dev-1", 1), ("dev-2", 2), ("dev-3", 2) })
            await studio.PostJsonAsync("/api/v1.0/experiment-variant", Bodies.Enrolments(idfm, (9, variant)));
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        var filtered = await dashboard.GetAsync("/events?name=level_complete&device=dev-2");
        // The feed is asked for one event name and, with count=1, for the number of stored events
        // as well.
        var feed = JsonDocument.Parse(await dashboard.GetAsync("/events/feed?name=level_complete&count=1")).RootElement;
        var uncounted = JsonDocument.Parse(await dashboard.GetAsync("/events/feed")).RootElement;
        var overview = await dashboard.GetAsync("/");
        var devices = await dashboard.GetAsync("/devices");
        var device = await dashboard.GetAsync("/devices/dev-2");
        var experiments = await dashboard.GetAsync("/experiments");

        // Two events have this name and one of them is from this device, so a single row proves
        // that both filters apply together.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(filtered, "<tr data-id="));
        // Newest first, and without id 1, which has another name.
        Assert.Equal([3L, 2L], feed.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetInt64()));
        // The count covers the whole store and ignores the name filter: three events, although two
        // are listed.
        Assert.Equal(3, feed.GetProperty("count").GetInt32());
        // Without count=1 the member is still there but null, so a reader of the feed must not
        // take it for zero.
        Assert.Equal(JsonValueKind.Null, uncounted.GetProperty("count").ValueKind);
        Assert.Contains("<span class=\"figure\">3</span> devices seen", overview);
        Assert.Contains("dev-1", devices);
        Assert.Contains("Berlin", device);
        Assert.Contains("<td class=\"name\">level</td><td><code>5</code>", device);
        Assert.Contains("short (id 1)</span><span class=\"bar\" style=\"width:33.3%\"></span><span class=\"bar-count\">1</span>", experiments);
        Assert.Contains("long (id 2)</span><span class=\"bar\" style=\"width:66.7%\"></span><span class=\"bar-count\">2</span>", experiments);
    }

    // Caller as ADDRESS or ADDRESS@HOST (the Host header). 0 = the page is served. Elsewhere, and at this machine under
    // another name (a re-pointed DNS name), AllowRemote asks for a session signed in with the operator password; without
    // a password set, nobody gets in. A browser asking for a page is led to the sign-in, anything else refused.
    [Theory]
    [InlineData("127.0.0.1", false, false, false, 0)]
    [InlineData("::1", false, false, false, 0)]
    [InlineData("127.0.0.1", true, true, false, 0)]
    [InlineData("127.0.0.1@evil.example", false, false, false, 403)]
    [InlineData("127.0.0.1@evil.example", true, true, false, 401)]
    [InlineData("127.0.0.1@evil.example", true, true, true, 0)]
    [InlineData("::1@LocalHost", false, false, false, 0)]
    [InlineData("::1@[::1]", false, false, false, 0)]
    [InlineData("127.0.0.1@127.0.0.2", false, false, false, 0)]
    [InlineData("203.0.113.5", false, true, true, 403)]
    [InlineData("203.0.113.5", true, true, true, 0)]
    [InlineData("203.0.113.5", true, true, false, 401)]
    [InlineData("203.0.113.5", true, false, true, 401)]
    [InlineData("203.0.113.5!html", true, true, false, 302)]
    public async Task TheDashboardAnswersThisMachineAndOthersOnlyWhenSignedIn(string caller, bool allowRemote, bool password, bool signedIn, int refusal)
    {
        // The filter is built and called by hand because the test has to choose the caller's
        // address, which a real connection would fix to this machine.
        var filter = new LocalCallersOnly(new StudioSettings
        {
            DataDir = "", DashboardAllowRemote = allowRemote, DashboardPassword = password ? Studio.Access.PasswordHash.Of("s3cret") : null,
        });
        var context = new DefaultHttpContext();
        // The !html suffix marks a browser asking for a page. It is cut off before the split, or
        // it would become part of the address.
        var browser = caller.EndsWith("!html");
        var parts = (browser ? caller[..^"!html".Length] : caller).Split('@');
        context.Connection.RemoteIpAddress = IPAddress.Parse(parts[0]);
        // Without an @ part the request keeps an empty host, which the rows for plain local
        // callers expect to be served. The port is added separately, so the host in a row must not
        // include one.
        if (parts.Length > 1) context.Request.Host = new HostString(parts[1], 5080);
        context.Request.Method = "GET";
        context.Request.Path = "/config";
        // The Accept header is what separates the 302 row from the 401 row with the same address
        // and settings: asking for HTML leads to the sign-in instead of a bare refusal.
        if (browser) context.Request.Headers.Accept = "text/html,application/xhtml+xml";
        // An identity counts as authenticated once it has an authentication type, so the scheme
        // name matters here and the claims can stay empty.
        if (signedIn) context.User = new System.Security.Claims.ClaimsPrincipal(new System.Security.Claims.ClaimsIdentity([], "Cookies"));
        var reached = false;

        // Stands in for the page: the next step just records that it was reached, which shows
        // whether the filter let the request through.
        var result = await filter.InvokeAsync(EndpointFilterInvocationContext.Create(context), _ => { reached = true; return ValueTask.FromResult<object?>(null); });

        // Checked in both directions: a refused request must not reach the page, and a permitted
        // one must.
        Assert.Equal(refusal == 0, reached);
        // The returned result is never executed, so the answer is read from the result object and
        // not from the response. The sign-in address carries the requested path, escaped, so the
        // caller can be sent back to it.
        if (refusal == 302) Assert.Equal("/login?return=%2Fconfig", Assert.IsType<Microsoft.AspNetCore.Http.HttpResults.RedirectHttpResult>(result).Url);
        else if (refusal != 0) Assert.Equal(refusal, Assert.IsAssignableFrom<IStatusCodeHttpResult>(result).StatusCode);
    }
}
