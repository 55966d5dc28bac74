/*
 * Tests how WebRequest reports its results, with no network: FakeHandler takes the transport's
 * place through the static WebRequest.Handler, and each test decides what it answers and when. A
 * request runs in the background and signals Completion, but its outcome stays hidden until
 * someone reads isDone. Tests therefore await Finish, then read isDone, and only then check the
 * result. The last test drives the same sequence through a coroutine, where the frame loop does
 * the polling. Handler, clock and size limits are shared statics, which Dispose restores.
 */
using Hookline.Tests.Support;
using System.Collections;
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Text;
using Hookline.Engine.Platform;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Tests.Engine.Platform;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>Answers each request with what the test's function returns.</summary>
    sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
    {
        public readonly List<Uri> Requested = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Requests may arrive on different threads, hence the lock. The address is recorded
            // before the test's function runs, so a request that fails still counts as having
            // reached the transport.
            lock (Requested) Requested.Add(request.RequestUri!);
            return respond(request, token);
        }
    }

    /// <summary>
    /// With no reason given, the response derives its phrase from the status code, which is how a
    /// plain 404 comes to say "Not Found".
    /// </summary>
    static HttpResponseMessage Response(HttpStatusCode code, byte[] body, string? reason = null)
    {
        var r = new HttpResponseMessage(code) { Content = new ByteArrayContent(body) };
        if (reason is not null) r.ReasonPhrase = reason;
        return r;
    }

    /// <summary>
    /// Builds a new response for each request, because a response's content may be disposed once it
    /// has been read.
    /// </summary>
    static FakeHandler Serve(HttpStatusCode code, string body) =>
        new((_, _) => Task.FromResult(Response(code, Encoding.UTF8.GetBytes(body))));

    /// <summary>
    /// Waits ten seconds of real time at most, whatever clock WebRequest has been given, and throws
    /// if the request is still running. It does not read isDone, so the results are still hidden
    /// when it returns.
    /// </summary>
    static Task Finish(WebRequest r) => r.Completion.WaitAsync(TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        WebRequest.Handler = null;
        WebRequest.TimeProvider = TimeProvider.System;
        WebRequest.MaxTextBytes = 1024 * 1024;
        WebRequest.MaxImageBytes = 4 * 1024 * 1024;
    }

    [Fact]
    public async Task Result_appears_only_when_isDone_is_read()
    {
        // The gate keeps the handler waiting, so the request is certain to be in flight during the
        // first two checks.
        var gate = new TaskCompletionSource();
        WebRequest.Handler = new FakeHandler(async (_, _) =>
        {
            await gate.Task;
            return Response(HttpStatusCode.OK, Encoding.UTF8.GetBytes("{\"a\":1}"));
        });
        var r = WebRequest.Get("https://files.example/LinksForSkelvane.json");
        Assert.False(r.isDone);
        Assert.Equal(0f, r.progress);
        gate.SetResult();
        await Finish(r);
        // Finished in the background, but nothing is visible until the reader polls.
        Assert.Null(r.text);
        Assert.Equal(0, r.responseCode);
        // This read publishes the outcome. The checks above it see the initial values and those
        // below see the result, so the order of these lines is the point of the test.
        Assert.True(r.isDone);
        Assert.Equal(1f, r.progress);
        Assert.Equal("{\"a\":1}", r.text);
        Assert.Equal(200, r.responseCode);
        Assert.False(r.isNetworkError);
        Assert.False(r.isHttpError);
        Assert.Null(r.error);
    }

    [Fact]
    public async Task Bytes_arrive_whole_and_text_drops_a_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark: bytes keeps all seven, while text
        // starts at "hi". FF is not valid UTF-8, so only the start of the text is compared.
        byte[] body = [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i', 0x00, 0xFF];
        WebRequest.Handler = new FakeHandler((_, _) => Task.FromResult(Response(HttpStatusCode.OK, body)));
        var r = WebRequest.GetTexture("http://files.example/Icons/Game.png");
        await Finish(r);
        Assert.True(r.isDone);
        Assert.Equal(body, r.bytes);
        Assert.StartsWith("hi", r.text);
    }

    [Fact]
    public async Task Http_error_status_sets_the_http_flag_code_and_status_line()
    {
        WebRequest.Handler = Serve(HttpStatusCode.NotFound, "missing");
        var r = WebRequest.Get("https://files.example/none.json");
        await Finish(r);
        Assert.True(r.isDone);
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Equal(404, r.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        // The exchange itself succeeded, so the error page stays readable. After a network error,
        // text is null instead.
        Assert.Equal("missing", r.text);
    }

    [Fact]
    public async Task Transport_failure_is_a_network_error_with_its_text()
    {
        // The exception leaves the handler directly, not through a failed task, and must still end
        // up in the request. Its message becomes the error text.
        WebRequest.Handler = new FakeHandler((_, _) => throw new HttpRequestException("Name or service not known"));
        var r = WebRequest.Get("https://nowhere.example/x");
        await Finish(r);
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.False(r.isHttpError);
        Assert.Equal("Name or service not known", r.error);
        Assert.Null(r.text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("LinksForSkelvane.json")]
    [InlineData("")]
    public void Addresses_that_are_not_http_never_reach_the_transport(string url)
    {
        var handler = Serve(HttpStatusCode.OK, "x");
        WebRequest.Handler = handler;
        var r = WebRequest.Get(url);
        // There is no wait before this read: a bad address is settled by the time Get returns.
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Empty(handler.Requested);
    }

    [Fact]
    public async Task A_transfer_that_outlives_the_timeout_ends_as_a_network_error()
    {
        var time = new ManualTime();
        WebRequest.TimeProvider = time;
        WebRequest.Timeout = TimeSpan.FromSeconds(5);
        var started = new TaskCompletionSource();
        WebRequest.Handler = new FakeHandler(async (_, token) =>
        {
            started.SetResult();
            // This delay ends only when its token is cancelled, so the test passes only if the
            // timeout cancels the token given to the handler.
            await Task.Delay(System.Threading.Timeout.Infinite, token);
            return Response(HttpStatusCode.OK, []);
        });
        // Dispose does not restore Timeout, so the finally here must, or later tests would run
        // with five seconds.
        try
        {
            var r = WebRequest.Get("https://slow.example/x");
            // The clock is moved only after the handler has started. 4.9 seconds must leave the
            // request open; 5.1 is past the limit of 5.
            await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
            time.Advance(TimeSpan.FromSeconds(4.9));
            Assert.False(r.isDone);
            time.Advance(TimeSpan.FromSeconds(0.2));
            await Finish(r);
            Assert.True(r.isDone);
            Assert.True(r.isNetworkError);
            Assert.Equal("Request timeout", r.error);
        }
        finally { WebRequest.Timeout = TimeSpan.FromSeconds(10); }
    }

    [Fact]
    public async Task Oversized_bodies_are_refused()
    {
        WebRequest.MaxTextBytes = 10;
        // Eleven bytes against a limit of ten, one too many.
        WebRequest.Handler = Serve(HttpStatusCode.OK, new string('x', 11));
        var r = WebRequest.Get("https://files.example/big");
        await Finish(r);
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Null(r.bytes);
    }

    /// <summary>
    /// Yielding the request parks the routine until the frame loop finds it done, so Got stays null
    /// for as long as the routine is waiting.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public WebRequest? Request;
        public string? Got;
        public IEnumerator Fetch(string url)
        {
            Request = WebRequest.Get(url);
            yield return Request;
            Got = Request.text;
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_frame_after_it_ends()
    {
        var gate = new TaskCompletionSource();
        using var host = TestHost.Create();
        WebRequest.Handler = new FakeHandler(async (_, _) => { await gate.Task; return Response(HttpStatusCode.OK, "body"u8.ToArray()); });
        var f = new GameObject("fetch").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch("https://files.example/a"));
        // Several frames pass with the gate closed, to show that the routine keeps waiting and
        // does not simply resume one frame later.
        host.RunFrames(3);
        Assert.Null(f.Got);
        gate.SetResult();
        // Stay on the host's thread: only the transfer itself runs elsewhere.
        Assert.True(SpinWait.SpinUntil(() => f.Request!.Completion.IsCompleted, TimeSpan.FromSeconds(10)));
        // The end of the transfer does not resume the routine by itself; a frame has to poll it,
        // and one frame must be enough.
        host.RunOneFrame();
        Assert.Equal("body", f.Got);
    }
}
