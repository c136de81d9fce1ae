/*
 * Drives the dashboard in a real Chromium against a studio started for each test, covering live
 * events, a saved parameter and a refused document. The tests share one browser, are skipped when
 * it is unavailable, and open and close a page of their own. After an action they wait for a
 * selector, because the page changes some time later. What the page shows is then checked, and for
 * the configuration also what the API serves or the store holds.
 */
using System.Text.Json;
using Microsoft.Playwright;
using Studio.Tests.Support;

namespace Studio.Tests;

[Collection(ChromiumCollection.Name)]
public sealed class DashboardBrowserTests(Chromium chromium)
{
    /// <summary>
    /// In milliseconds, as Playwright expects: each selector wait may last 15 seconds before it
    /// throws.
    /// </summary>
    private const float Wait = 15_000;

    [SkippableFact]
    public async Task AnEventPostedWhileTheEventsPageIsOpenAppearsOnTopWithoutAReload()
    {
        Skip.If(chromium.Unavailable != null, chromium.Unavailable);
        await using var studio = await TestStudio.StartAsync();
        // Stored before the page opens, so there is already a row that the later event has to
        // appear above.
        await studio.PostJsonAsync("/collector/event", Bodies.Events("dev-1", ("session_first", "null", 1)));
        var page = await chromium.Browser!.NewPageAsync();
        await page.GotoAsync(new Uri(studio.Server.BaseAddress, "/events").ToString());
        // A property set on window is lost when the page loads again, so finding it later shows
        // that the row came without a reload.
        await page.EvaluateAsync("() => { window.notReloaded = true; }");

        await studio.PostJsonAsync("/collector/event", Bodies.Events("dev-2", ("level_complete", """{"level":2}""", 2)));

        var arrived = await page.WaitForSelectorAsync("#events tbody tr:first-child td.name:text-is('level_complete')", new() { Timeout = Wait });
        Assert.NotNull(arrived);
        Assert.True(await page.EvaluateAsync<bool>("() => window.notReloaded === true"));
        Assert.Equal(["level_complete", "session_first"], await page.Locator("#events tbody td.name").AllTextContentsAsync());
        Assert.Equal("{\"level\":2}", await page.Locator("#events tbody tr:first-child code").TextContentAsync());
        await page.CloseAsync();
    }

    [SkippableFact]
    public async Task AParameterEditedInTheBrowserIsServedOnTheNextFetch()
    {
        Skip.If(chromium.Unavailable != null, chromium.Unavailable);
        await using var studio = await TestStudio.StartAsync();
        var page = await chromium.Browser!.NewPageAsync();
        await page.GotoAsync(new Uri(studio.Server.BaseAddress, "/config").ToString());

        await page.FillAsync("input[name='p0.value']", "45");
        await page.ClickAsync("#save");
        await page.WaitForSelectorAsync("#message:text-is('Saved.')", new() { Timeout = Wait });

        Assert.Equal("45", await page.InputValueAsync("input[name='p0.value']"));
        using var fetched = JsonDocument.Parse(await studio.Client.GetStringAsync("/api/v1.0/config"));
        // GetInt32 throws on a JSON string, so the typed text must have been stored as a number.
        Assert.Equal(45, fetched.RootElement.GetProperty("remote_config").GetProperty("parameters")[0].GetProperty("value").GetInt32());
        await page.CloseAsync();
    }

    [SkippableFact]
    public async Task AnInvalidDocumentTypedInTheBrowserIsRefusedWithItsReasonAndKeptForFixing()
    {
        Skip.If(chromium.Unavailable != null, chromium.Unavailable);
        await using var studio = await TestStudio.StartAsync();
        var before = await studio.Store.GetConfigAsync(default);
        var page = await chromium.Browser!.NewPageAsync();
        await page.GotoAsync(new Uri(studio.Server.BaseAddress, "/config").ToString());

        // Well-formed JSON whose experiment has nothing but an id, so the refusal comes from the
        // document rules and not from the parser.
        const string typed = """{"remote_config":{"parameters":[],"conditions":[]},"experiments":[{"id":1}]}""";
        await page.FillAsync("#document-form textarea", typed);
        await page.ClickAsync("#document-form button");
        await page.WaitForSelectorAsync("#error", new() { Timeout = Wait });

        Assert.Contains("experiments[0].name is missing", await page.TextContentAsync("#error"));
        Assert.Equal(typed, await page.InputValueAsync("#document-form textarea"));
        Assert.Equal(before, await studio.Store.GetConfigAsync(default));
        await page.CloseAsync();
    }
}
