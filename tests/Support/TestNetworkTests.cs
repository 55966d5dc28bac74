/*
 * Checks the default transport that the test assembly installs before its tests run: a request to
 * an outside host must end as a network error, while one to a loopback server must still succeed.
 * Both wait on Completion with a ten-second limit, so a stuck request fails the test.
 */
using Hookline.Engine.Platform;
using Xunit;

namespace Hookline.Tests.Support;

public class TestNetworkTests
{
    [Fact]
    public async Task A_host_without_a_transport_of_its_own_cannot_leave_the_machine()
    {
        using var host = TestHost.Create();
        var r = WebRequest.Get("https://files.example/LinksForSkelvane.json");
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(r.isDone); // taking the result over, as the main thread does
        Assert.True(r.isNetworkError);
        // Matching the handler's own message tells its refusal apart from an ordinary lookup or
        // connection failure.
        Assert.Contains("tests never leave this machine", r.error);
    }

    [Fact]
    public async Task Loopback_still_answers()
    {
        using var server = new LoopbackHttpServer();
        server.Map("/hello.txt", LoopbackHttpServer.Reply.Text("hi"));
        using var host = TestHost.Create();
        var r = WebRequest.Get(server.BaseUrl + "hello.txt");
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(r.isDone); // taking the result over, as the main thread does
        Assert.False(r.isNetworkError, r.error);
        Assert.Equal("hi", r.text);
    }
}
