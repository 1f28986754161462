using Taxi.Engine;
using Taxi.Game.State;

namespace Taxi.Game.Gameplay;

/// <summary>
/// Sets the gameplay scene up for the run the profile asks for: places and activates the chosen car as the
/// scene is created, then switches on the career or the Time Trial content.
/// </summary>
public sealed class ModeManager : Component
{
    public GameObject? careerMode;
    public GameObject? timeTrailMode;
    public GameObject?[] playerCars = [];
    public Transform? playerPosition;
    public GameObject? timeTrailBonusTime;

    /// <summary>The car placed for this run.</summary>
    public GameObject? ActiveCar { get; private set; }

    protected override void Awake()
    {
        int index = this.Game().Profile.SelectedCar;
        if ((uint)index >= (uint)playerCars.Length || playerCars[index] is not { } car)
        {
            App.Log.Error($"ModeManager: there is no car {index} in the scene.");
            return;
        }
        car.SetActive(true);
        if (playerPosition != null) car.Transform.SetPositionAndRotation(playerPosition.Position, playerPosition.Rotation);
        ActiveCar = car;
    }

    protected override void Start()
    {
        switch (this.Game().Profile.GameMode)
        {
            case GameModes.TimeTrial:
                timeTrailMode?.SetActive(true);
                timeTrailBonusTime?.SetActive(true);
                break;
            case GameModes.Career:
                careerMode?.SetActive(true);
                break;
        }
    }
}
