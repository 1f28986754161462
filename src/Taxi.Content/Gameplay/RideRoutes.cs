using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Navigation;

namespace Taxi.Content.Gameplay;

/// <summary>
/// The route in the gameplay scene: a route guide and an autopilot (off) in every car, the route line on the
/// road, the route over the minimap and over the advanced map, and the navigator that points the
/// route at the active ride point (and, for the simulation and the idle screen, lets the autopilot drive). It is
/// added after the run's HUD, whose rescue offers the autopilot pays for.
/// </summary>
public static class RideRoutes
{
    public static RideNavigator Add(Scene scene, GameplayHandles h)
    {
        foreach (var car in h.Cars)
        {
            var guide = car.Controller.GameObject.AddComponent<RouteGuide>();
            guide.Car = car.Controller;
            var pilot = car.Controller.GameObject.AddComponent<Autopilot>();
            pilot.Car = car.Controller;
            pilot.Guide = guide;
            pilot.Enabled = false;
        }

        var road = scene.Create("Route line").AddComponent<RouteLine>();

        // on the minimap: the route painted into the minimap's own picture, over the map
        var mm = h.Hud.MinimapView;
        var mini = mm.GameObject.AddComponent<RouteMinimapOverlay>();
        mm.Layer = mini;

        var maps = new List<RouteMapOverlay>();
        if (h.Hud.Map.AdvancedMap is { } advanced && advanced.GetComponent<Sprite>() is { } picture)
        {
            var overlay = scene.Create("Route", advanced.Transform).AddComponent<RouteMapOverlay>();
            var layout = h.City.Layout;
            var size = picture.Size;
            overlay.ToMap = world => CityMaps.PictureFraction(layout, world) * size;
            maps.Add(overlay);
        }

        var nav = scene.Create("Ride navigator").AddComponent<RideNavigator>();
        nav.Modes = h.Modes;
        nav.Phone = h.Hud.Phone;
        nav.AcceptButton = h.Hud.Phone.Transform.Find("Accept")?.GameObject.GetComponent<Button>();
        nav.Lines = [road];
        nav.Minimaps = [mini];
        nav.Maps = [.. maps];
        nav.DropColour = RideHud.DropGreen;
        // the marker set the player chose also colours and dots the line to a drop-off
        if (h.Rides.Count > 0 && h.Rides[0].Pickup.Transform.Parent?.GameObject.GetComponent<Taxi.Game.Gameplay.RideMarkers>() is { } markers)
            markers.Navigator = nav;
        // the rescue offers, paid for as a player pays: the PAY button, then the video if money is short
        if (scene.App.Services.TryGet<DrivingRunParts>() is { } run)
        {
            var b = run.Buttons;
            nav.RescueChoices =
            [
                new RideNavigator.Rescue(run.FuelOffer.Panel, b.GetValueOrDefault("Pay fuel"), b.GetValueOrDefault("Watch fuel")),
                new RideNavigator.Rescue(run.RepairOffer.Panel, b.GetValueOrDefault("Pay repair"), b.GetValueOrDefault("Watch repair")),
            ];
        }
        scene.App.Services.Set(nav);
        return nav;
    }
}
