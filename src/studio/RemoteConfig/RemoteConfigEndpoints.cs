/*
 * Maps the two routes and puts the token check and the body-refusal filter around both. Reads
 * return the stored configuration text unchanged; reports are read, checked and saved before they
 * are answered.
 */
using Studio.Http;
using Studio.Storage;

namespace Studio.RemoteConfig;

/// <summary>The remote-config service under "/api/v1.0": the configuration document and the enrolment reports.</summary>
internal static class RemoteConfigEndpoints
{
    public static void Map(WebApplication app)
    {
        // Filters run in the order added, so a request without an accepted token is answered
        // before the handler starts reading its body.
        var api = app.MapGroup("/api/v1.0")
            .AddEndpointFilter<RequireBearerToken>()
            .AddEndpointFilter<RejectedBodies>();

        api.MapGet("/config", async (HttpContext context, IStudioStore store, CancellationToken cancellation) =>
        {
            // Keeps caches from answering with an older configuration after a new one is saved.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(await store.GetConfigAsync(cancellation), "application/json");
        });

        api.MapPost("/experiment-variant", async (HttpRequest request, IStudioStore store, StudioSettings settings, TimeProvider time, CancellationToken cancellation) =>
        {
            var upload = EnrolmentUploadReader.Read(await JsonBody.ReadAsync(request, settings.MaxBodyBytes, cancellation));
            await store.SaveEnrolmentsAsync(upload, time.GetUtcNow(), cancellation);
            return Results.Json(new { accepted = upload.Variants.Count });
        });
    }
}
