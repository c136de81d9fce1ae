/*
 * Checks the figures on the insight pages from their HTML, and the statistics behind them by
 * direct calls. The page tests start a studio, fetch pages through a DashboardSession and match
 * text or cells cut out with regular expressions. StoreEnoughDevicesAsync writes a hundred devices
 * straight to the store for the experiment test, with times taken relative to the fixture's now,
 * so the studio must run on that same fixed clock. The remaining theories compare Statistics and
 * ConfiguredShares with known values.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Studio.Dashboard;
using Studio.RemoteConfig;
using Studio.Storage;
using Studio.Tests.Support;

namespace Studio.Tests;

public sealed partial class DashboardInsightTests
{
    private static DeviceMembers Device(string idfm) => new(idfm) { Platform = "android", Idfv = "v", AppsFlyerUid = "", AppVersion = "1.0", OsVersion = "13" };

    /// <summary>
    /// Counts back whole days from the fixture's now and then adds seconds: At(2, 3) is two days
    /// earlier plus three seconds, in Unix milliseconds.
    /// </summary>
    private static long At(int daysAgo, int second) => PlayFixture.Now.AddDays(-daysAgo).AddSeconds(second).ToUnixTimeMilliseconds();

    /// <summary>
    /// Experiment 9, 50 % and a null share: 40 devices in "short" (20 complete one level, 20 three: mean 2, variance 40/39;
    /// 10 back on day 1) and 60 in "long" (all three levels; 30 back). Experiment 10, 50/50: 10 against 40.
    /// </summary>
    private static async Task StoreEnoughDevicesAsync(IStudioStore store)
    {
        // Splices a second experiment in behind the last one of the fixture's document. This
        // relies on the exact closing text of that document: if it changed, Replace would do
        // nothing and the test would not find the section of experiment 10.
        await store.SaveConfigAsync(PlayFixture.Config.Replace("""
            "segments":[],"performed_events":[]}]}
            """.Trim(), """
            "segments":[],"performed_events":[]},
              {"id":10,"name":"colours","description":null,"status":"collecting","new_users_only":false,"percentage":100,
               "variants":[{"id":1,"name":"warm","percentage":50,"parameters":[]},{"id":2,"name":"cold","percentage":50,"parameters":[]}],
               "segments":[],"performed_events":[]}]}
            """.Trim()), PlayFixture.Now, default);
        for (var i = 0; i < 100; i++)
        {
            var idfm = $"dev-{i:000}";
            var inShort = i < 40;
            // Devices 0 to 19 complete one level and the rest three, so "short" is mixed while all
            // of "long" complete the same number.
            var levels = inShort && i < 20 ? 1 : 3;
            var events = new List<CollectedEvent> { new("session_started", null, At(2, 0)) };
            events.AddRange(Enumerable.Range(1, levels).Select(l => new CollectedEvent("level_complete", $$"""{"level":{{l}},"seconds":10}""", At(2, l))));
            await store.AppendEventsAsync(new EventUpload(Device(idfm), events), PlayFixture.Now.AddDays(-2), default);
            // The return visit, one day after the first. In "short" devices 0 to 9 come back, in
            // "long" the even numbers from 40 to 98, which are 30 of 60.
            if (inShort ? i < 10 : i % 2 == 0)
                await store.AppendEventsAsync(new EventUpload(Device(idfm), [new("session_started", null, At(1, 0))]), PlayFixture.Now.AddDays(-1), default);
            List<Enrolment> enrolments = [new(9, inShort ? 1 : 2)];
            // The first fifty devices also join experiment 10: 0 to 9 get variant 1 and 10 to 49
            // variant 2.
            if (i < 50) enrolments.Add(new(10, i < 10 ? 1 : 2));
            await store.SaveEnrolmentsAsync(new EnrolmentUpload(Device(idfm), enrolments), PlayFixture.Now.AddDays(-2), default);
        }
    }

    /// <summary>
    /// Gives the plain text of a variant's cells. The section must hold a single experiment,
    /// because variant ids repeat between experiments and the first matching row wins. The pattern
    /// does not cross line breaks, so the row has to be written on one line; without a match the
    /// result is an empty array.
    /// </summary>
    private static string[] Cells(string section, int variant) =>
        Regex.Match(section, $"<tr data-variant=\"{variant}\">(.*?)</tr>").Groups[1].Value.Split("</td>", StringSplitOptions.RemoveEmptyEntries)
            .Select(c => WebUtility.HtmlDecode(Regex.Replace(c, "<[^>]+>", ""))).ToArray();

    [Fact]
    public async Task ExperimentResultsGiveIntervalsAndDifferencesFromTheControlAndFlagASplitThatIsOff()
    {
        await using var studio = await TestStudio.StartAsync(time: new FixedTime(PlayFixture.Now));
        await StoreEnoughDevicesAsync(studio.Store);
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        var page = await dashboard.GetAsync("/experiments");
        // Cuts the page at the section markers, so text found in one experiment cannot satisfy an
        // assertion about the other.
        var delay = page[page.IndexOf("data-experiment=\"9\"")..page.IndexOf("data-experiment=\"10\"")];
        var colours = page[page.IndexOf("data-experiment=\"10\"")..];

        // The mean's interval is 2 ± 1.96 × √((40/39)/40), about 0.31 either way. The first
        // variant is the control, so its comparison cells just say so.
        Assert.Equal(["short", "40", "40 % (50 %)", "2 (1.69 to 2.31)", "25 % (14.2 % to 40.2 %)", "control", "control"], Cells(delay, 1));
        // Everyone in "long" completes three levels, so the spread is zero and the interval
        // shrinks to a point; the ± 0.31 of the difference comes from "short" alone. Both
        // differences have intervals wholly above zero, in line with the verdict "higher".
        Assert.Equal(["long", "60", "60 % (50 %)", "3 (3 to 3)", "50 % (37.7 % to 62.3 %)",
            "+1 (+0.69 to +1.31): higher", "+25 % (+6.6 % to +43.4 %): higher"], Cells(delay, 2));
        // 40 against 60 where 50 each were expected: chi-square 4, p 0.0455, within chance.
        Assert.Contains("data-state=\"ok\"", delay);
        Assert.Contains("χ² = 4, p = 0.0455", delay);
        Assert.DoesNotContain("Too few devices", delay);
        // 10 against 40: chi-square 18, p 0.00002.
        Assert.Contains("data-state=\"mismatch\"", colours);
        // 25 were expected in each variant, so 15²/25 twice gives 18. The less-than sign is
        // matched in its encoded form because this is the raw page.
        Assert.Contains("Sample-ratio mismatch (χ² = 18, p &lt; 0.0001)", colours);
        Assert.Contains("Too few devices to tell yet: each variant needs at least 30 enrolled devices whose day 1 has come (warm: 10 devices enrolled, 10 past day 1)", colours);
        Assert.Equal("too few devices to tell", Cells(colours, 2)[5]);
    }

    /// <summary>
    /// Chi-square, degrees of freedom, expected tail. The rows include zero, where the tail is the
    /// whole 1, a very small tail, and a high number of degrees.
    /// </summary>
    public static TheoryData<double, int, double> ChiSquareTails => new()
    {
        { 0, 1, 1 }, { 3.841459, 1, 0.05 }, { 10.827566, 1, 0.001 }, { 5.991465, 2, 0.05 }, { 13.815511, 2, 0.001 },
        { 18.307038, 10, 0.05 }, { 0.1148318, 3, 0.99 }, { 36, 1, 1.9731752e-9 }, { 124.342, 100, 0.05 },
    };

    /// <summary>
    /// The chi-square tail with k degrees is the upper regularized gamma function at k/2 and x/2.
    /// The tolerance is relative to p, so a tail near 2e-9 is checked as closely as one of 0.05; a
    /// fixed tolerance would let zero pass for the small one.
    /// </summary>
    [Theory, MemberData(nameof(ChiSquareTails))]
    public void TheChiSquareTailMatchesTheTables(double chiSquare, int degrees, double p) =>
        Assert.Equal(p, Statistics.UpperRegularizedGamma(degrees / 2.0, chiSquare / 2), p * 1e-4);

    [Fact]
    public void SharesGetWilsonIntervalsThatStayWithinZeroAndOne()
    {
        Assert.Equal((0.5, 0.0945, 0.9055), Round(Statistics.Share(1, 2)));
        // Even with no success in one trial the interval keeps a width, up to 0.7935, where the
        // plain normal formula would collapse to zero.
        Assert.Equal((0, 0, 0.7935), Round(Statistics.Share(0, 1)));
        Assert.Equal((1, 0.8389, 1), Round(Statistics.Share(20, 20)));

        static (double, double, double) Round(Estimate e) => (Math.Round(e.Value, 4), Math.Round(e.Low, 4), Math.Round(e.High, 4));
    }

    /// <summary>
    /// Unset shares split what the set ones leave: with 30 given, the other two get (100 − 30) / 2
    /// = 35 each. A zero counts as unset here, so [0, 25] gives the first variant the remaining 75,
    /// whereas an unset share beside 100 gets nothing.
    /// </summary>
    public static TheoryData<double?[], double[]> Shares => new()
    {
        { [50, null], [0.5, 0.5] },
        { [null, null, null, null], [0.25, 0.25, 0.25, 0.25] },
        { [null, 30, null], [0.35, 0.3, 0.35] },
        // The game's draw past every share falls to the last variant.
        { [20, 30], [0.2, 0.8] },
        { [100, null], [1, 0] },
        { [0, 25], [0.75, 0.25] },
    };

    [Theory, MemberData(nameof(Shares))]
    public void TheConfiguredSharesAreThoseTheGameDraws(double?[] percentages, double[] expected) =>
        Assert.Equal(expected, ExperimentsPage.ConfiguredShares(percentages).Select(s => Math.Round(s, 6)));

    [Fact]
    public async Task EmptyPagesSayWhatToDoAndCountsAgreeInNumber()
    {
        await using var studio = await TestStudio.StartAsync(time: new FixedTime(PlayFixture.Now));
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        Assert.Contains("No events yet: start the game with <code>./play</code>", await dashboard.GetAsync("/"));
        Assert.Contains("<span class=\"figure\">0</span> devices seen", await dashboard.GetAsync("/"));
        Assert.Contains("No level events yet: play a level", await dashboard.GetAsync("/levels"));
        Assert.Contains("No devices in the last 60 days yet: start the game", await dashboard.GetAsync("/retention"));
        Assert.Contains("No experiments yet: add one to the document", await dashboard.GetAsync("/experiments"));
        Assert.Contains("No events yet: start the game with <code>./play</code>", await dashboard.GetAsync("/events"));
        Assert.Contains("No events yet of this name and device", await dashboard.GetAsync("/events?name=level_start"));
        Assert.Contains("No devices yet: start the game with <code>./play</code>", await dashboard.GetAsync("/devices"));

        // From here on the store holds one device and one event, to check the singular wording
        // after the plural at zero. The device is not enrolled, so the experiment page must still
        // report none.
        await studio.Store.SaveConfigAsync(PlayFixture.Config, PlayFixture.Now, default);
        await studio.Store.AppendEventsAsync(new EventUpload(Device("solo"), [new("session_started", null, At(0, 0))]), PlayFixture.Now, default);
        var overview = await dashboard.GetAsync("/");
        Assert.Contains("<span class=\"figure\" id=\"event-count\">1</span> event stored", overview);
        Assert.Contains("<span class=\"figure\">1</span> device seen", overview);
        Assert.Contains("<title>2026-12-24: 1 session</title>", overview);
        Assert.Contains("<td class=\"devices\">1 device</td>", await dashboard.GetAsync("/retention"));
        Assert.Contains("1 event of this device", await dashboard.GetAsync("/devices/solo"));
        Assert.DoesNotContain("No events yet", await dashboard.GetAsync("/events"));
        var experiments = await dashboard.GetAsync("/experiments");
        Assert.Contains("0 devices enrolled", experiments);
        Assert.Contains("No device has enrolled yet: devices enrol when they fetch the configuration", experiments);
    }

    [Fact]
    public async Task TheDocumentFormatsExampleIsAcceptedByTheValidatorAndTheFormAndServedToTheGame()
    {
        // No result is checked, so a refusal has to surface as an exception.
        ConfigDocumentValidator.Validate(JsonDocument.Parse(DocumentFormatPage.Example).RootElement);
        await using var studio = await TestStudio.StartAsync();
        using var dashboard = new DashboardSession(studio.Server.BaseAddress);

        var help = await dashboard.GetAsync("/config/help");
        // Takes the example as a reader would copy it from the page, decoded from HTML; Singleline
        // lets the dot run across its line breaks. Posting this text rather than the constant also
        // tests how the page encodes it.
        var shown = WebUtility.HtmlDecode(Regex.Match(help, "<pre id=\"example-document\">(.*?)</pre>", RegexOptions.Singleline).Groups[1].Value);
        var saved = await dashboard.PostConfigAsync("/config/document", new Dictionary<string, string> { ["document"] = shown });

        Assert.Equal(DocumentFormatPage.Example, shown);
        Assert.Equal(HttpStatusCode.Redirect, saved.Status);
        using var served = JsonDocument.Parse(await studio.Client.GetStringAsync("/api/v1.0/config"));
        Assert.Equal(7, served.RootElement.GetProperty("experiments")[0].GetProperty("id").GetInt32());
        // Words the help page has to mention as code; the word is passed as the message, so a
        // failure names the missing one.
        foreach (var kind in new[] { "numeric", "string", "version", "contains", "not_contains", "set", "not_set", "priority", "use_default_value", "new_users_only", "percentage" })
            Assert.True(help.Contains($"<code>{kind}</code>"), kind);
    }
}
