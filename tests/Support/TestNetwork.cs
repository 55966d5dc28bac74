using System.Net;
using System.Runtime.CompilerServices;
using Hookline.Engine.Platform;

namespace Hookline.Tests.Support;

/// <summary>
/// Before any test runs, hosts that choose no transport of their own may reach only this machine: a
/// screen that fetches from the internet (the catalogue) meets a network error at once, as offline,
/// instead of a test depending on the outside world.
/// </summary>
static class TestNetwork
{
    [ModuleInitializer]
    internal static void KeepToLoopback() =>
        WebSettings.DefaultHandlerOverride = new LoopbackOnly(new SocketsHttpHandler { AllowAutoRedirect = false });

    /// <summary>Arguments for the App in a child process: its catalogue address on a closed loopback port.</summary>
    public static readonly string[] AppArgs = ["--catalogue-url", "http://127.0.0.1:9/"];

    sealed class LoopbackOnly(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var uri = request.RequestUri!;
            bool local = uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
            return local ? base.SendAsync(request, ct)
                         : throw new HttpRequestException($"tests never leave this machine ({uri.Host})");
        }
    }
}
