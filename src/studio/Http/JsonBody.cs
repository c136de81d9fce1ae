using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;

namespace Studio.Http;

/// <summary>Reads a request body as one JSON value, refusing bodies above the size cap before parsing them.</summary>
internal static class JsonBody
{
    public static async Task<JsonElement> ReadAsync(HttpRequest request, long maxBytes, CancellationToken cancellation)
    {
        // This reader counts itself, so the refusal carries its reason; the server's own limit would answer without
        // one and drop the connection while the sender is still writing.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = null;
        if (request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellation)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0) throw new BodyRejectedException(400, "the body is empty; a JSON object is expected");
        try
        {
            using var document = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BodyRejectedException(400, $"the body is not valid JSON: {e.Message}");
        }
    }

    private static BodyRejectedException TooLarge(long maxBytes) =>
        new(413, $"the body is larger than {maxBytes} bytes");
}
