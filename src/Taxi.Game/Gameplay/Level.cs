using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Game.Gameplay;

/// <summary>
/// The level of a run: its clock, which pickup point each ride uses, the price of each ride, the offers on
/// the phone and the end of the run. One per career level and one for the Time Trial; the mode set-up
/// activates the one being played. Its scoring steps keep the scores, upload them and report the level.
/// </summary>
public class Level : Component, ILevel
{
    /// <summary>Seconds between a delivery (or the start) and the next offer.</summary>
    public const float OfferDelay = 5f;
    /// <summary>Extra seconds on every clock on easy difficulty.</summary>
    public const float EasyBonus = 60f;

    public int LevelRides;
    public float LevelTimer;
    public RidePoint?[] LevelPoints = [];
    public Label? TimerLabel;
    private float _minutes;
    private float _seconds;
    private string _timeLeft = "";
    public Phone? Phone;
    private float _fare;
    private bool _levelCompleteHandled;
    public GameObject?[] PointGroup1 = [], PointGroup2 = [], PointGroup3 = [], PointGroup4 = [], PointGroup5 = [];
    public GameObject?[] PointGroupA = [];
    public int LevelNumber;
    private int _totalTime;
    private bool _timeUpHandled;

    private readonly Action _showMobile;
    private readonly Dictionary<string, int> _eventParameters = new(1);

    public Level() => _showMobile = ShowMobile;

    /// <summary>The clock at creation after the difficulty bonus, in whole seconds.</summary>
    public int TotalTime => _totalTime;
    /// <summary>The formatted clock of this frame ("2:05").</summary>
    public string TimeLeftText => _timeLeft;
    /// <summary>The unrounded fare of the current offer.</summary>
    public float Fare => _fare;

    /// <summary>Sets the clock (the extra-time reward gives 30 seconds).</summary>
    public void SetClock(float seconds) => LevelTimer = seconds;

    /// <summary>Whole numbers of game values round to the nearest, a half to the even neighbour (12.5 → 12, 13.5 → 14).</summary>
    public static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    protected override void Awake()
    {
        var profile = this.Game().Profile;
        if (profile.Difficulty == 0) LevelTimer += EasyBonus;
        _totalTime = RoundToEven(LevelTimer);
    }

    protected override void Start()
    {
        var game = this.Game();
        LevelNumber = game.Profile.LevelNumber + 1;
        if (game.Profile.GameMode == GameModes.TimeTrial)
        {
            ShufflePoints(PointGroup1);
            ShufflePoints(PointGroup2);
            ShufflePoints(PointGroup3);
            ShufflePoints(PointGroup4);
            ShufflePoints(PointGroup5);
            ShufflePoints(PointGroupA);
            FillBlock(0, PointGroup1, 0);
            FillBlock(6, PointGroup2, 1);
            FillBlock(12, PointGroup3, 2);
            FillBlock(18, PointGroup4, 3);
            FillBlock(24, PointGroup5, 4);
        }
        // the drop-off points are shared by every level of the scene: they report to the one playing
        foreach (var p in LevelPoints)
            if (p?.DropOffPoint?.GetComponent<RidePoint>() is { } drop) drop.PointLevel = this;
        LevelStartScoring();
        Invoke(_showMobile, OfferDelay);
        game.Run.CurrentLevel = this;
    }

    private void FillBlock(int first, GameObject?[] group, int closing)
    {
        for (int i = 0; i < group.Length && first + i < LevelPoints.Length; i++)
            LevelPoints[first + i] = group[i]?.GetComponent<RidePoint>();
        int last = first + 5;
        if (closing < PointGroupA.Length && last < LevelPoints.Length) LevelPoints[last] = PointGroupA[closing]?.GetComponent<RidePoint>();
    }

    /// <summary>Shuffles in place: each position i takes a uniformly drawn element of positions i to n−1.</summary>
    public virtual void ShufflePoints(GameObject?[] arr)
    {
        for (int i = 0; i < arr.Length; i++)
        {
            int j = App.Random.Range(i, arr.Length);
            (arr[i], arr[j]) = (arr[j], arr[i]);
        }
    }

