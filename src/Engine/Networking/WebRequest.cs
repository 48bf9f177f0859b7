using Bounceline.Engine.Routines;

namespace Bounceline.Engine.Networking;

/// <summary>
/// One form post in flight. A routine yields it to wait for its completion; the transfer runs in
/// the background and the result is published on the main thread, so what a routine reads after
/// the wait never changes under it. The status code is 0 when no response arrived (refused,
/// reset, time-out, TLS failure); the error text is empty on success.
/// </summary>
public sealed class WebRequest : IYieldInstruction
{
    private readonly TaskCompletionSource<WebRequest> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isDone;
    private volatile bool _isTransferred;

    public WebRequest(string url, WebForm form, int timeoutSeconds)
    {
        Url = url;
        Form = form;
        TimeoutSeconds = timeoutSeconds;
    }

    public string Url { get; }

    public WebForm Form { get; }

    /// <summary>Whole seconds; 0 is the client's default.</summary>
    public int TimeoutSeconds { get; }

    public bool IsDone => _isDone;

    /// <summary>The transfer has ended and its result is on its way: the main thread's next frame publishes it.</summary>
    public bool IsTransferred => _isTransferred || _isDone;

    internal void MarkTransferred() => _isTransferred = true;

    public long StatusCode { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public string Text { get; private set; } = string.Empty;

    public bool KeepWaiting => !_isDone;

    /// <summary>Completes with this request once the result is published, for code that awaits instead of yielding.</summary>
    public Task<WebRequest> Completion => _completion.Task;

    /// <summary>Publishes the result; transports call it once, on the main thread where there is one.</summary>
    public void Complete(long statusCode, string? error, string? text)
    {
        if (_isDone)
            return;
        StatusCode = statusCode;
        Error = error ?? string.Empty;
        Text = text ?? string.Empty;
        _isDone = true;
        _completion.TrySetResult(this);
    }
}
