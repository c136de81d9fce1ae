/*
 * Loads dashboard pages and reads the rendered DOM through ids, data attributes and table cells,
 * so those names and the row order are what the tests depend on. OpenAsync is the usual way in: it
 * skips without a browser, starts a studio on a fixed clock, fills it and loads the page. The
 * caller then owns the studio and the page, disposing the one and closing the other. The
 * empty-state test starts its own unfilled studio instead, because it watches the page change
 * after an upload.
 */
using Microsoft.Playwright;
using Studio.Tests.Support;

namespace Studio.Tests;

/// <summary>The insight pages in Chromium over the hand-worked <see cref="PlayFixture"/>: each renders, and shows the fixture's numbers.</summary>
[Collection(ChromiumCollection.Name)]
public sealed class DashboardInsightBrowserTests(Chromium chromium)
{
    private async Task<(TestStudio Studio, IPage Page)> OpenAsync(string path)
    {
        // Skip.If throws when the browser is unavailable, so nothing after it runs; it has to come
        // before Browser is dereferenced below.
        Skip.If(chromium.Unavailable != null, chromium.Unavailable);
        // The clock stands at the fixture's own moment; with the real date its events would drift
        // out of the day windows and cohorts the pages show.
        var studio = await TestStudio.StartAsync(time: new FixedTime(PlayFixture.Now));
        await PlayFixture.StoreAsync(studio.Store);
        var page = await chromium.Browser!.NewPageAsync();
        var errors = new List<string>();
        // Attached before the navigation, or script errors raised while the page loads would be
        // missed. The list is checked once GotoAsync has returned, which by default is after the
        // load event.
        page.PageError += (_, error) => errors.Add(error);
        var response = await page.GotoAsync(new Uri(studio.Server.BaseAddress, path).ToString());
        Assert.Equal(200, response!.Status);
        Assert.Empty(errors);
        return (studio, page);
    }

    private static Task<IReadOnlyList<string>> Texts(IPage page, string selector) => page.Locator(selector).AllTextContentsAsync();

    [SkippableFact]
    public async Task TheOverviewChartsDevicesSessionsAndEventsOfEachOfTheLastThirtyDays()
    {
        var (studio, page) = await OpenAsync("/");
        await using var _ = studio;

        // Reads the data-value of each bar in document order, oldest day first, so the result can
        // be compared with a plain list of days.
        async Task<IReadOnlyList<string?>> Values(string chart) =>
            await page.Locator($"#{chart} rect").EvaluateAllAsync<string?[]>("rects => rects.map(r => r.dataset.value)");
        // 26 empty days followed by the four given ones make the thirty bars of a chart.
        string?[] Expect(params string[] lastFour) => [.. Enumerable.Repeat("0", 26), .. lastFour];
        Assert.Equal(Expect("2", "2", "1", "2"), await Values("devices-per-day"));
        Assert.Equal(Expect("2", "2", "1", "1"), await Values("sessions-per-day"));
        Assert.Equal(Expect("10", "6", "5", "2"), await Values("events-per-day"));
        // nth counts from zero, so 28 is the last bar but one, the day before the fixture's today.
        // Its value is 1, which also checks the singular "device".
        Assert.Equal("2026-12-23: 1 device", await page.Locator("#devices-per-day rect >> nth=28 >> title").TextContentAsync());
        Assert.Equal("Dec 24", await page.Locator("#devices-per-day rect >> nth=29").GetAttributeAsync("data-label"));
        Assert.True(await page.Locator("#events-per-day").IsVisibleAsync());
        // Compares the right edge of each label with that of its chart, allowing half a pixel for
        // rounding.
        Assert.False(await page.EvaluateAsync<bool>("""
            () => [...document.querySelectorAll('svg')].some(svg =>
              [...svg.querySelectorAll('text')].some(t => t.getBoundingClientRect().right > svg.getBoundingClientRect().right + 0.5))
            """), "a label spills past its chart");
        // The daily bars add up to the same total: 10 + 6 + 5 + 2 = 23.
        Assert.Contains("23 events stored", await page.TextContentAsync(".figures"));
        // The daily device bars add up to 7, because a device active on several days counts on
        // each; this figure counts it once.
        Assert.Contains("5 devices seen", await page.TextContentAsync(".figures"));
        await page.CloseAsync();
    }

