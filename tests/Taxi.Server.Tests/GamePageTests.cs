/*
 * Asks the running service for the pages that the game links to and checks status, content type
 * and a few telling pieces of text. The paths come from the same shared definitions, ServicePages
 * and BillboardAdverts, so a new advert is covered without a change here. The news test also sends
 * pushes and checks their order and escaping in the HTML.
 */
using System.Net;
using Taxi.Shared.Service;
using static Taxi.Server.Tests.ServerHost;

namespace Taxi.Server.Tests;

/// <summary>The pages behind the game's links: every address the game opens or shares answers with its page.</summary>
public sealed class GamePageTests : IDisposable
{
    private readonly SqliteDatabase _db = new();

    public void Dispose() => _db.Dispose();

    [Fact]
    public async Task Every_link_of_the_game_has_its_page()
    {
        await using var host = await StartAsync(_db);
        var paths = new[] { ServicePages.Game, ServicePages.Rate, ServicePages.Privacy, ServicePages.News, ServicePages.Credits, ServicePages.Boards }
            .Concat(Taxi.Shared.Tables.BillboardAdverts.All.Select(a => ServicePages.Business(host.Address, a.Line1)[host.Address.Length..]));
        foreach (var path in paths)
        {
            using var reply = await host.Http.GetAsync(ServicePages.On(host.Address, path));
            Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{path}: {reply.StatusCode}");
            Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
        }
        // An unknown name must give 404, which shows that the town pages above were found by name
        // and not by a catch-all route.
        Assert.Equal(HttpStatusCode.NotFound, (await host.Http.GetAsync(host.Address + ServicePages.TownPrefix + "nobody")).StatusCode);
        Assert.Contains("id=\"rate\"", await host.Http.GetStringAsync(host.Address + ServicePages.Game));
        Assert.Contains("Jitter2", await host.Http.GetStringAsync(host.Address + ServicePages.Credits));
    }

    [Fact]
    public async Task The_news_page_lists_the_pushes_newest_first_as_plain_text()
    {
        await using var host = await StartAsync(_db);
        Assert.Contains("No news yet.", await host.Http.GetStringAsync(host.Address + ServicePages.News));
        foreach (var body in new[] { "Level 4 is open", "<b>Double fares</b> this weekend" })
            Assert.Equal(HttpStatusCode.OK, (await ServiceContract.Send(host.Http, OperatorKey, $"{{\"body\":\"{body}\"}}")).StatusCode);
        var page = await host.Http.GetStringAsync(host.Address + ServicePages.News);
        int second = page.IndexOf("&lt;b&gt;Double fares&lt;/b&gt; this weekend", StringComparison.Ordinal);
        int first = page.IndexOf("Level 4 is open", StringComparison.Ordinal);
        // IndexOf gives -1 for text that is missing. With second at 0 or more, first > second also
        // proves that the older push was found.
        Assert.True(second >= 0 && first > second, "newest first, names as text");
        Assert.DoesNotContain("<b>Double", page);
    }
}
