/*
 * Checks the aids that lead the driver to a ride: the map screen, the guide arrow, the minimap
 * with its icons, the road name on the HUD and the names on the advanced map. The tests in
 * NavigationTests run the real scene through GameplayRun, stepping frames between an input or a
 * moved taxi and the reading, since the displays follow the game frame by frame. The test of the
 * map names needs no scene: it generates the city layout and checks the boxes that
 * RideHud.MapNames returns.
 */
using Taxi.Content.Gameplay;
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Game.Navigation;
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
        // Read after the map has opened, so any later change could only come from time passing
        // behind it.
        float clock = run.Level.LevelTimer;
        Assert.True(map.IsOpen);
        Assert.Equal(0f, run.App.Time.TimeScale);
        map.ShowAdvancedMap();
        Assert.Equal(1f, map.MapContainer!.Alpha);
        // The two maps share one container, so the chosen one must be on and the other off.
        Assert.True(map.AdvancedMap!.ActiveSelf);
        Assert.False(map.BasicMap!.ActiveSelf);
        run.Runner.RunSeconds(2f);
        Assert.Equal(clock, run.Level.LevelTimer);
        Assert.Equal("View", map.BasicMapLabel!.Text);
        Assert.Equal("View", map.AdvancedMapLabel!.Text);

        run.Runner.Tap(Key.Escape);       // back from the map to the choice of maps
        Assert.Equal(0f, map.MapContainer.Alpha);
        Assert.True(map.IsOpen);
        Assert.Equal(0f, run.App.Time.TimeScale);
        // Each back undoes one layer: the first hides the map picture but leaves the screen open
        // and the game stopped, the second closes the screen and lets time run.
        run.Runner.Step();
        run.Runner.Tap(Key.Escape);       // and back to the game
        Assert.False(map.IsOpen);
        Assert.Equal(1f, run.App.Time.TimeScale);
        run.Runner.RunSeconds(1f);
        Assert.True(run.Level.LevelTimer < clock - 0.9f);

        // in a slow-motion zone the map gives back the slow pace, not full speed
        run.App.Time.TimeScale = Taxi.Game.World.MotionCamera.SlowScale;
        run.Runner.Tap(Key.M);
        Assert.True(map.IsOpen);
        run.Runner.Step();
        // The screen has to remember the pace it found on opening. Time goes from SlowScale to
        // stopped and back to SlowScale; returning to a fixed 1 would fail here. M closes the
        // screen as well as opening it.
        run.Runner.Tap(Key.M);
        Assert.False(map.IsOpen);
        Assert.Equal(Taxi.Game.World.MotionCamera.SlowScale, run.App.Time.TimeScale);
    }

    [Fact]
    public void The_map_screen_works_with_the_keyboard_alone()
    {
        var run = new GameplayRun(GameModes.Career, level: 2);
        var map = run.Scene.Hud.Map;
        var nav = Taxi.Engine.UI.UiSystem.Of(run.App).Navigator;
        run.Runner.RunSeconds(1f);
        run.Runner.Tap(Key.M);
        run.Runner.Step(2);
        Assert.Equal("View", nav.Focused?.Name);            // the focus starts on the basic map's card
        run.Runner.Tap(Key.Enter);
        run.Runner.Step(2);
        Assert.Equal((1f, true), (map.MapContainer!.Alpha, map.BasicMap!.ActiveSelf));
        Assert.Equal("Back", nav.Focused?.Name);            // the cards under the map cannot be reached
        run.Runner.Tap(Key.Enter);
        run.Runner.Step(2);
        Assert.Equal(0f, map.MapContainer.Alpha);
        // From where the focus lands after Back, Up and then Right lead to the advanced map's
        // card, and Enter opens it. Time stays stopped throughout, so the focus must move without
        // game time.
        run.Runner.Tap(Key.Up);
        run.Runner.Tap(Key.Right);
        run.Runner.Tap(Key.Enter);
        run.Runner.Step(2);
        Assert.Equal((1f, true), (map.MapContainer.Alpha, map.AdvancedMap!.ActiveSelf));
        Assert.Equal(0f, run.App.Time.TimeScale);
    }

    [Fact]
    public void An_offer_left_open_when_the_time_trial_ends_goes_away_with_the_run()
    {
        var run = new GameplayRun(GameModes.TimeTrial);
        Assert.True(run.WaitForOffer());
        run.Level.LevelTimer = 0.05f;   // the clock runs out with the offer on the phone
        run.Runner.RunSeconds(1f);
        // In a Time Trial the clock running out completes the level, and that must also take the
        // open offer off the phone.
        Assert.True(run.Run.LevelComplete);
        Assert.False(run.Phone.IsShown);
    }

    [Fact]
    public void The_arrow_waits_for_a_target_then_points_at_the_pickup_and_then_at_the_drop_off()
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        var arrow = run.Scene.Arrow;
        var start = arrow.Transform.Rotation;
        Assert.True(run.WaitForOffer());
        // Before a ride is accepted the arrow has no target, so its rotation must be exactly the
        // starting one, while its position already follows the taxi at Height above it.
        Assert.Equal(start, arrow.Transform.Rotation);
        Assert.True(Vector3.Distance(run.Car.Transform.Position + new Vector3(0, arrow.Height, 0), arrow.Transform.Position) < 0.5f);

        run.Phone.AcceptRide();
        run.Runner.Step(2);
        var to = run.CurrentPickup.Transform.Position - arrow.Transform.Position;
        // The dot product of two unit vectors is the cosine of the angle between them: above 0.999
        // means the arrow is less than about 2.6 degrees off the target.
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.Normalize(to)) > 0.999f);
        Assert.True(run.CurrentPickup.MapIcon!.IsShown);
        Assert.False(run.CurrentDropOff.MapIcon!.IsShown);
    }

    /// <summary>
    /// Compares pixels of the turned minimap with the unturned city map it is drawn from. Several
    /// headings are used because a picture that ignored the taxi's rotation could still pass at 0
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_minimap_is_the_city_map_round_the_taxi_with_the_road_ahead_up(float yaw)
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        var m = run.Scene.Minimap;
        run.Car.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        run.Runner.Step(2);
        var car = run.Car.Transform;
        int w = m.Picture!.Width;
        // Spots ahead, to the left, behind on the right and at the taxi itself, so a mirrored or
        // upside-down picture is likely to show.
        foreach (var (ahead, right) in new[] { (60f, 0f), (0f, -50f), (-30f, 40f), (0f, 0f) })
        {
            var world = car.Position + car.Forward * ahead + car.Right * right;
            // Turns a world position into a pixel of the source map: columns grow with X from the
            // left edge, rows grow downwards as Z falls from the top edge.
            var expect = m.Source!.GetPixel((int)MathF.Floor((world.X - m.SourceLeft) / m.SourceMetresPerPixel),
                                            (int)MathF.Floor((m.SourceTop - world.Z) / m.SourceMetresPerPixel));
            // The taxi sits in the middle of a square picture, so right adds to the column and
            // ahead takes away from the row. At 0.5 metres a pixel, for example, 60 m ahead would
            // be 120 rows above the middle.
            int u = (int)MathF.Round(w / 2f + right / m.MetresPerPixel), v = (int)MathF.Round(w / 2f - ahead / m.MetresPerPixel);
            // the sampled spot may fall on the other side of a block's edge: look for the colour round it
            bool found = false;
            for (int dv = -1; dv <= 1 && !found; dv++)
                for (int du = -1; du <= 1 && !found; du++)
                    found = m.Picture.GetPixel(u + du, v + dv) == expect;
            Assert.True(found, $"{ahead} m ahead and {right} m right, heading {yaw}°");
        }
        // standing still costs no redrawing
        int redraws = m.Redraws;
        // Without control the taxi stays at rest, so 30 frames must bring fewer than 30 redraws;
        // one in each frame would mean that the picture is repainted with nothing changed.
        run.Controller.CanControl = false;
        run.Runner.Step(30);
        var body = run.Car.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(m.Redraws - redraws < 30);
    }

    [Fact]
    public void Unseen_frames_paint_no_minimap_or_route_while_the_ride_still_runs()
    {
        // FramesSeen is switched off in the setup step, before the scene loads, so the first
        // frames cannot paint either and the counters can be compared with 0.
        var run = new GameplayRun(GameModes.Career, level: 0, setup: app => app.Graphics.FramesSeen = false);
        var minimap = run.Scene.Minimap;
        var route = run.App.FindFirst<RouteMinimapOverlay>()!;
        Assert.True(run.WaitForOffer());
        run.Phone.AcceptRide();
        run.App.Input.SetVirtualAxis(Taxi.Game.Platform.Vehicle.DrivingControls.ThrottleAxis, 1f);
        var start = run.Car.Transform.Position;
        float fuel = run.Run.Fuel;
        run.Runner.Step(120);
        Assert.Equal((0, 0), (minimap.Redraws, route.Paints));
        Assert.True(Vector3.Distance(start, run.Car.Transform.Position) > 5f, "the taxi drives");
        Assert.True(run.Run.Fuel < fuel, "and burns fuel");
        Assert.True(run.CurrentPickup.MapIcon!.IsShown, "the pickup's icon is still switched on");
        // someone looks again: both are painted at once
        run.App.Graphics.FramesSeen = true;
        // A single frame is enough to bring both pictures up to date, and each is painted once,
        // not once for every frame missed.
        run.Runner.Step();
        Assert.Equal((1, 1), (minimap.Redraws, route.Paints));
    }

    [Fact]
    public void A_ride_point_beyond_the_minimap_waits_at_its_edge_in_its_direction()
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        Assert.True(run.WaitForOffer());
        run.Phone.AcceptRide();
        run.Runner.Step(2);
        var icon = run.CurrentPickup.MapIcon!;
        var widget = icon.Mark!.GetComponent<Taxi.Engine.UI.Widget>()!;
        var frame = run.Scene.Hud.Minimap;
        var car = run.Car.Transform;
        var d = run.CurrentPickup.Transform.Position - car.Position;
        // Splits the way to the pickup into the taxi's own axes, since the minimap turns with the
        // taxi.
        float ahead = Vector3.Dot(d, car.Forward), right = Vector3.Dot(d, car.Right);
        var at = widget.AnchoredPosition;
        float half = frame.Size.X / 2f;
        // The edge is checked only when the pickup lies farther off than half the minimap's span;
        // then the larger of the two offsets must be within one icon's width of the frame's edge.
        // A nearer pickup is checked for direction only.
        if (d.Length() > Taxi.Content.Gameplay.RideHud.MinimapMetres / 2f)
            Assert.InRange(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y)), half - widget.Size.X, half);
        // Offsets on the widget grow downwards, so ahead counts as negative. A dot product above
        // 0.99 allows about 8 degrees of error.
        Assert.True(Vector2.Dot(Vector2.Normalize(at), Vector2.Normalize(new Vector2(right, -ahead))) > 0.99f);
    }

    [Fact]
    public void Driving_into_a_road_shows_its_name_on_the_ride_hud()
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        // Picks a road whose name is not on the HUD already; otherwise the last check could pass
        // without any change.
        var volume = run.Scene.City.RoadNames.First(r => r.RoadName != run.Scene.Hud.RoadName.Text);
        Assert.Same(run.Scene.Hud.RoadName, volume.RoadNameLabel);
        var body = run.Car.GetComponent<Rigidbody>()!;
        // Drops the taxi into the road's volume at rest, so that it is still inside when the next
        // frames notice it.
        run.Car.Transform.Position = volume.Transform.Position + Vector3.UnitY * 0.2f;
        body.Velocity = Vector3.Zero;
        run.Runner.Step(5);
        Assert.Equal(volume.RoadName, run.Scene.Hud.RoadName.Text);
    }
}


