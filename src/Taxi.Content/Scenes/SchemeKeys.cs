using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.Scenes;

/// <summary>Free driving's keys for the on-screen control schemes: 1 buttons, 2 steering wheel, 3 tilt.</summary>
public static class SchemeKeys
{
    /// <summary>Call once a frame: switches the game's scheme when one of the keys went down.</summary>
    public static void Read(App app)
    {
        var input = app.Input;
        var controls = DrivingControls.Of(app);
        if (input.GetKeyDown(Key.Alpha1)) controls.SelectScheme(ControlScheme.TouchButtons);
        if (input.GetKeyDown(Key.Alpha2)) controls.SelectScheme(ControlScheme.SteeringWheel);
        if (input.GetKeyDown(Key.Alpha3)) controls.SelectScheme(ControlScheme.Tilt);
    }
}
