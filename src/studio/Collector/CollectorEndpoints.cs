/*
 * Maps the two upload routes under one group, so both share the same filters. Each handler reads
 * the JSON body within the configured size limit, has a reader turn it into a typed upload, and
 * only then calls the store, so a rejected body leaves nothing written.
 */
using Studio.Http;
using Studio.Storage;

namespace Studio.Collector;

/// <summary>"/collector/event" and "/collector/user-property": token first, then size, then shape; only a whole valid upload is stored.</summary>
internal static class CollectorEndpoints
{
    public static void Map(WebApplication app)
    {
        var collector = app.MapGroup("/collector")
            .AddEndpointFilter<RequireBearerToken>()
            .AddEndpointFilter<RejectedBodies>();

        collector.MapPost("/event", async (HttpRequest request, IStudioStore store, StudioSettings settings, TimeProvider time, CancellationToken cancellation) =>
        {
            var upload = EventUploadReader.Read(await JsonBody.ReadAsync(request, settings.MaxBodyBytes, cancellation));
            // The server's clock is passed separately from the times the device put on its events.
            var stored = await store.AppendEventsAsync(upload, time.GetUtcNow(), cancellation);
            return Results.Json(new { accepted = upload.Events.Count, stored });
        });

        collector.MapPost("/user-property", async (HttpRequest request, IStudioStore store, StudioSettings settings, TimeProvider time, CancellationToken cancellation) =>
        {
            var upload = UserPropertyUploadReader.Read(await JsonBody.ReadAsync(request, settings.MaxBodyBytes, cancellation));
            await store.SetUserPropertiesAsync(upload, time.GetUtcNow(), cancellation);
            return Results.Json(new { accepted = upload.Properties.Count });
        });
    }
}
