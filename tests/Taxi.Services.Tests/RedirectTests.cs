using Taxi.Game.Platform;
using Taxi.Services.Net;

namespace Taxi.Services.Tests;

/// <summary>The game's requests follow a redirect within the same service only.</summary>
public sealed class RedirectTests
{
    /// <summary>A loopback server that answers "/board" with <paramref name="body"/> and redirects every
    /// other path to the address that <paramref name="redirects"/> gives for it.</summary>
    private static LocalServer Server(string body, Func<string, string> redirects)
        => new(path => path == "/board" ? (200, System.Text.Encoding.UTF8.GetBytes(body)) : (302, []),
            location: path => path == "/board" ? null : redirects(path));

    [Fact]
    public void A_redirect_is_followed_on_the_same_service_and_refused_to_another()
    {
        using var other = Server("<leaderboard><entry><name>Impostor</name><score>999</score></entry></leaderboard>", _ => "/board");
        string? real = null;
        using var service = Server("<leaderboard/>", path => path == "/moved" ? real + "/board" : other.Base + "/board");
        real = service.Base;
        using var http = new HttpWebClient();

        var same = OnlineTests.Wait(http.Get(service.Base + "/moved"));
        Assert.Null(same.Error);
        Assert.Equal("<leaderboard/>", same.Text);

        var away = OnlineTests.Wait(http.Get(service.Base + "/elsewhere"));
        Assert.Equal("HTTP 302", away.Error);
        Assert.DoesNotContain("Impostor", away.Text);
    }
}