public sealed class AdvancedMapNameTests
{
    /// <summary>
    /// Two picture sizes are tried because the names must be placed afresh for each: what fits at
    /// 526 wide may collide at 420.
    /// </summary>
    [Theory]
    [InlineData(526f, 580f)]      // the map screen's picture
    [InlineData(420f, 464f)]      // a smaller one
    public void Names_never_cover_each_other_or_run_off_and_each_road_name_sits_on_its_road(float width, float height)
    {
        var layout = Taxi.Content.City.CityLayout.Generate();
        var size = new Vector2(width, height);
        var names = RideHud.MapNames(layout, size, new Taxi.Engine.UI.ApproximateFontMetrics());

        var roads = layout.Graph.Roads.Select(r => r.Name).Distinct().ToList();
        // Comparing with an empty list makes a failure print the roads that were left off.
        Assert.Equal([], roads.Where(r => !names.Any(n => n.Request.Text == r)));         // none left off
        for (int i = 0; i < names.Count; i++)
        {
            var a = names[i].Box;
            Assert.True(a.X >= 0 && a.Y >= 0 && a.Right <= width && a.Bottom <= height, $"{names[i].Request.Text} runs off the map: {a}");
            // Starting at i + 1 checks each pair once and never a name against itself.
            for (int j = i + 1; j < names.Count; j++)
                Assert.False(MapLabels.Intersect(a, names[j].Box), $"{names[i].Request.Text} {a} covers {names[j].Request.Text} {names[j].Box}");
        }
        // a road's name lies across a stretch of that road (centred on it, or from it inwards at the map's edge)
        var bounds = CityMaps.Bounds(layout);
        // The map also carries names that are not roads; those are skipped here.
        foreach (var n in names.Where(n => roads.Contains(n.Request.Text)))
        {
            // Samples 41 points along the middle line of the name's box, from its left edge (k =
            // 0) to its right (k = 40), and turns each into world metres. Picture rows grow
            // downwards while Z grows upwards, so y is taken from the far bound: y = 0 gives Z1.
            // One point on a surface of the named road is enough.
            var b = n.Box;
            bool onRoad = Enumerable.Range(0, 41).Select(k => new Vector2(b.X + b.Width * k / 40f, b.Center.Y))
                .Select(p => new Vector2(bounds.X0 + p.X / width * bounds.Width, bounds.Z1 - p.Y / height * bounds.Depth))
                .Any(w => layout.Graph.Roads.Any(r => r.Name == n.Request.Text && r.Surface.Contains(w.X, w.Y)));
            Assert.True(onRoad, $"{n.Request.Text} at {b} is not on its road");
        }
    }
}
