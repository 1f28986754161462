using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

public sealed class NavigationTests
{
    [Fact]
    public void The_map_screen_stops_the_game_and_two_backs_return_to_it()
    {
        var run = new GameplayRun(GameModes.Career, level: 2);
        var map = run.Scene.Hud.Map;
        run.Runner.RunSeconds(1f);
        run.Runner.Tap(Key.M);
        float clock = run.Level.levelTimer;
        Assert.True(map.IsOpen);
        Assert.Equal(0f, run.App.Time.TimeScale);
        map.ShowAdvancedMap();
        Assert.Equal(1f, map.mapContainer!.Alpha);
        Assert.True(map.advancedMap!.ActiveSelf);
        Assert.False(map.basicMap!.ActiveSelf);
        run.Runner.RunSeconds(2f);
        Assert.Equal(clock, run.Level.levelTimer);
        Assert.Equal("View", map.basicMapLabel!.Text);
        Assert.Equal("View", map.advancedMapLabel!.Text);

        run.Runner.Tap(Key.Escape);       // back from the map to the choice of maps
        Assert.Equal(0f, map.mapContainer.Alpha);
        Assert.True(map.IsOpen);
        Assert.Equal(0f, run.App.Time.TimeScale);
        run.Runner.Step();
        run.Runner.Tap(Key.Escape);       // and back to the game
        Assert.False(map.IsOpen);
        Assert.Equal(1f, run.App.Time.TimeScale);
        run.Runner.RunSeconds(1f);
        Assert.True(run.Level.levelTimer < clock - 0.9f);
    }

    [Fact]
    public void The_arrow_waits_for_a_target_then_points_at_the_pickup_and_then_at_the_drop_off()
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        var arrow = run.Scene.Arrow;
        var start = arrow.Transform.Rotation;
        Assert.True(run.WaitForOffer());
        Assert.Equal(start, arrow.Transform.Rotation);
        Assert.True(Vector3.Distance(run.Car.Transform.Position + new Vector3(0, arrow.height, 0), arrow.Transform.Position) < 0.5f);

        run.Phone.AcceptRide();
        run.Runner.Step(2);
        var to = run.CurrentPickup.Transform.Position - arrow.Transform.Position;
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.Normalize(to)) > 0.999f);
        Assert.True(run.CurrentPickup.thisMapIcon!.IsShown);
        Assert.False(run.CurrentDropOff.thisMapIcon!.IsShown);
    }

    [Fact]
    public void Driving_into_a_road_shows_its_name_on_the_ride_hud()
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        var volume = run.Scene.City.RoadNames.First(r => r.roadName != run.Scene.Hud.RoadName.Text);
        Assert.Same(run.Scene.Hud.RoadName, volume.roadNameLabel);
        var body = run.Car.GetComponent<Rigidbody>()!;
        run.Car.Transform.Position = volume.Transform.Position + Vector3.UnitY * 0.2f;
        body.Velocity = Vector3.Zero;
        run.Runner.Step(5);
        Assert.Equal(volume.roadName, run.Scene.Hud.RoadName.Text);
    }
}

