using System.Globalization;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.State;
using Taxi.Game.World;

namespace Taxi.Game.Gameplay;

/// <summary>
/// A ride point: a volume on the road where the taxi must stop. A pickup point shows a waiting passenger;
/// a drop-off point is where the passenger gets out and the fare is paid. Standing still in the volume
/// fills the stop indicator; once it is full the taxi is held and <see cref="CarArrived"/> is set. The point
/// is inactive until its ride needs it and deactivates itself (or is deactivated by boarding) when done.
/// </summary>
public sealed class RidePoint : Component
{
    /// <summary>Fill per second of standing still in the volume (full in about 1.31 s).</summary>
    public const float FillRate = 0.75f;
    /// <summary>The fill at which the stop counts.</summary>
    public const float FullAt = 0.98f;
    /// <summary>Above this speed (mph, as the speedometer shows) the fill stands still.</summary>
    public const float StopSpeed = 2f;
    public const float FadeSeconds = 0.75f;
    public const float FareShowSeconds = 1.5f;

    public string LocationName = "";
    public string DropOffLocationName = "";
    public Level? PointLevel;
    public GameObject?[] Characters = [];
    public bool CarArrived;
    public Sprite? TaxiIcon;
    public Sprite? TaxiIconFill;
    public AlphaTween? FadeSprite;
    public bool PickupPoint;
    public GameObject? PlayerCar;
    public GameObject? DropOffPoint;
    public GameObject? FollowPoint;
    public MinimapIcon? MapIcon;
    private bool _stopHandled;
    public GameObject? FareContainer;
    public PositionTween? FareRisePosition;
    public AlphaTween? FareRiseFade;
    public Label? FareAmount;
    public AudioSource? Sound;

    private readonly Action _reverseFade, _hideFare;

    public RidePoint()
    {
        _reverseFade = ReverseFade;
        _hideFare = HideFare;
    }

    /// <summary>The stop indicator's fill (0 to 1).</summary>
    public float Fill => TaxiIconFill?.FillAmount ?? _fill;
    private float _fill;   // kept when the point has no indicator sprite

    /// <summary>The stop has been handled since the point was last activated.</summary>
    public bool StopHandled => _stopHandled;

    protected override void OnEnable()
    {
        if (PickupPoint && Characters.Length > 0)
        {
            foreach (var c in Characters) if (c is { IsAlive: true }) c.SetActive(false);
            var chosen = Characters[App.Random.Range(0, Characters.Length)];
            if (chosen is { IsAlive: true }) chosen.SetActive(true);
        }
        _stopHandled = false;
        // a point switched off with the taxi still inside never hears it leave: a later ride starts afresh
        CarArrived = false;
        MapIcon?.Show();
        GuideArrow.SetPoint(App, GameObject);
    }

    protected override void OnDisable() => MapIcon?.Hide();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        SetFill(0f);
        ShowIndicator(true);
        PlayerCar = other.GameObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        ShowIndicator(false);
        SetFill(0f);
        CarArrived = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        var car = Controller(other.GameObject);
        if (car == null || car.CurrentSpeed > StopSpeed) return;
        SetFill(Fill + FillRate * App.Time.FixedDeltaTime);
        if (Fill < FullAt || _stopHandled) return;
        if (!PickupPoint && !CarArrived) PlayFade();
        CarArrived = true;
        car.CanControl = false;
        ShowIndicator(false);
        _stopHandled = true;
    }

    private static VehicleController? Controller(GameObject? go)
        => go == null ? null : go.GetComponent<VehicleController>() ?? go.GetComponentInParent<VehicleController>();

    private void SetFill(float value)
    {
        _fill = Math.Clamp(value, 0f, 1f);
        if (TaxiIconFill != null) TaxiIconFill.FillAmount = value;
    }

    private void ShowIndicator(bool on)
    {
        if (TaxiIcon != null) TaxiIcon.GameObject.SetActive(on);
        if (TaxiIconFill != null) TaxiIconFill.GameObject.SetActive(on);
    }

    /// <summary>Fades the screen out and, 0.75 s later (even if this point is inactive by then), back in.</summary>
    public void PlayFade()
    {
        FadeSprite?.PlayForward();
        Invoke(_reverseFade, FadeSeconds);
    }

    private void ReverseFade()
    {
        FadeSprite?.PlayReverse();
        var car = Controller(PlayerCar);
        if (car != null) car.CanControl = true;
        if (PickupPoint) return;

        var game = this.Game();
        var run = game.Run;
        run.RidesCompleted++;
        GameObject.SetActive(false);
        AddFare();
        if (!run.LevelComplete) PointLevel?.ShowMobileFunction();
        if (game.Profile.GameMode == GameModes.TimeTrial && run.CurrentLevel is Level level)
        {
            game.Profile.TimeTrialScore += Level.RoundToEven(level.LevelTimer);
            level.LevelTimer += App.Random.Range(60, 80);
        }
    }

    private void AddFare()
    {
        var game = this.Game();
        int fare = game.Run.ThisRideFare;
        FareContainer?.SetActive(true);
        if (FareAmount != null) FareAmount.Text = FareDigits(fare);
        game.Profile.Pounds += fare;
        if (!game.Profile.FirstFareDelivered) game.Profile.MarkFirstFareDelivered();
        FareRiseFade?.PlayForward();
        FareRisePosition?.PlayForward();
        Sound?.Play();
        Invoke(_hideFare, FareShowSeconds);
    }

    /// <summary>The fare padded with zeros to at least three digits (7 → "007", 1234 → "1234").</summary>
    public static string FareDigits(int fare) => fare.ToString("000", CultureInfo.InvariantCulture);

    private void HideFare()
    {
        FareContainer?.SetActive(false);
        FareRiseFade?.ResetToBeginning();
        FareRisePosition?.ResetToBeginning();
    }
}
