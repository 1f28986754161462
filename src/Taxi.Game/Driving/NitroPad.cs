using Taxi.Engine;
using Taxi.Game.State;

namespace Taxi.Game.Driving;

/// <summary>A nitro refill pad: every physics step the taxi stands in its volume tops the gauge up, past full.</summary>
public class NitroPad : Component
{
    public const float RefillPerStep = 0.0075f;

    private RunState? _run;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) (_run ??= this.Game().Run).NitroAmount += RefillPerStep;
    }
}