    /// <summary>Prices the ride of the current slot and offers it on the phone.</summary>
    public void ShowMobile()
    {
        var run = this.Game().Run;
        if ((uint)run.RidesCompleted >= (uint)LevelPoints.Length || LevelPoints[run.RidesCompleted] is not { } slot)
        {
            App.Log.Warning($"{Name}: no ride slot {run.RidesCompleted}; no offer.");
            return;
        }
        var drop = slot.DropOffPoint;
        float d = drop == null ? 0f : System.Numerics.Vector3.Distance(slot.Transform.Position, drop.Transform.Position);
        _fare = d / 20f;
        run.ThisRideFare = RoundToEven(_fare);
        Phone?.ShowMobilePhone(slot.LocationName, slot.DropOffLocationName, run.ThisRideFare);
    }

    /// <summary>The next offer, 5 seconds from now (called by the drop-off point after each delivery).</summary>
    public void ShowMobileFunction() => Invoke(_showMobile, OfferDelay);

    protected override void Update()
    {
        var game = this.Game();
        var run = game.Run;
        _minutes = MathF.Floor(LevelTimer / 60f);
        _seconds = MathF.Floor(LevelTimer - _minutes * 60f);
        _timeLeft = ClockText.Format(_minutes, _seconds);

        if (run.LevelComplete || run.GameOver)
        {
            run.TimeBonus = LevelTimer >= 0f ? LevelTimer : 0f;
            SetTimerLabel("");
        }
        else
        {
            SetTimerLabel(_timeLeft);
            if (!run.StopTimer) LevelTimer -= App.Time.DeltaTime;
        }

        int mode = game.Profile.GameMode;
        if (mode != GameModes.Career)
        {
            if (LevelTimer <= 0f && !_timeUpHandled)
            {
                run.LevelComplete = true;
                TimeTrialEndScoring();
                _timeUpHandled = true;
            }
        }
        else if (LevelTimer <= 0f) run.GameOver = true;

        if (run.RidesCompleted == LevelRides && !_levelCompleteHandled)
        {
            _levelCompleteHandled = true;
            run.LevelComplete = true;
            if (mode != GameModes.Career) { TimeTrialEndScoring(); return; }
            CareerCompleteScoring();
        }
    }

    private void SetTimerLabel(string text)
    {
        if (TimerLabel != null && !ReferenceEquals(TimerLabel.Text, text)) TimerLabel.Text = text;
    }

    // ---- scoring points ----

    private void LevelStartScoring()
    {
        var game = this.Game();
        if (game.Profile.GameMode == GameModes.TimeTrial) game.Profile.TimeTrialScore = 0;
        else Report("level_start", "level_index", LevelNumber);
    }

    private void TimeTrialEndScoring()
    {
        var game = this.Game();
        var p = game.Profile;
        if (p.TimeTrialScore > p.TimeTrialBestScore) p.TimeTrialBestScore = p.TimeTrialScore;
        if (p.TimeTrialBestScore != 0) PostScoreLeaderboard.PostScoreTimeTrial(game);
    }

    private void CareerCompleteScoring()
    {
        var game = this.Game();
        int left = RoundToEven(LevelTimer);
        if (LevelTimer >= 1f)
        {
            game.Profile.CareerScore += left;
            if (game.Profile.CareerScore != 0) PostScoreLeaderboard.PostScoreCareerMode(game);
        }
        Report("level_complete", "level_index", LevelNumber);
        Report(LevelEventName(LevelNumber), "level_time", _totalTime - left);
    }

    /// <summary>"levelnumber" followed by the level number ("levelnumber1" to "levelnumber10").</summary>
    public static string LevelEventName(int levelNumber)
        => "levelnumber" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Report(string eventName, string parameter, int value)
    {
        var analytics = App.Services.TryGet<IAnalytics>();
        if (analytics == null) return;
        _eventParameters.Clear();
        _eventParameters[parameter] = value;
        analytics.CustomEvent(eventName, _eventParameters);
    }
}

/// <summary>The level clock's text, "m:ss": made once for every second up to 100 minutes, so the clock allocates nothing.</summary>
public static class ClockText
{
    private const int Minutes = 100;
    private static readonly string[] Texts = Build();

    private static string[] Build()
    {
        var t = new string[Minutes * 60];
        for (int i = 0; i < t.Length; i++)
            t[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}:{1:00}", i / 60, i % 60);
        return t;
    }

    /// <summary>Minutes without leading zeros, a colon, seconds with two digits (2, 5 → "2:05").</summary>
    public static string Format(float minutes, float seconds)
    {
        if (minutes >= 0f && minutes < Minutes && seconds >= 0f && seconds < 60f)
            return Texts[(int)minutes * 60 + (int)seconds];
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);
    }
}
