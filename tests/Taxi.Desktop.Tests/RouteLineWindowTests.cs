/*
 * Checks the drawn route by rendering the same scene twice through the shared window, with and
 * without the route, and comparing pixels of the two pictures. The setup callbacks prepare the
 * player's profile before the host runs the app, and the scene callbacks place what the route
 * needs. One class drives the city and toggles the profile's route line setting; the other opens
 * the advanced map with a small component. Both judge by differences, so yellow that belongs to
 * the scene itself does not count as a route.
 */
using Taxi.Content.City;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Navigation;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Desktop.Tests;

[Collection("window")]
public class RouteLineWindowTests(WindowFixture window)
{
    /// <summary>The city from behind the taxi, with a route to a place 150 m down the road and on round the corner.</summary>
    private Picture Drive(bool lineOn, string name)
        => window.Render(scene =>
        {
            CityScene.Build(scene);
            var city = scene.App.Services.Get<CityHandles>();
            var car = city.Taxi!.GetComponent<VehicleController>()!;
            var nav = RouteNavigation.Attach(car);
            var planner = scene.App.Services.Get<RoutePlanner>();
            var lane = city.Layout.Graph.Lanes[planner.LaneOf(car.Transform.Position, car.Transform.Forward, out _)];
            // The next lane starts where the taxi's lane ends and runs within about 8 degrees of
            // its direction (a dot product above 0.99). First throws if the road does not go
            // straight on there.
            var next = city.Layout.Graph.Lanes.First(l => l.From == lane.To && System.Numerics.Vector3.Dot(l.Direction, lane.Direction) > 0.99f);
            var target = scene.Create("Destination");
            target.Transform.Position = next.PointAt(50f);
            nav.Guide.Target = target.Transform;
        }, frames: 8, fileName: name, setup: app => GameContext.Install(app, new MemoryProfileStore()).Profile.RouteLineShown = lineOn);

    [WindowFact]
    public void The_route_line_shows_on_the_road_ahead_of_the_taxi_and_the_setting_takes_it_away()
    {
        var on = Drive(true, "route-on.png");
        var off = Drive(false, "route-off.png");
        // the road ahead, above the taxi's roof: the line makes it yellower there and nowhere in the sky high up
        int Yellower(float x0, float y0, float x1, float y1)
        {
            int n = 0;
            for (int y = (int)(y0 * on.Height); y < (int)(y1 * on.Height); y++)
                for (int x = (int)(x0 * on.Width); x < (int)(x1 * on.Width); x++)
                {
                    // Half a pixel is added so that At, which truncates, reads the middle of the
                    // same pixel in both pictures.
                    var a = on.At((x + 0.5f) / on.Width, (y + 0.5f) / on.Height);
                    var b = off.At((x + 0.5f) / on.Width, (y + 0.5f) / on.Height);
                    // Red minus blue measures yellowness, so a pixel that only gets brighter does
                    // not count. From grey 90,90,90 to 200,180,60 the measure goes from 0 to 140,
                    // well over 25.
                    if ((a.R - a.B) - (b.R - b.B) > 25) n++;
                }
            return n;
        }
        // At 640 by 360 this is a patch of 128 by 51 pixels, of which more than 40 must turn
        // yellower.
        Assert.True(Yellower(0.4f, 0.36f, 0.6f, 0.5f) > 40, $"{Yellower(0.4f, 0.36f, 0.6f, 0.5f)} yellower pixels on the road ahead");
        Assert.True(Yellower(0f, 0f, 1f, 0.2f) < 5, $"{Yellower(0f, 0f, 1f, 0.2f)} above");
    }
}

[Collection("window")]
public class RouteMapWindowTests(WindowFixture window)
{
    /// <summary>Opens the advanced map on the first frames of a career run, with or without a ride accepted.</summary>
    private sealed class OpenMap : Component
    {
        public bool Ride;
        private int _frame;

        protected override void Update()
        {
            var h = App.Services.Get<Taxi.Content.Gameplay.GameplayHandles>();
            // Acts once, on the second update; Ride is set right after AddComponent, so it is in
            // place by then.
            if (++_frame != 2) return;
            // The pickup is made active before the map is opened, so the ride is already there
            // when the map comes up.
            if (Ride) h.Rides[6].Pickup.GameObject.SetActive(true);
            h.Hud.Map.MapButton();
            h.Hud.Map.ShowAdvancedMap();
        }
    }

    private Picture Map(bool ride) => window.Render(scene =>
    {
        Taxi.Content.Gameplay.GameplayScene.Build(scene);
        scene.Create("Open the map").AddComponent<OpenMap>().Ride = ride;
    }, frames: 12, fileName: ride ? "map-route.png" : "map-plain.png", setup: app =>
    {
        var game = GameContext.Install(app, new MemoryProfileStore());
        game.Profile.GameMode = 0;
        game.Profile.MarkInstructionsSeen();
        game.Run.ResetForRunStart();
    });

    [WindowFact]
    public void The_advanced_map_shows_the_route_from_the_taxi_to_the_ride()
    {
        var plain = Map(false);
        var route = Map(true);
        static bool Yellow(int r, int g, int b) => r > 200 && g > 150 && b < 90;
        // inside the map's frame (its border is yellow too)
        int before = plain.Count(0.3f, 0.1f, 0.7f, 0.85f, Yellow), after = route.Count(0.3f, 0.1f, 0.7f, 0.85f, Yellow);
        // Subtracting the plain count removes yellow the map shows anyway: 300 before and 460
        // after gives 160, which passes.
        Assert.True(after - before > 150, $"{before} yellow pixels without a route, {after} with one");
    }
}
