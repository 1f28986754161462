/*
 * Checks how HouseAdvertFeed turns an XML feed into ten stored advert slots, and when it asks for
 * that feed again. Each test scripts replies for the feed and picture addresses, runs enough
 * frames for the chain of requests to finish, then reads the slots, the log and the list of asked
 * addresses. The slots are looked up through the app and outlast a scene change, so loading the
 * second scene stands for a later start in the same game. Replies must be registered before the
 * frames run, because the scripted client picks a reply at the moment a request is made.
 */
using Taxi.Game.Online;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Tests.Online;

public sealed class AdFeedTests
{
    private const string Feed = OnlineGame.Base + "/ads/feed.xml";

    private static string Pic(int i) => $"{OnlineGame.Base}/ads/{i}.png";

    /// <summary>
    /// Where the entry function is absent or returns null, the number falls back to a full entry
    /// with picture, link and title. Numbering starts at 1, so two entries carry link1 and link2.
    /// </summary>
    private static string FeedXml(int count, Func<int, string>? entry = null)
        => "<ad_feed>" + string.Concat(Enumerable.Range(1, count).Select(i => entry?.Invoke(i)
            ?? $"<ad_placement><image_url>{Pic(i)}</image_url><game_link>link{i}</game_link><title>t</title></ad_placement>")) + "</ad_feed>";

    /// <summary>A game whose scene 0 and 1 both hold the feed component; pictures answer for every entry.</summary>
    private static OnlineGame Game(string? feed, int pictures = 12)
    {
        var game = new OnlineGame((s, g) => s.Create("Feed").AddComponent<HouseAdvertFeed>().FeedAddress = Feed);
        // A null feed scripts a failed request, which is a different case from a body that can't
        // be parsed: the first is not repeated after a restart, the second is.
        if (feed is null) game.Http.Error(Feed); else game.Http.Text(Feed, feed);
        for (int i = 1; i <= pictures; i++) game.Http.Picture(Pic(i), new Texture2D(2, 2, $"ad{i}"));
        // Pictures are asked for one after another and replies come only between frames, so a full
        // feed needs at least 11 rounds; 40 leaves room to spare.
        game.Frames(40);
        return game;
    }

    private static HouseAdvertFeed.Placements Slots(OnlineGame g) => HouseAdvertFeed.Slots(g.App);

    private static void Restart(OnlineGame g)
    {
        // The app carries on through the scene change, so the list of asked addresses still holds
        // the requests from before the restart.
        g.App.Scenes.LoadScene(1);
        g.Frames(40);
    }

    [Fact]
    public void Ten_entries_fill_the_ten_slots_in_feed_order_with_one_request_at_a_time()
    {
        var game = Game(FeedXml(10));
        var slots = Slots(game);
        // Slot k holds entry k + 1. Indexes 0 to 4 are the main menu and 5 to 9 the loading
        // screen, which is why link6 belongs to LoadingScreenPlacement01.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"ad{i}"), Enumerable.Range(0, 10).Select(k => slots[k].Picture?.Name));
        Assert.Equal("link1", slots.MainMenuPlacement01.Link);
        Assert.Equal("link5", slots.MainMenuPlacement05.Link);
        Assert.Equal("link6", slots.LoadingScreenPlacement01.Link);
        Assert.Equal("link10", slots.LoadingScreenPlacement05.Link);
        Assert.True(slots.Downloaded);
        Assert.Equal([Feed, .. Enumerable.Range(1, 10).Select(Pic)], game.Http.Asked);
        var log = game.Lines().Where(l => l is "Connecting to server" or "Reading File" or "Retrieving ADs");
        Assert.Equal(["Connecting to server", "Reading File", .. Enumerable.Repeat("Retrieving ADs", 10)], log);
        Assert.Same(game.App.Scenes.Persistent, game.App.FindFirst<HouseAdvertFeed>()!.GameObject.Scene);
    }

