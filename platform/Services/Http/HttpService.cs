using System.Net;
using System.Net.Http.Headers;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>
/// The game's one HTTP client. Transfers run on the thread pool; their results are handed to the
/// main thread through the world's posted work, so no frame ever waits on the network. Every
/// answer is read against a size limit on the stream itself, redirects are followed by hand (at
/// most <see cref="MaxRedirects"/>, never to another scheme), and only http and https are spoken.
/// </summary>
public sealed class HttpService : IDisposable
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);
    public const int MaxRedirects = 3;

    /// <summary>The largest banner answer or configuration taken.</summary>
    public const int TextLimit = 64 * 1024;

    /// <summary>The largest icon taken.</summary>
    public const int IconLimit = 256 * 1024;

    // Made on the first request: a run that sends none never loads the HTTP stack. No field or
    // argument here names an HTTP type before then, since naming one loads the whole library.
    HttpClient? _client;
    readonly object _clientLock = new();
    readonly TimeSpan _connectTimeout;
    readonly TimeSpan _requestTimeout;
    readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> _inFlight = new();

    public HttpService(TimeSpan? connectTimeout = null, TimeSpan? requestTimeout = null)
    {
        _connectTimeout = connectTimeout ?? DefaultConnectTimeout;
        _requestTimeout = requestTimeout ?? DefaultRequestTimeout;
    }

    /// <summary>Whether a request has been made, and with it the HTTP client.</summary>
    public bool HasClient => Volatile.Read(ref _client) is not null;

    HttpClient Client
    {
        get
        {
            if (Volatile.Read(ref _client) is { } client) return client;
            lock (_clientLock) return _client ??= MakeClient(_connectTimeout);
        }
    }

    enum Verb
    {
        Get,
        Post,
    }

    static HttpClient MakeClient(TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Prismhop", "1.0"));
        return client;
    }

    /// <summary>Posts an HTML form, URL-encoded with the fields in the order given.</summary>
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, int maxBytes = TextLimit) =>
        Start(url, Verb.Post, fields, maxBytes, decodeIcon: false);

    public WebRequest Get(string url, int maxBytes = TextLimit) => Start(url, Verb.Get, null, maxBytes, decodeIcon: false);

    /// <summary>Downloads a PNG icon and decodes it into a texture (checked before decoding, see <see cref="PngCheck"/>).</summary>
    public WebRequest GetTexture(string url) => Start(url, Verb.Get, null, IconLimit, decodeIcon: true);

    WebRequest Start(string url, Verb verb, IReadOnlyList<KeyValuePair<string, string>>? fields, int maxBytes, bool decodeIcon)
    {
        var request = new WebRequest(url);
        var world = World.Require();
        Interlocked.Increment(ref _undelivered);
        // No address at all is refused before the address parser (and its library) is needed.
        string? problem = string.IsNullOrWhiteSpace(url) ? NoAddress : null;
        if (problem is null) StartTransfer(request, world, url, verb, fields, maxBytes, decodeIcon, out problem);
        if (problem is not null)
        {
            // Still completed on a later frame, like every other outcome.
            world.Post(() => Deliver(request, new Outcome(WebResult.NetworkError, 0, [], problem, null)));
        }
        return request;
    }

    const string NoAddress = "No address given";

    void StartTransfer(WebRequest request, World world, string url, Verb verb, IReadOnlyList<KeyValuePair<string, string>>? fields, int maxBytes, bool decodeIcon, out string? problem)
    {
        if (!TryParseWebAddress(url, out var uri, out string refused))
        {
            problem = refused;
            return;
        }
        problem = null;
        var token = request.Cancellation;
        var method = verb == Verb.Post ? HttpMethod.Post : HttpMethod.Get;
        var transfer = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await Transfer(uri!, method, fields, maxBytes, decodeIcon, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                // Cancelled by its caller: there is no outcome to hand over.
                Interlocked.Decrement(ref _undelivered);
                return;
            }
            catch (Exception e)
            {
                outcome = new Outcome(WebResult.NetworkError, 0, [], $"Request failed: {e.Message}", null);
            }
            world.Post(() => Deliver(request, outcome));
        });
        _inFlight[transfer] = 0;
        transfer.ContinueWith(t => _inFlight.TryRemove(t, out _), TaskScheduler.Default);
    }

    /// <summary>Transfers not yet handed to the main thread.</summary>
    public int InFlight => _inFlight.Count(t => !t.Key.IsCompleted);

    int _undelivered;

    /// <summary>
    /// Requests whose outcome has not yet reached their caller on the main thread: those in flight and
    /// those handed over but waiting for the next frame. Zero means every callback has run, and
    /// any request a callback started is counted already.
    /// </summary>
    public int Undelivered => Volatile.Read(ref _undelivered);

    void Deliver(WebRequest request, Outcome outcome)
    {
        try
        {
            request.Complete(outcome.Result, outcome.Status, outcome.Body, outcome.Error, outcome.Texture);
        }
        finally
        {
            Interlocked.Decrement(ref _undelivered);
        }
    }

    /// <summary>Completes when every transfer started so far has handed its result to the main thread (tests wait on it instead of sleeping).</summary>
    public Task Idle() => Task.WhenAll(_inFlight.Keys.ToArray());

    readonly record struct Outcome(WebResult Result, int Status, byte[] Body, string? Error, Texture? Texture);

    async Task<Outcome> Transfer(Uri uri, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? fields, int maxBytes, bool decodeIcon, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_requestTimeout);
        var token = timeout.Token;
        string scheme = uri.Scheme;
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(method, uri);
                if (fields is not null && method == HttpMethod.Post) message.Content = new FormUrlEncodedContent(fields);
                using var answer = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int status = (int)answer.StatusCode;
                if (status is >= 300 and < 400 && answer.Headers.Location is { } location)
                {
                    if (redirects >= MaxRedirects) return Failed($"Too many redirects (more than {MaxRedirects}) from {uri}");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!string.Equals(next.Scheme, scheme, StringComparison.OrdinalIgnoreCase))
                        return Failed($"Redirect from {scheme} to another scheme refused: {next.Scheme}");
                    // A 303, and a 301 or 302 after a POST, go on as a GET, as browsers do.
                    if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                    {
                        method = HttpMethod.Get;
                        fields = null;
                    }
                    uri = next;
                    continue;
                }
                if (status >= 400) return new Outcome(WebResult.HttpError, status, [], $"HTTP/1.1 {status} {answer.ReasonPhrase}".TrimEnd(), null);
                if (answer.Content.Headers.ContentLength is long declared && declared > maxBytes)
                    return Failed($"Answer of {declared} bytes is larger than the limit of {maxBytes} bytes");
                var body = await ReadLimited(answer.Content, maxBytes, token).ConfigureAwait(false);
                if (body is null) return Failed($"Answer is larger than the limit of {maxBytes} bytes");
                if (!decodeIcon) return new Outcome(WebResult.Success, status, body, null, null);
                if (!PngCheck.TryDecode(body, uri.AbsolutePath, out var texture, out var problem))
                    return new Outcome(WebResult.DataError, status, [], problem, null);
                return new Outcome(WebResult.Success, status, body, null, texture);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Failed($"Request timed out after {_requestTimeout.TotalSeconds:0.#} s: {uri}");
        }
        catch (HttpRequestException e)
        {
            return Failed($"Cannot reach {uri.GetLeftPart(UriPartial.Authority)}: {e.Message}");
        }
    }

    static Outcome Failed(string error) => new(WebResult.NetworkError, 0, [], error, null);

    /// <summary>Reads at most <paramref name="maxBytes"/>; null when the stream holds more.</summary>
    static async Task<byte[]?> ReadLimited(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>An absolute http or https address with a host; anything else is refused with a reason.</summary>
    public static bool TryParseWebAddress(string? url, out Uri? uri, out string problem)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = NoAddress;
            return false;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed) || string.IsNullOrEmpty(parsed.Host))
        {
            problem = $"Not a web address: '{url}'";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"Only http and https addresses are used, not '{parsed.Scheme}'";
            return false;
        }
        uri = parsed;
        problem = "";
        return true;
    }

    public void Dispose()
    {
        lock (_clientLock) _client?.Dispose();
    }
}
