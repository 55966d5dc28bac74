namespace Hookline.Engine.Platform;

/// <summary>One host's HTTP settings (see <see cref="WebRequest"/>).</summary>
public sealed class WebSettings
{
    // Without a handler of its own every host shares the one system client, as HttpClient wants.
    static readonly HttpClient SystemClient = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly object gate = new();
    HttpMessageHandler? handler;
    HttpClient? client;

    /// <summary>The transport; null means the system's.</summary>
    public HttpMessageHandler? Handler
    {
        get => handler;
        set { lock (gate) { handler = value; client = null; } }
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public long MaxResponseBytes { get; set; } = 16 * 1024 * 1024;

    internal HttpClient Client
    {
        get
        {
            lock (gate)
            {
                if (handler is null) return SystemClient;
                return client ??= new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            }
        }
    }
}
