using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.Navigation;

/// <summary>What <see cref="RouteNavigation.Attach"/> put into a scene.</summary>
public sealed record RouteParts(RouteGuide Guide, RouteLine Line, Autopilot Autopilot);

public static class RouteNavigation
{
    /// <summary>
    /// Gives a car its route guide, the route line on the road and an autopilot (switched off unless
    /// <paramref name="autopilotOn"/>). The line lives at the scene's origin, since it is drawn in world space.
    /// </summary>
    public static RouteParts Attach(VehicleController car, bool autopilotOn = false)
    {
        var go = car.GameObject;
        var guide = go.AddComponent<RouteGuide>();
        guide.Car = car;
        var lineGo = go.Scene.Create("Route line");
        var line = lineGo.AddComponent<RouteLine>();
        line.Guide = guide;
        var pilot = go.AddComponent<Autopilot>();
        pilot.Car = car;
        pilot.Guide = guide;
        pilot.Enabled = autopilotOn;
        return new RouteParts(guide, line, pilot);
    }
}
