/*
 * Maps the dashboard's routes onto one group, so that the same caller filter runs before each
 * handler. The read handlers fetch from the store, pass the result to a page class that returns
 * HTML, and wrap it with Page; the feed answers with JSON instead. Both config posts go through
 * SaveConfigAsync, which checks the antiforgery token, then the revision, then applies the edit
 * and saves. A successful save redirects to the config page, and a refused edit renders that page
 * again with the reason.
 */
using Microsoft.AspNetCore.Antiforgery;
using Studio.Http;
using Studio.Storage;

namespace Studio.Dashboard;

/// <summary>The dashboard's pages, its live feed, the config edits and its two static files.</summary>
internal static class DashboardEndpoints
{
    public static void Map(WebApplication app)
    {
        // The empty prefix leaves the paths as written; the group exists only to carry the filter.
        // A route mapped on app instead of pages would not get it.
        var pages = app.MapGroup("").AddEndpointFilter<LocalCallersOnly>();

        pages.MapGet("/", async (IStudioStore store, TimeProvider time, CancellationToken cancellation) =>
        {
            var today = StudioDays.Of(time.GetUtcNow());
            // The first day is today - Days + 1 because today is itself one of the days shown:
            // with 7 days and today numbered 100, the range runs from 94 to 100.
            return Page(OverviewPage.Render(await store.CountEventsAsync(cancellation), await store.CountDevicesAsync(cancellation),
                await store.GetEventsAsync(new EventQuery(Limit: 10), cancellation),
                await store.GetDailyActivityAsync(today - OverviewPage.Days + 1, today, cancellation), today));
        });

        pages.MapGet("/levels", async (IStudioStore store, CancellationToken cancellation) =>
            Page(LevelsPage.Render(await store.GetLevelFunnelAsync(cancellation))));

        pages.MapGet("/retention", async (IStudioStore store, TimeProvider time, CancellationToken cancellation) =>
        {
            // Today is worked out once and used for both the query and the page, so the two agree
            // even if midnight passes while the store is read.
            var today = StudioDays.Of(time.GetUtcNow());
            return Page(RetentionPage.Render(
                await store.GetRetentionAsync(today - RetentionPage.CohortDays + 1, RetentionPage.Offsets, cancellation), today));
        });

        pages.MapGet("/events", async (string? name, string? device, IStudioStore store, CancellationToken cancellation) =>
        {
            // The same query goes to the store and to the page, so the page describes the filter
            // after trimming, not the raw text of the address.
            var query = Query(name, device, EventsPage.Shown);
            return Page(EventsPage.Render(query, await store.GetEventsAsync(query, cancellation)));
        });

        // Counting every event costs a scan, so only the overview, which shows the figure, asks for it.
        pages.MapGet("/events/feed", async (string? name, string? device, int? limit, int? count, IStudioStore store, CancellationToken cancellation) =>
        {
            var events = await store.GetEventsAsync(Query(name, device, limit ?? 50), cancellation);
            // Only count=1 asks for the total; any other value, or none, leaves count null in the
            // JSON.
            long? total = count == 1 ? await store.CountEventsAsync(cancellation) : null;
            return Results.Json(new { count = total, events = events.Select(EventRows.Feed) });
        });

        pages.MapGet("/devices", async (IStudioStore store, CancellationToken cancellation) =>
            Page(DevicesPage.Render(await store.GetDevicesAsync(500, cancellation))));

        // User properties are read only once the device is found; an idfm the store does not know
        // gives a 404 with a short text.
        pages.MapGet("/devices/{idfm}", async (string idfm, IStudioStore store, CancellationToken cancellation) =>
            await store.GetDeviceAsync(idfm, cancellation) is { } device
                ? Page(DevicePage.Render(device, await store.GetUserPropertiesAsync(idfm, cancellation)))
                : Results.NotFound($"No device {idfm} has reported."));

        // The mere presence of saved in the address shows the message, whatever its value.
        // SaveConfigAsync adds it when it redirects after a save.
        pages.MapGet("/config", async (HttpContext context, string? saved, IStudioStore store, IAntiforgery antiforgery, CancellationToken cancellation) =>
            Page(ConfigPage(context, antiforgery, await store.GetConfigAsync(cancellation), saved != null ? "Saved." : null, null)));

        // This edit applies the posted fields to the current document, so it needs both arguments.
        pages.MapPost("/config", (HttpContext context, IStudioStore store, IAntiforgery antiforgery, TimeProvider time, CancellationToken cancellation) =>
            SaveConfigAsync(context, store, antiforgery, time, (document, form) => ConfigForm.Apply(document, form), cancellation));

        // This edit ignores the current document, because the posted text replaces it whole. The
        // revision check still runs first, so a text based on an older version is refused too.
        pages.MapPost("/config/document", (HttpContext context, IStudioStore store, IAntiforgery antiforgery, TimeProvider time, CancellationToken cancellation) =>
            SaveConfigAsync(context, store, antiforgery, time, (_, form) => ConfigForm.FromText(form["document"].ToString()), cancellation));

        pages.MapGet("/config/help", () => Page(DocumentFormatPage.Render()));

        pages.MapGet("/experiments", async (IStudioStore store, TimeProvider time, CancellationToken cancellation) =>
            Page(ExperimentsPage.Render(await store.GetConfigAsync(cancellation),
                await store.GetVariantOutcomesAsync(StudioDays.Of(time.GetUtcNow()), cancellation))));

        pages.MapGet("/assets/dashboard.js", () => Asset("dashboard.js", "text/javascript"));
        pages.MapGet("/assets/dashboard.css", () => Asset("dashboard.css", "text/css"));
    }

