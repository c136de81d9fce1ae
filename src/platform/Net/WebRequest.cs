using System.Net.Http.Headers;
using System.Text;

namespace Platform.Net;

/// <summary>
/// One HTTP request, sent once. The transfer runs on the HTTP client off the main thread; its outcome is posted
/// back to the thread that sent it, so <see cref="IsDone"/>, <see cref="Result"/> and the response fields change
/// only there, in the frame's update phase.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
    }, disposeHandler: false)
    {
        // Timeouts are the request's own and the transport's, both measured on the engine's clock.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _abort = new();
    private WebRequestOperation? _operation;
    private bool _disposed;

    public WebRequest(string url, string method)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    /// <summary>
    /// Longest a request without a <see cref="Timeout"/> of its own may take, so that a server that never
    /// answers cannot keep a caller waiting forever. Zero or less: no limit at all.
    /// </summary>
    public static TimeSpan TransportTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private static int _inFlight;

    /// <summary>Requests sent whose answer has not come back yet.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    public string Url { get; }
    public string Method { get; }
    public byte[]? Body { get; set; }

    /// <summary>Seconds the whole request may take; 0 means no limit of its own.</summary>
    public int Timeout { get; set; }

    /// <summary>Sends "Expect: 100-continue" before a body.</summary>
    public bool UseHttpContinue { get; set; } = true;

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The response body as text ("" when there was none); also set for HTTP error statuses.</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong, "" on success.</summary>
    public string Error { get; private set; } = "";

    private IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>A header of the answer (several values joined by ", "), null when the answer had none or none arrived.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation != null) throw new InvalidOperationException($"The request to {AddressText.WithoutUserInfo(Url)} was already sent; its headers are fixed.");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException($"The request to {AddressText.WithoutUserInfo(Url)} was already sent.");
        var message = BuildMessage();
        var context = SynchronizationContext.Current;
        var completion = new TaskCompletionSource<WebRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        _operation = new WebRequestOperation(this, completion.Task);
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await Transfer(message); }
            finally { Interlocked.Decrement(ref _inFlight); }
            if (context != null) context.Post(_ => Complete(outcome, completion), null);
            else Complete(outcome, completion);
        });
        return _operation;
    }

    private HttpRequestMessage BuildMessage()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{AddressText.WithoutUserInfo(Url)}' is not an http or https address.");
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body != null) message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and kin) travel with a body; a bodiless request gets an empty one.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        message.Headers.ExpectContinue = UseHttpContinue && Body is { Length: > 0 } ? true : false;
        return message;
    }

    private async Task<Outcome> Transfer(HttpRequestMessage message)
    {
        using var _ = message;
        var limit = EffectiveTimeout();
        using var timeout = limit is { } span ? new CancellationTokenSource(span, Clock.Provider) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token);
            var body = await response.Content.ReadAsByteArrayAsync(linked.Token);
            var code = (long)response.StatusCode;
            var headers = response.Headers.Concat(response.Content.Headers)
                .ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
            string text;
            try { text = StrictUtf8.GetString(body); }
            catch (DecoderFallbackException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, code, Encoding.UTF8.GetString(body), "The response body is not UTF-8 text.", headers);
            }
            return code >= 400
                ? new Outcome(WebRequestResult.ProtocolError, code, text, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), headers)
                : new Outcome(WebRequestResult.Success, code, text, "", headers);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", "Request aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", Describe(e));
        }
    }

    private TimeSpan? EffectiveTimeout()
    {
        if (Timeout > 0) return TimeSpan.FromSeconds(Timeout);
        return TransportTimeout > TimeSpan.Zero ? TransportTimeout : null;
    }

    private static string Describe(Exception e)
    {
        // The innermost message names the cause (refused, unresolved, reset) most plainly.
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private void Complete(Outcome outcome, TaskCompletionSource<WebRequest> completion)
    {
        (Result, ResponseCode, Text, Error, var headers) = outcome;
        _responseHeaders = headers ?? NoHeaders;
        IsDone = true;
        completion.TrySetResult(this);
    }

    /// <summary>Releases the request; one still in flight is aborted and completes as a connection error.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _abort.Cancel();
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, string Text, string Error,
        IReadOnlyDictionary<string, string>? Headers = null);
}
