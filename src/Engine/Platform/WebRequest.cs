using System.Text;
using Hookline.Engine.Core;

namespace Hookline.Engine.Platform;

/// <summary>
/// An HTTP GET carried out in the background. Its results become visible only when the main thread
/// reads <see cref="isDone"/> and finds the transfer finished, so game code never sees a half-written
/// result and routines can simply wait on it.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    static WebSettings Settings => HostContext.Current.Get<WebSettings>();

    /// <summary>The current host's transport; null means the system's. Tests put a fake handler here.</summary>
    public static HttpMessageHandler? Handler { get => Settings.Handler; set => Settings.Handler = value; }

    /// <summary>How long one request may take, every redirect, headers and body together.</summary>
    public static TimeSpan Timeout { get => Settings.Timeout; set => Settings.Timeout = value; }

    /// <summary>Time source of the timeout; tests replace it to expire requests without waiting.</summary>
    public static TimeProvider TimeProvider { get => Settings.TimeProvider; set => Settings.TimeProvider = value; }

    /// <summary>Text bodies larger than this are refused (a catalogue is a few kilobytes).</summary>
    public static long MaxTextBytes { get => Settings.MaxTextBytes; set => Settings.MaxTextBytes = value; }

    /// <summary>Image bodies larger than this are refused (an icon is well under a megabyte).</summary>
    public static long MaxImageBytes { get => Settings.MaxImageBytes; set => Settings.MaxImageBytes = value; }

    /// <summary>Redirects followed before the request fails.</summary>
    public const int MaxRedirects = 10;

    sealed record Outcome(long Code, byte[]? Body, string? Error, bool NetworkError, bool HttpError);

    readonly CancellationTokenSource cancel;
    readonly HttpClient transport;
    readonly long maxBytes;
    readonly Task<Outcome> task;
    long received, expected = -1;
    bool done;
    volatile bool aborted;
    bool disposed;
    string? decodedText;

    public string url { get; }
    public bool isNetworkError { get; private set; }
    public bool isHttpError { get; private set; }
    /// <summary>Why the request failed; null when it succeeded.</summary>
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    /// <summary>The body (also for HTTP errors); null until done or when nothing arrived.</summary>
    public byte[]? bytes { get; private set; }
    /// <summary>The body decoded as UTF-8 (a byte-order mark dropped); null until done.</summary>
    public string? text => decodedText ??= bytes is null ? null : DecodeUtf8(bytes);

    // Every setting is taken here, on the caller's thread; the transfer itself reads none.
    WebRequest(string url, long maxBytes)
    {
        this.url = url;
        this.maxBytes = maxBytes;
        var settings = Settings;
        transport = settings.Client;
        cancel = new CancellationTokenSource(settings.Timeout, settings.TimeProvider);
        task = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? Task.Run(() => Fetch(uri))
            : Task.FromResult(new Outcome(0, null, "Malformed URL", NetworkError: true, HttpError: false));
    }

    /// <summary>Starts a GET of text at once.</summary>
    public static WebRequest Get(string url) => new(url, MaxTextBytes);

    /// <summary>Starts a GET of an image or other binary body at once; read it from <see cref="bytes"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, MaxImageBytes);

    /// <summary>
    /// True once the transfer has ended and its result has been taken over by the reading thread (the
    /// main thread in the game). Reading it is what makes the result visible.
    /// </summary>
    public bool isDone
    {
        get
        {
            if (done) return true;
            if (!task.IsCompleted) return false;
            var o = task.Result;
            responseCode = o.Code;
            bytes = o.Body;
            error = o.Error;
            isNetworkError = o.NetworkError;
            isHttpError = o.HttpError;
            done = true;
            return true;
        }
    }

    public float progress
    {
        get
        {
            if (isDone) return 1f;
            long total = Interlocked.Read(ref expected);
            if (total <= 0) return 0f;
            return Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 0.99f);
        }
    }

    /// <summary>The background transfer, for tests that must wait for it to end before polling.</summary>
    internal Task Completion => task;

    /// <summary>Cancels a transfer still running; it then ends as a network error.</summary>
    public void Abort()
    {
        aborted = true;
        if (!disposed) cancel.Cancel();
    }

    public void Dispose()
    {
        if (disposed) return;
        Abort();
        disposed = true;
        cancel.Dispose();
    }

    async Task<Outcome> Fetch(Uri uri)
    {
        var token = cancel.Token;
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await transport.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                long code = (long)response.StatusCode;
                if (IsRedirect(code) && response.Headers.Location is Uri location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!RedirectAllowed(uri, next))
                        return new Outcome(code, null, $"Redirect from {uri.Scheme} to {next.Scheme} refused", NetworkError: true, HttpError: false);
                    if (redirects == MaxRedirects)
                        return new Outcome(code, null, "Too many redirects", NetworkError: true, HttpError: false);
                    uri = next;
                    continue;
                }
                var length = response.Content.Headers.ContentLength;
                if (length > maxBytes) return TooLarge(code);
                if (length is long l) Interlocked.Exchange(ref expected, l);
                byte[]? body = await ReadBody(response.Content, token).ConfigureAwait(false);
                if (body is null) return TooLarge(code);
                if (!response.IsSuccessStatusCode)
                    return new Outcome(code, body, StatusLine(response), NetworkError: false, HttpError: true);
                return new Outcome(code, body, null, false, false);
            }
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, null, aborted ? "Request aborted" : "Request timeout", true, false);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(0, null, string.IsNullOrEmpty(e.Message) ? "Cannot connect to destination host" : e.Message, true, false);
        }
        catch (IOException e)
        {
            return new Outcome(0, null, e.Message, true, false);
        }
    }

    Outcome TooLarge(long code) => new(code, null, "Response too large", NetworkError: true, HttpError: false);

    async Task<byte[]?> ReadBody(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (memory.Length + n > maxBytes) return null;
            memory.Write(chunk, 0, n);
            Interlocked.Add(ref received, n);
        }
        return memory.ToArray();
    }

    static bool IsRedirect(long code) => code is 301 or 302 or 303 or 307 or 308;

    /// <summary>A hop may keep its scheme or move to https; never down to http, never elsewhere.</summary>
    internal static bool RedirectAllowed(Uri from, Uri to) =>
        (to.Scheme == Uri.UriSchemeHttps || (to.Scheme == Uri.UriSchemeHttp && from.Scheme == Uri.UriSchemeHttp))
        && !string.IsNullOrEmpty(to.Host);

    static string StatusLine(HttpResponseMessage r)
    {
        var reason = string.IsNullOrEmpty(r.ReasonPhrase) ? r.StatusCode.ToString() : r.ReasonPhrase;
        return $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {reason}";
    }

    static string DecodeUtf8(byte[] b)
    {
        ReadOnlySpan<byte> span = b;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
