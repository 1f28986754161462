using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Driving;

/// <summary>Lights a car's brake lights while its brake control is held: red glow pressed, none otherwise.</summary>
public class BrakeLights : Component
{
    public static readonly Color Lit = new(1f, 0f, 0f, 1f);
    public static readonly Color Dark = new(0f, 0f, 0f, 1f);

    /// <summary>The brake-light material (shared: every light that uses it glows together).</summary>
    public Material? LampMaterial;

    /// <summary>The car whose brake control is read (only whether it is held).</summary>
    public VehicleController? BrakeButton;

    protected override void Update()
    {
        if (LampMaterial == null) return;
        LampMaterial.Emission = BrakeButton is { BrakePressed: true } ? Lit : Dark;
    }
}