    [SkippableFact]
    public async Task TheLevelsPageShowsEachLevelsDevicesMedianAndDropOffWithItsFunnel()
    {
        var (studio, page) = await OpenAsync("/levels");
        await using var _ = studio;

        var rows = await page.Locator("#levels tbody tr").EvaluateAllAsync<string[][]>(
            "rows => rows.map(r => Array.from(r.cells, c => c.textContent))");
        // The last column matches the loss of starters towards the next level: from 3 to 2 is 33.3
        // %, from 2 to 1 is 50 %. The last level has no next one and no completion, so its
        // drop-off and median stay blank.
        Assert.Equal(
            [
                ["1. Tree", "3", "3", "100 %", "0", "35 s", "33.3 %"],
                ["2. Castle", "2", "1", "50 %", "1", "50 s", "50 %"],
                ["3. Menger", "1", "0", "0 %", "1", "", ""],
            ], rows);
        var funnel = await page.Locator("#level-funnel g").EvaluateAllAsync<string[][]>(
            "groups => groups.map(g => [g.dataset.label, g.dataset.started, g.dataset.completed])");
        Assert.Equal([["1. Tree", "3", "3"], ["2. Castle", "2", "1"], ["3. Menger", "1", "0"]], funnel);
        var widths = await page.Locator("#level-funnel rect.started").EvaluateAllAsync<double[]>("rects => rects.map(r => r.getBBox().width)");
        // Bars are scaled by devices started, so 2 starters get two thirds of the width of 3. The
        // comparison is to one decimal place.
        Assert.Equal(widths[0] * 2 / 3, widths[1], 1);
        await page.CloseAsync();
    }

    [SkippableFact]
    public async Task TheRetentionTableShowsEachCohortsReturnsShadedByShareAndDaysToComeAsDots()
    {
        var (studio, page) = await OpenAsync("/retention");
        await using var _ = studio;

        var rows = await page.Locator("#retention tbody tr").EvaluateAllAsync<string[][]>(
            "rows => rows.map(r => Array.from(r.cells, c => c.textContent))");
        // Newest cohort first. A 0 % means the day has come and nobody returned, while a dot means
        // it is still ahead: on the 24th, the cohort of the 23rd has just reached day 1.
        Assert.Equal(
            [
                ["2026-12-23", "1 device", "0 %", "·", "·", "·"],
                ["2026-12-22", "1 device", "0 %", "·", "·", "·"],
                ["2026-12-21", "2 devices", "50 %", "50 %", "·", "·"],
            ], rows);
        var shades = await page.Locator("#retention td[data-share]").EvaluateAllAsync<string[]>("cells => cells.map(c => getComputedStyle(c).backgroundColor)");
        // A share of 0 % still gets a faint alpha of 0.08, and 50 % gets 0.44. The last match is a
        // 50 % cell because the dots carry no data-share.
        Assert.Equal("rgba(74, 120, 194, 0.08)", shades[0]);
        Assert.Equal("rgba(74, 120, 194, 0.44)", shades[^1]);
        await page.CloseAsync();
    }

    [SkippableFact]
    public async Task TheEventsPagesEmptyStateGoesOnceTheFirstEventArrives()
    {
        Skip.If(chromium.Unavailable != null, chromium.Unavailable);
        await using var studio = await TestStudio.StartAsync();
        var page = await chromium.Browser!.NewPageAsync();
        await page.GotoAsync(new Uri(studio.Server.BaseAddress, "/events").ToString());
        Assert.True(await page.IsVisibleAsync("#no-events"));

        // Sent while the page is open and never reloaded, so the row has to arrive through the
        // page's own updating. The waits below give it up to 15 seconds.
        await studio.PostJsonAsync("/collector/event", Bodies.Events("dev-1", ("session_started", "null", 1)));

        await page.WaitForSelectorAsync("#events tbody td.name:text-is('session_started')", new() { Timeout = 15_000 });
        await page.WaitForSelectorAsync("#no-events", new() { State = WaitForSelectorState.Hidden, Timeout = 15_000 });
        await page.CloseAsync();
    }

    [SkippableFact]
    public async Task TheExperimentShowsItsEnrolmentsAndSaysPlainlyThatThereAreTooFewDevicesToTell()
    {
        var (studio, page) = await OpenAsync("/experiments");
        await using var _ = studio;

        var rows = await page.Locator("section[data-experiment='9'] table.results tbody tr").EvaluateAllAsync<string[][]>(
            "rows => rows.map(r => Array.from(r.cells, c => c.textContent))");
        // With 5 devices enrolled, 2 and 3 make 40 % and 60 % beside the configured 50 %. Below
        // the 30-device minimum, the mean and the return share appear without intervals, and the
        // comparison gives way to a plain sentence.
        Assert.Equal(
            [
                ["short", "2", "40 % (50 %)", "0.5", "50 % of 2", "control", "control"],
                ["long", "3", "60 % (50 %)", "0.67", "0 % of 2", "too few devices to tell", "too few devices to tell"],
            ], rows);
        Assert.Equal("Too few devices to tell yet: each variant needs at least 30 enrolled devices whose day 1 has come (short: 2 devices enrolled, 2 past day 1; long: 3 devices enrolled, 2 past day 1).",
            await page.TextContentAsync("section[data-experiment='9'] .verdict"));
        Assert.Equal("too-few", await page.GetAttributeAsync("section[data-experiment='9'] .srm", "data-state"));
        Assert.Contains("5 devices enrolled", await page.TextContentAsync("section[data-experiment='9']"));
        await page.CloseAsync();
    }
}
