/*
 * Runs the city scene headless and reads the free-drive display as a player would see it. One test
 * compares the shown road and speed with the taxi's real place and motion; the other rebinds keys
 * and presses a pad button to see the hint line follow.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.World;

namespace Taxi.Content.Tests.City;

public class CityDriveHudTests
{
    /// <summary>
    /// Compares X and Z only, so height is ignored. The result holds several names where volumes
    /// overlap and is empty where none covers the point.
    /// </summary>
    private static string[] RoadsAt(CityHandles city, Vector3 p) => city.RoadNames
        .Where(rn =>
        {
            var box = rn.GetComponent<BoxCollider>()!;
            var c = Vector3.Transform(box.Center, box.GameObject.Transform.WorldMatrix);
            var h = box.Size * 0.5f;
            return MathF.Abs(p.X - c.X) <= h.X && MathF.Abs(p.Z - c.Z) <= h.Z;
        })
        .Select(rn => rn.RoadName).ToArray();

    [Fact]
    public void The_free_drive_display_names_the_road_under_the_taxi_and_its_speed()
    {
        var runner = HeadlessRunner.Start(3, app => app.Scenes.Register(0, "city", CityScene.Build));
        runner.RunSeconds(1f);
        var city = runner.App.Services.Get<CityHandles>();
        var hud = runner.App.FindFirst<CityDriveHud>()!;
        var taxi = city.Taxi!.Transform;
        Assert.Contains(hud.ShownRoad, RoadsAt(city, taxi.Position));
        Assert.Equal(0, hud.ShownSpeed);

        runner.Press(Key.W);
        runner.RunSeconds(3f);
        var speed = taxi.GameObject.GetComponent<Taxi.Game.Platform.Vehicle.VehicleController>()!.CurrentSpeed;
        Assert.True(hud.ShownSpeed > 10, $"shown {hud.ShownSpeed} mph");
        // Both sides are rounded and may differ by one, so a speed of 23.4 accepts 22 to 24.
        Assert.InRange(hud.ShownSpeed, MathF.Round(speed) - 1, MathF.Round(speed) + 1);
        var here = RoadsAt(city, taxi.Position);
        // Between volumes there is no name to compare with, so the check is left out.
        if (here.Length > 0) Assert.Contains(hud.ShownRoad, here);
    }
    [Fact]
    public void The_hint_line_names_the_players_own_keys_and_the_pads_once_a_pad_is_used()
    {
        var runner = HeadlessRunner.Start(3, app => app.Scenes.Register(0, "city", CityScene.Build));
        runner.Step(2);
        var hint = runner.App.FindAll<Taxi.Engine.UI.Label>().Single(l => l.Name == "Hint");
        Assert.Equal("W / Up, S / Down, A / Left, D / Right to drive, Space to brake, Esc to pause, F11 for full screen", hint.Text);

        var bindings = Taxi.Game.Controls.ControlBindings.Of(runner.App);
        bindings.BindKey(Taxi.Game.Controls.GameAction.Accelerate, 0, Key.I);
        bindings.BindKey(Taxi.Game.Controls.GameAction.Brake, 0, Key.B);
        runner.Step(2);
        // Only slot 0 was rebound, which is why Up still stands beside I.
        Assert.StartsWith("I / Up, S / Down, A / Left, D / Right to drive, B to brake, Esc to pause", hint.Text);

        runner.App.Input.SetGamepadButton(GamepadButton.South, true);
        runner.Step(2);
        Assert.DoesNotContain("Up", hint.Text);
        Assert.Contains("Back to pause", hint.Text);
    }
}
