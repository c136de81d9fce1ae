using System.Runtime.CompilerServices;

namespace Platform.Net;

/// <summary>
/// A sent request, awaitable. Awaiting it never throws for a failed request: the outcome is in the
/// request's <see cref="WebRequest.Result"/>. Completion is delivered on the thread that sent the request
/// (the main thread, in the frame's update phase), so the request's fields change only there.
/// </summary>
public sealed class WebRequestOperation
{
    private readonly Task<WebRequest> _completion;

    internal WebRequestOperation(WebRequest request, Task<WebRequest> completion)
    {
        Request = request;
        _completion = completion;
    }

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;

    public Task<WebRequest> AsTask() => _completion;
    public TaskAwaiter<WebRequest> GetAwaiter() => _completion.GetAwaiter();
}
