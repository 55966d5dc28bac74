/*
 * Runs WebRequest end to end, so real status codes, headers and bodies pass through its transport.
 * A test maps paths to prepared replies, starts a request and hands it to Finished, which waits
 * for the end before the results are checked. The server's list of requested paths shows which
 * redirect hops were made and in what order. Handler, TimeProvider and Timeout are static on
 * WebRequest, so Dispose puts them back for the tests that follow.
 */
using Hookline.Engine.Platform;
using Hookline.Tests.Support;
using Xunit;
using Reply = Hookline.Tests.Support.LoopbackHttpServer.Reply;

namespace Hookline.Tests.Engine.Platform;

/// <summary>The HTTP layer against a real server on loopback: size caps, redirects, the timeout.</summary>
public sealed class WebRequestHttpTests : IDisposable
{
    readonly LoopbackHttpServer server = new();

    public void Dispose()
    {
        WebRequest.Handler = null;
        WebRequest.TimeProvider = TimeProvider.System;
        WebRequest.Timeout = TimeSpan.FromSeconds(10);
        server.Dispose();
    }

    static WebRequest Finished(WebRequest r)
    {
        // The wait is bounded so that a stuck request fails the test instead of hanging the run.
        // Reading isDone afterwards is required, not just a check: results become visible on that
        // read.
        Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(10)), "the request did not end");
        Assert.True(r.isDone);
        return r;
    }

    const int MB = 1024 * 1024;

    /// <summary>
    /// Sizes sit on both sides of each limit: 1,048,576 bytes of text pass and 1,048,577 fail; for
    /// images the edge lies between 4,194,304 and 4,194,305.
    /// </summary>
    [Theory]
    [InlineData(false, MB, false, true)]
    [InlineData(false, MB + 1, false, false)]
    [InlineData(false, MB + 1, true, false)]      // no Content-Length: the cap holds while reading
    [InlineData(true, 4 * MB, false, true)]
    [InlineData(true, 4 * MB + 1, false, false)]
    [InlineData(true, 4 * MB + 1, true, false)]
    public void Text_is_capped_at_one_megabyte_and_images_at_four(bool image, int size, bool noLength, bool accepted)
    {
        server.Map("/body", new Reply(200, new byte[size], NoLength: noLength));
        var url = server.BaseUrl + "body";
        var r = Finished(image ? WebRequest.GetTexture(url) : WebRequest.Get(url));
        // A body over the limit counts as a network error although the server answered 200, and no
        // partial bytes are handed out.
        Assert.Equal(!accepted, r.isNetworkError);
        if (accepted) Assert.Equal(size, r.bytes!.Length);
        else
        {
            Assert.Null(r.bytes);
            Assert.Equal("Response too large", r.error);
        }
    }

    [Fact]
    public void A_redirect_on_the_same_scheme_is_followed_relative_or_absolute()
    {
        // The chain covers both forms of Location: /old answers 301 with a relative path, then
        // /mid answers 307 with an absolute address.
        server.Map("/old", Reply.Redirect("/mid", 301))
              .Map("/mid", Reply.Redirect(server.BaseUrl + "new", 307))
              .Map("/new", Reply.Text("moved here"));
        var r = Finished(WebRequest.Get(server.BaseUrl + "old"));
        Assert.False(r.isNetworkError || r.isHttpError);
        Assert.Equal("moved here", r.text);
        Assert.Equal(new[] { "/old", "/mid", "/new" }, server.Requested);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("ftp://127.0.0.1/x", "ftp")]
    public void A_redirect_off_http_is_refused_without_a_request(string location, string scheme)
    {
        server.Map("/go", Reply.Redirect(location));
        var r = Finished(WebRequest.Get(server.BaseUrl + "go"));
        Assert.True(r.isNetworkError);
        // The error names both schemes, and the redirect reply's own body is not passed on as a
        // result.
        Assert.Equal($"Redirect from http to {scheme} refused", r.error);
        Assert.Null(r.bytes);
        Assert.Equal(new[] { "/go" }, server.Requested);
    }

    [Fact]
    public void A_redirect_loop_ends_as_a_network_error()
    {
        server.Map("/loop", Reply.Redirect("/loop"));
        var r = Finished(WebRequest.Get(server.BaseUrl + "loop"));
        Assert.True(r.isNetworkError);
        Assert.Equal("Too many redirects", r.error);
        // The first request is not itself a redirect, hence the extra one. With a limit of 3, four
        // requests would arrive, and the fourth reply would end the chain.
        Assert.Equal(WebRequest.MaxRedirects + 1, server.Requested.Length);
    }

    /// <summary>
    /// Tests the rule directly, without a server. Moving from https to http is refused even on the
    /// same host, while a change of host alone is allowed.
    /// </summary>
    [Theory]
    [InlineData("http://a.example/", "http://b.example/x", true)]
    [InlineData("http://a.example/", "https://b.example/x", true)]
    [InlineData("https://a.example/", "https://b.example/x", true)]
    [InlineData("https://a.example/", "http://a.example/x", false)]
    [InlineData("https://a.example/", "file:///etc/passwd", false)]
    [InlineData("http://a.example/", "javascript:alert(1)", false)]
    public void Redirects_keep_their_scheme_or_move_up_to_https(string from, string to, bool allowed) =>
        Assert.Equal(allowed, WebRequest.RedirectAllowed(new Uri(from), new Uri(to)));

    [Fact]
    public void A_server_that_never_answers_times_out_after_ten_seconds()
    {
        var time = new ManualTime();
        WebRequest.TimeProvider = time;
        // The held task never completes, so only the timeout can end this request.
        server.Map("/slow", new Reply(200, [], Hold: new TaskCompletionSource().Task));
        var r = WebRequest.Get(server.BaseUrl + "slow");
        // The clock may move only once the request is under way; an earlier advance could pass
        // before the timeout began counting and be lost.
        Assert.True(server.WaitForRequests(1));
        // 9.9 seconds, then 10.1 in total, straddle the ten-second limit. Time is manual, so the
        // test does not really wait that long.
        time.Advance(TimeSpan.FromSeconds(9.9));
        Assert.False(r.isDone);
        time.Advance(TimeSpan.FromSeconds(0.2));
        Finished(r);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request timeout", r.error);
    }
}
