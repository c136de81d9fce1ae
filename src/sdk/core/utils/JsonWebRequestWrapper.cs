using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Platform;
using Platform.Net;

namespace PellarSdk.Core.Utils;

/// <summary>
/// JSON requests to one service through the engine's web requests: the base address, then the path, with the
/// wrapper's headers in insertion order; the answer is a JSON object. A wrapper that carries an "Authorization"
/// header sends only over HTTPS, or plain HTTP to this machine, so the credential never crosses a network in the clear.
/// </summary>
public sealed class JsonWebRequestWrapper
{
    private const int PollIntervalMs = 100;

    private readonly List<KeyValuePair<string, string>> _headers =
    [
        new("Content-Type", "application/json"),
        new("Accept", "application/json"),
    ];

    private string _baseUrl = "";

    /// <summary>Seconds after which a request that never completes fails; 0 waits for ever.</summary>
    internal static int TimeoutSeconds { get; set; } = 30;

    // Requests sent and not yet read back.
    private static readonly List<WebRequest> Sent = new();

    /// <summary>True while a request sent by a wrapper has no answer yet; a test loop holds game time meanwhile.</summary>
    internal static bool HasUnansweredRequests => Sent.Exists(r => !r.IsDone);

    internal static void Reset() => Sent.Clear();

    public JsonWebRequestWrapper SetBaseUrl(string baseUrl)
    {
        _baseUrl = baseUrl ?? throw new ArgumentNullException(nameof(baseUrl));
        return this;
    }

    /// <summary>Appends a header sent with every request; a name can be added only once.</summary>
    public JsonWebRequestWrapper AddHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_headers.Any(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)))
            throw new InvalidOperationException($"The header \"{name}\" is already set on this request wrapper.");
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>GET the base address + <paramref name="url"/>, with the query parameters percent-encoded in map order.</summary>
    public async Task<JsonObject> Get(string url, IEnumerable<KeyValuePair<string, object?>>? queryParams = null)
    {
        var query = queryParams == null
            ? ""
            : string.Join("&", queryParams.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(TextOf(p.Value))));
        var path = query.Length > 0 ? url + "?" + query : url;
        var text = await Send(path, "GET", body: null);
        return JsonForm.ParseObject(text);
    }

    /// <summary>POST <paramref name="data"/> as compact JSON; an empty answer reads as an empty object.</summary>
    public async Task<JsonObject> Post(string url, JsonObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = await Send(url, "POST", Encoding.UTF8.GetBytes(data.ToJsonString()));
        return text.Length == 0 ? new JsonObject() : JsonForm.ParseObject(text);
    }

    private async Task<string> Send(string url, string method, byte[]? body)
    {
        if (_baseUrl.Length == 0)
            throw new InvalidOperationException($"No service address is set for the request to '{url}'; its address setting is empty.");
        var address = _baseUrl + url;
        if (_headers.Any(h => string.Equals(h.Key, "Authorization", StringComparison.OrdinalIgnoreCase)))
            SecureAddress.RequireForCredentials(address, "The request address");
        using var request = new WebRequest(address, method);
        foreach (var (name, value) in _headers) request.SetRequestHeader(name, value);
        request.Body = body;
        request.Timeout = TimeoutSeconds;
        _ = request.SendWebRequest();
        Sent.Add(request);
        try
        {
            while (!request.IsDone) await GameTask.Delay(PollIntervalMs);
        }
        finally
        {
            Sent.Remove(request);
        }
        if (request.Result != WebRequestResult.Success)
            throw new JsonWebRequestException(request.Error, request.ResponseCode,
                request.ResponseCode is 429 or 503 ? RetryAfter(request.GetResponseHeader("Retry-After")) : null);
        return request.Text ?? "";
    }

    /// <summary>A "Retry-After" value: whole seconds, or an HTTP date (a date already past asks for no wait).</summary>
    internal static TimeSpan? RetryAfter(string? header)
    {
        var text = header?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (text.All(char.IsAsciiDigit))
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
                ? TimeSpan.FromSeconds(Math.Min(seconds, (long)TimeSpan.MaxValue.TotalSeconds - 1))
                : TimeSpan.MaxValue;
        if (!DateTimeOffset.TryParseExact(text, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)) return null;
        var wait = date - Clock.Provider.GetUtcNow();
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }

    private static string TextOf(object? value) => value switch
    {
        null => "",
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