    /// <summary>
    /// The caller supplies only the edit, which takes the current document and the form and returns
    /// the new document. It reports bad input by throwing BodyRejectedException, whose message is
    /// shown to the user.
    /// </summary>
    private static async Task<IResult> SaveConfigAsync(
        HttpContext context, IStudioStore store, IAntiforgery antiforgery, TimeProvider time,
        Func<string, IFormCollection, string> edit, CancellationToken cancellation)
    {
        try
        {
            // Comes before the form is used and before the store is touched, so a post without a
            // valid token changes nothing.
            await antiforgery.ValidateRequestAsync(context);
        }
        catch (AntiforgeryValidationException)
        {
            return Results.Text("The form has expired; reload the page and edit again.", statusCode: 400);
        }
        var form = await context.Request.ReadFormAsync(cancellation);
        var current = await store.GetConfigAsync(cancellation);
        string? error;
        // A form without a revision field also lands here, since an empty value never equals the
        // 16-character fingerprint. The edit is not even tried, because its positional field names
        // could point at other entries in the changed document.
        if (form["revision"] != ConfigRevision.Of(current))
            error = "The configuration was changed meanwhile; your edit was not saved. The page now shows the current version.";
        else
        {
            try
            {
                // The edit and the save share one try block, so a rejection from either becomes an
                // error on the page. Other exceptions pass through.
                await store.SaveConfigAsync(edit(current, form), time.GetUtcNow(), cancellation);
                // A temporary redirect that does not preserve the method makes the browser load
                // the page with GET, so reloading it does not post the form again.
                return Results.Redirect("/config?saved=1", permanent: false, preserveMethod: false);
            }
            catch (BodyRejectedException e)
            {
                error = $"Not saved: {e.Message}";
            }
        }
        // Only the text area gets its content back after a refusal. The field-by-field form is
        // drawn from the current document, so values typed there have to be entered again.
        var typed = context.Request.Path == "/config/document" ? form["document"].ToString() : null;
        return Results.Content(ConfigPage(context, antiforgery, current, null, error, typed), "text/html; charset=utf-8", statusCode: 400);
    }

    private static string ConfigPage(HttpContext context, IAntiforgery antiforgery, string document, string? message, string? error, string? typed = null)
    {
        // Besides returning the token for the hidden field, this sets the matching cookie on the
        // response. It must therefore run before any of the body is sent, which holds because the
        // page is first built as a string.
        var tokens = antiforgery.GetAndStoreTokens(context);
        // Within this class the plain name ConfigPage means this method, so the page class needs
        // its namespace in front.
        return Dashboard.ConfigPage.Render(document, tokens.FormFieldName, tokens.RequestToken!, message, error, typed);
    }

    /// <summary>
    /// An empty filter box posts an empty string, which becomes null here, as does one holding only
    /// spaces. Other text is trimmed, so " level_complete " looks for level_complete.
    /// </summary>
    private static EventQuery Query(string? name, string? device, int limit) =>
        new(string.IsNullOrWhiteSpace(name) ? null : name.Trim(), string.IsNullOrWhiteSpace(device) ? null : device.Trim(), limit);

    private static IResult Page(string html) => Results.Content(html, "text/html; charset=utf-8");

    private static IResult Asset(string name, string contentType)
    {
        // The file must be embedded in the assembly under exactly this name, such as
        // Studio.Dashboard.dashboard.js; otherwise the lookup returns null. The result disposes
        // the stream once it has been sent.
        var stream = typeof(DashboardEndpoints).Assembly.GetManifestResourceStream($"Studio.Dashboard.{name}")!;
        return Results.Stream(stream, contentType);
    }
}
