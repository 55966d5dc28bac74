namespace Hookline.Engine.Platform;

/// <summary>One host's HTTP settings (see <see cref="WebRequest"/>).</summary>
public sealed class WebSettings
{
    // Without a handler of its own every host shares the one system client, as HttpClient wants.
    // Redirects are followed by the request, not by the transport, so every hop passes the scheme rule.
    static readonly HttpClient SystemClient =
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly object gate = new();
    HttpMessageHandler? handler;
    HttpClient? client;

    /// <summary>The transport; null means the system's.</summary>
    public HttpMessageHandler? Handler
    {
        get => handler;
        set { lock (gate) { handler = value; client = null; } }
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public long MaxTextBytes { get; set; } = 1024 * 1024;

    public long MaxImageBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// The transport of every host that sets none, in place of the system's: a test assembly sets one
    /// that never leaves the machine. Process-wide on purpose, like the data directory's default.
    /// </summary>
    public static HttpMessageHandler? DefaultHandlerOverride
    {
        get => defaultHandlerOverride;
        set { defaultHandlerOverride = value; defaultOverrideClient = value is null ? null : new HttpClient(value, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan }; }
    }
    static volatile HttpMessageHandler? defaultHandlerOverride;
    static volatile HttpClient? defaultOverrideClient;

    internal HttpClient Client
    {
        get
        {
            lock (gate)
            {
                if (handler is null) return defaultOverrideClient ?? SystemClient;
                return client ??= new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            }
        }
    }
}
