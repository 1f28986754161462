/*
 * Builds the city with pictures already in the house advert feed and checks whether the billboards
 * take them or keep the town's own adverts, which depends on how many pictures came.
 */
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game.World;
using Taxi.Game;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Tests.City;

public sealed class FeedBillboardTests
{
    [Theory]
    [InlineData(3, true)]    // the feed brought pictures: the billboards show them
    [InlineData(1, false)]   // one picture cannot fill two different groups: the town's own adverts stay
    public void The_billboards_show_the_feed_s_pictures_once_it_has_brought_them(int pictures, bool fromFeed)
    {
        var feed = Enumerable.Range(1, pictures).Select(i => new Texture2D(4, 2, $"feed {i}")).ToArray();
        var runner = HeadlessRunner.Start(3, app =>
        {
            var slots = HouseAdvertFeed.Slots(GameContext.Install(app, new MemoryProfileStore()).App);
            // Filled before the scene is registered, so the pictures are there when
            // CityScene.Build runs.
            for (int i = 0; i < feed.Length; i++) slots[i].Picture = feed[i];
            app.Scenes.Register(0, "city", CityScene.Build);
        });
        runner.Step();
        var billboards = runner.App.FindFirst<Billboards>()!;
        // Equal also checks the order, so the adverts must follow the slots.
        if (fromFeed) Assert.Equal(feed, billboards.Adverts);
        else Assert.DoesNotContain(billboards.Adverts, a => a.Name.StartsWith("feed"));
    }
}
