using System.Text;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>How a request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,

    /// <summary>No answer: no address, unreachable, refused, timed out, too large, a bad redirect.</summary>
    NetworkError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    HttpError,

    /// <summary>The answer arrived but is not what was asked for (an icon that is not a usable PNG).</summary>
    DataError,
}

/// <summary>
/// One HTTP request of <see cref="HttpService"/>. Its fields are filled in on the main thread, in the
/// frame after the transfer ended, so a routine can wait for <see cref="IsDone"/> without locks.
/// Dispose releases it: a transfer still running is cancelled and its answer dropped.
/// </summary>
public sealed class WebRequest : IDisposable
{
    readonly CancellationTokenSource _cancel = new();

    internal WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The error text when the request failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the last answer; 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body of a successful answer.</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The decoded picture of an image request.</summary>
    public Texture? Texture { get; private set; }

    public bool IsReleased { get; private set; }

    internal CancellationToken Cancellation => _cancel.Token;

    internal void Complete(WebResult result, int status, byte[] body, string? error, Texture? texture)
    {
        if (IsReleased) return;
        Result = result;
        StatusCode = status;
        Body = body;
        Error = error;
        Texture = texture;
        IsDone = true;
        var then = _then;
        _then = null;
        then?.Invoke();
    }

    Action? _then;

    /// <summary>Runs <paramref name="then"/> on the main thread once the request is done (at once when it already is).</summary>
    public void WhenDone(Action then)
    {
        if (IsDone) then();
        else _then += then;
    }

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        // The source is not disposed: the transfer may still be looking at its token.
    }
}
