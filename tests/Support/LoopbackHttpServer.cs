using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hookline.Tests.Support;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 for tests: answers GETs from a table of raw request
/// paths, one request per connection, and records every raw path it was asked for.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// What a path answers. <paramref name="Hold"/> makes the server wait for that task before replying
    /// (a never-ending task: a server that never answers); <paramref name="NoLength"/> sends the body
    /// without a Content-Length, ended by closing the connection.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, IReadOnlyDictionary<string, string>? Headers = null,
                               Task? Hold = null, bool NoLength = false)
    {
        public static Reply Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
        public static Reply Bytes(byte[] body) => new(200, body);
        public static Reply Redirect(string location, int status = 302) =>
            new(status, [], new Dictionary<string, string> { ["Location"] = location });
    }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Dictionary<string, Reply> routes = new(StringComparer.Ordinal);
    readonly List<string> requested = new();
    readonly Task loop;

    public LoopbackHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/", ending with "/" as a base address does.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Raw request targets in the order they arrived, e.g. "/Icons/A.png".</summary>
    public string[] Requested { get { lock (requested) return requested.ToArray(); } }

    /// <summary>Answers <paramref name="rawPath"/> (as sent, escapes included) with the reply.</summary>
    public LoopbackHttpServer Map(string rawPath, Reply reply)
    {
        lock (routes) routes[rawPath] = reply;
        return this;
    }

    /// <summary>Waits, with a real-time bound, until <paramref name="count"/> requests have arrived.</summary>
    public bool WaitForRequests(int count, double seconds = 10) =>
        SpinWait.SpinUntil(() => Requested.Length >= count, TimeSpan.FromSeconds(seconds));

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? target = await ReadRequestTarget(stream);
                if (target is null) return;
                lock (requested) requested.Add(target);
                Reply reply;
                lock (routes) reply = routes.TryGetValue(target, out var r) ? r : Reply.Text("not here", 404);
                if (reply.Hold is not null) await reply.Hold.WaitAsync(stop.Token);
                await Write(stream, reply);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        // Headers only: GETs carry no body.
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer) == 0) return null;
            head.Append((char)buffer[0]);
            if (head.Length > 16 * 1024) return null;
        }
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length == 3 && requestLine[0] == "GET" ? requestLine[1] : null;
    }

    static async Task Write(NetworkStream stream, Reply reply)
    {
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\n");
        if (!reply.NoLength) head.Append($"Content-Length: {reply.Body.Length}\r\n");
        head.Append("Connection: close\r\n");
        if (reply.Headers is not null)
            foreach (var (k, v) in reply.Headers) head.Append($"{k}: {v}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(reply.Body);
        await stream.FlushAsync();
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        307 => "Temporary Redirect",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
