using Taxi.Engine;
using Taxi.Game.State;

namespace Taxi.Game.Gameplay;

/// <summary>
/// Sets the gameplay scene up for the run the profile asks for: places and activates the chosen car as the
/// scene is created, then switches on the career or the Time Trial content.
/// </summary>
public sealed class ModeManager : Component
{
    public GameObject? CareerMode;
    public GameObject? TimeTrialMode;
    public GameObject?[] PlayerCars = [];
    public Transform? PlayerPosition;
    public GameObject? TimeTrialBonusTime;

    /// <summary>The car placed for this run.</summary>
    public GameObject? ActiveCar { get; private set; }

    protected override void Awake()
    {
        int index = this.Game().Profile.SelectedCar;
        if ((uint)index >= (uint)PlayerCars.Length || PlayerCars[index] is not { } car)
        {
            App.Log.Error($"ModeManager: there is no car {index} in the scene.");
            return;
        }
        car.SetActive(true);
        if (PlayerPosition != null) car.Transform.SetPositionAndRotation(PlayerPosition.Position, PlayerPosition.Rotation);
        ActiveCar = car;
    }

    protected override void Start()
    {
        switch (this.Game().Profile.GameMode)
        {
            case GameModes.TimeTrial:
                TimeTrialMode?.SetActive(true);
                TimeTrialBonusTime?.SetActive(true);
                break;
            case GameModes.Career:
                CareerMode?.SetActive(true);
                break;
        }
    }
}
