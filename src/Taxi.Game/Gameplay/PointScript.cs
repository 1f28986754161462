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
/// fills the stop indicator; once it is full the taxi is held and <see cref="carArrived"/> is set. The point
/// is inactive until its ride needs it and deactivates itself (or is deactivated by boarding) when done.
/// </summary>
public sealed class PointScript : Component
{
    /// <summary>Fill per second of standing still in the volume (full in about 1.31 s).</summary>
    public const float FillRate = 0.75f;
    /// <summary>The fill at which the stop counts.</summary>
    public const float FullAt = 0.98f;
    /// <summary>Above this speed (mph, as the speedometer shows) the fill stands still.</summary>
    public const float StopSpeed = 2f;
    public const float FadeSeconds = 0.75f;
    public const float FareShowSeconds = 1.5f;

    public string thisLocationName = "";
    public string thisDropLocationName = "";
    public LevelsScript? thisPointLevel;
    public GameObject?[] characters = [];
    public bool carArrived;
    public Sprite? taxiIcon;
    public Sprite? taxiIconFill;
    public AlphaTween? fadeSprite;
    public bool pickupPoint;
    public GameObject? playerCar;
    public GameObject? destinationPoint;
    public GameObject? followPoint;
    public MinimapIcon? thisMapIcon;
    private bool _once;
    public GameObject? fareContainer;
    public PositionTween? fareRecPos;
    public AlphaTween? fareRecAlp;
    public Label? fareAmount;
    public AudioSource? sound;

    private readonly Action _reverseFade, _hideFare;

    public PointScript()
    {
        _reverseFade = ReverseFade;
        _hideFare = HideFare;
    }

    /// <summary>The stop indicator's fill (0 to 1).</summary>
    public float Fill => taxiIconFill?.FillAmount ?? _fill;
    private float _fill;   // kept when the point has no indicator sprite

    /// <summary>The stop has been handled since the point was last activated.</summary>
    public bool StopHandled => _once;

    protected override void OnEnable()
    {
        if (pickupPoint && characters.Length > 0)
        {
            foreach (var c in characters) if (c is { IsAlive: true }) c.SetActive(false);
            var chosen = characters[App.Random.Range(0, characters.Length)];
            if (chosen is { IsAlive: true }) chosen.SetActive(true);
        }
        _once = false;
        // a point switched off with the taxi still inside never hears it leave: a later ride starts afresh
        carArrived = false;
        thisMapIcon?.Show();
        ArrowScript.SetPoint(App, GameObject);
    }

    protected override void OnDisable() => thisMapIcon?.Hide();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        SetFill(0f);
        ShowIndicator(true);
        playerCar = other.GameObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        ShowIndicator(false);
        SetFill(0f);
        carArrived = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        var car = Controller(other.GameObject);
        if (car == null || car.CurrentSpeed > StopSpeed) return;
        SetFill(Fill + FillRate * App.Time.FixedDeltaTime);
        if (Fill < FullAt || _once) return;
        if (!pickupPoint && !carArrived) PlayFade();
        carArrived = true;
        car.CanControl = false;
        ShowIndicator(false);
        _once = true;
    }

    private static VehicleController? Controller(GameObject? go)
        => go == null ? null : go.GetComponent<VehicleController>() ?? go.GetComponentInParent<VehicleController>();

    private void SetFill(float value)
    {
        _fill = Math.Clamp(value, 0f, 1f);
        if (taxiIconFill != null) taxiIconFill.FillAmount = value;
    }

    private void ShowIndicator(bool on)
    {
        if (taxiIcon != null) taxiIcon.GameObject.SetActive(on);
        if (taxiIconFill != null) taxiIconFill.GameObject.SetActive(on);
    }

    /// <summary>Fades the screen out and, 0.75 s later (even if this point is inactive by then), back in.</summary>
    public void PlayFade()
    {
        fadeSprite?.PlayForward();
        Invoke(_reverseFade, FadeSeconds);
    }

    private void ReverseFade()
    {
        fadeSprite?.PlayReverse();
        var car = Controller(playerCar);
        if (car != null) car.CanControl = true;
        if (pickupPoint) return;

        var game = this.Game();
        var run = game.Run;
        run.RidesCompleted++;
        GameObject.SetActive(false);
        AddFare();
        if (!run.LevelComplete) thisPointLevel?.ShowMobileFunction();
        if (game.Profile.GameMode == GameModes.TimeTrial && run.CurrentLevel is LevelsScript level)
        {
            game.Profile.TimeTrialScore += LevelsScript.RoundToEven(level.levelTimer);
            level.levelTimer += App.Random.Range(60, 80);
        }
    }

    private void AddFare()
    {
        var game = this.Game();
        int fare = game.Run.ThisRideFare;
        fareContainer?.SetActive(true);
        if (fareAmount != null) fareAmount.Text = FareDigits(fare);
        game.Profile.Pounds += fare;
        if (!game.Profile.FirstFareDelivered) game.Profile.MarkFirstFareDelivered();
        fareRecAlp?.PlayForward();
        fareRecPos?.PlayForward();
        sound?.Play();
        Invoke(_hideFare, FareShowSeconds);
    }

    /// <summary>The fare padded with zeros to at least three digits (7 → "007", 1234 → "1234").</summary>
    public static string FareDigits(int fare) => fare.ToString("000", CultureInfo.InvariantCulture);

    private void HideFare()
    {
        fareContainer?.SetActive(false);
        fareRecAlp?.ResetToBeginning();
        fareRecPos?.ResetToBeginning();
    }
}
