using System.Net;
using System.Net.Sockets;
using Taxi.Game.Platform;
using Taxi.Services.Net;

namespace Taxi.Services.Tests;

/// <summary>The game's requests follow a redirect within the same service only.</summary>
public sealed class RedirectTests
{
    /// <summary>A loopback server that answers "/board" with <paramref name="body"/> and redirects every
    /// other path to the address that <paramref name="redirects"/> gives for it.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener _listener = new();

        public Server(string body, Func<string, string> redirects)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Base = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
            probe.Stop();
            _listener.Prefixes.Add(Base + "/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    var path = ctx.Request.RawUrl ?? "";
                    if (path == "/board") { ctx.Response.StatusCode = 200; await ctx.Response.OutputStream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(body)); }
                    else { ctx.Response.StatusCode = 302; ctx.Response.RedirectLocation = redirects(path); }
                    ctx.Response.Close();
                }
            });
        }

        public string Base { get; }

        public void Dispose() { _listener.Stop(); _listener.Close(); }
    }

    private static WebFetch Wait(WebFetch r)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void A_redirect_is_followed_on_the_same_service_and_refused_to_another()
    {
        using var other = new Server("<leaderboard><entry><name>Impostor</name><score>999</score></entry></leaderboard>", _ => "/board");
        string? real = null;
        using var service = new Server("<leaderboard/>", path => path == "/moved" ? real + "/board" : other.Base + "/board");
        real = service.Base;
        using var http = new HttpWebClient();

        var same = Wait(http.Get(service.Base + "/moved"));
        Assert.Null(same.Error);
        Assert.Equal("<leaderboard/>", same.Text);

        var away = Wait(http.Get(service.Base + "/elsewhere"));
        Assert.Equal("HTTP 302", away.Error);
        Assert.DoesNotContain("Impostor", away.Text);
    }
}