    [Fact]
    public void The_feed_s_pictures_become_the_house_advert_network_s_creatives()
    {
        var game = new OnlineGame((s, g) => s.Create("Feed").AddComponent<HouseAdvertFeed>().FeedAddress = Feed);
        var network = Taxi.Game.Ads.HouseAdNetwork.Install(game.App);
        game.Http.Text(Feed, FeedXml(10));
        for (int i = 1; i <= 10; i++) game.Http.Picture(Pic(i), new Texture2D(2, 2, $"ad{i}"));
        game.Frames(40);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"ad{i}"), network.Cards.Select(c => c.Picture?.Name));
        Assert.Equal(10, HouseAdvertFeed.FeedPictures(game.App).Length);
    }

    [Fact]
    public void Twelve_entries_are_all_read_and_the_first_ten_stored_and_a_later_start_asks_nothing()
    {
        var game = Game(FeedXml(12));
        var feed = game.App.FindFirst<HouseAdvertFeed>()!;
        Assert.Equal(12, feed.Entries.Count);
        // One request for the feed plus ten for pictures. Entries 11 and 12 have pictures ready to
        // be served, yet they are parsed without being fetched.
        Assert.Equal(11, game.Http.Asked.Count);
        Assert.Equal("ad10", Slots(game).LoadingScreenPlacement05.Picture!.Name);

        Restart(game);
        Assert.Equal(11, game.Http.Asked.Count);
        Assert.Equal(2, game.App.FindAll<HouseAdvertFeed>().Count);   // the new one stays too, idle
    }

    [Fact]
    public void A_failed_feed_is_not_asked_again_in_the_same_game()
    {
        var game = Game(null);
        Assert.Contains("Connection Error", game.Lines());
        // Downloaded is set although no slot got a picture, in line with the restart adding no
        // second request.
        Assert.True(Slots(game).Downloaded);
        Assert.Null(Slots(game).MainMenuPlacement01.Picture);
        Restart(game);
        Assert.Single(game.Http.Asked);
    }

    [Theory]
    [InlineData("<ad_feed><ad_placement><image_url>x")]                                          // not XML
    [InlineData("<ad_feed><ad_placement><image_url>a</image_url><image_url>b</image_url></ad_placement></ad_feed>")]   // two pictures in one entry
    public void A_malformed_feed_stores_nothing_and_is_asked_again_at_the_next_start(string xml)
    {
        var game = Game(xml);
        Assert.False(Slots(game).Downloaded);
        Assert.Empty(Slots(game).Filled());
        // The feed is the sole address asked, so a bad entry stops the work before any picture is
        // fetched, even when the XML itself is well formed.
        Assert.Single(game.Http.Asked);
        Restart(game);
        Assert.Equal([Feed, Feed], game.Http.Asked);
    }

    [Fact]
    public void A_missing_link_leaves_no_link_and_a_short_feed_keeps_what_it_filled()
    {
        var game = Game(FeedXml(4, i => i == 2
            ? $"<ad_placement><image_url>{Pic(i)}</image_url></ad_placement>"
            : $"<ad_placement><image_url>{Pic(i)}</image_url><game_link>link{i}</game_link></ad_placement>"));
        var slots = Slots(game);
        Assert.Equal("ad2", slots.MainMenuPlacement02.Picture!.Name);
        Assert.Null(slots.MainMenuPlacement02.Link);
        Assert.Equal("link4", slots.MainMenuPlacement04.Link);
        Assert.Null(slots.MainMenuPlacement05.Picture);
        Assert.False(slots.Downloaded);   // fewer than ten: tried again next time
    }

    [Fact]
    public void A_picture_that_fails_leaves_its_slot_without_a_picture_and_the_rest_come()
    {
        var game = new OnlineGame((s, g) => s.Create("Feed").AddComponent<HouseAdvertFeed>().FeedAddress = Feed);
        game.Http.Text(Feed, FeedXml(10));
        // Address 3 gets no scripted reply, so the client answers it with HTTP 404 while the other
        // nine succeed.
        for (int i = 1; i <= 10; i++) if (i != 3) game.Http.Picture(Pic(i), new Texture2D(2, 2, $"ad{i}"));
        game.Frames(40);
        Assert.Null(Slots(game).MainMenuPlacement03.Picture);
        Assert.Equal("link3", Slots(game).MainMenuPlacement03.Link);
        Assert.Equal("ad10", Slots(game).LoadingScreenPlacement05.Picture!.Name);
        // Ten entries count as a complete feed even with one picture lost, so the flag follows the
        // entries and not the pictures that arrived.
        Assert.True(Slots(game).Downloaded);
    }
}
