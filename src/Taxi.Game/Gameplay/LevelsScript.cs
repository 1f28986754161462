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
public class LevelsScript : Component, ILevel
{
    /// <summary>Seconds between a delivery (or the start) and the next offer.</summary>
    public const float OfferDelay = 5f;
    /// <summary>Extra seconds on every clock on easy difficulty.</summary>
    public const float EasyBonus = 60f;

    public int levelRides;
    public float levelTimer;
    public PointScript?[] levelPoints = [];
    public Label? timerLabel;
    private float _minutes;
    private float _seconds;
    private string _timeLeft = "";
    public MobilePhoneScript? mobile;
    private float _fare;
    private bool once;
    public GameObject?[] group01 = [], group02 = [], group03 = [], group04 = [], group05 = [];
    public GameObject?[] groupA = [];
    public int levelNumber;
    private int totaltime;
    private bool once2;

    private readonly Action _showMobile;
    private readonly Dictionary<string, int> _eventParameters = new(1);

    public LevelsScript() => _showMobile = ShowMobile;

    /// <summary>The clock at creation after the difficulty bonus, in whole seconds.</summary>
    public int TotalTime => totaltime;
    /// <summary>The formatted clock of this frame ("2:05").</summary>
    public string TimeLeftText => _timeLeft;
    /// <summary>The unrounded fare of the current offer.</summary>
    public float Fare => _fare;

    /// <summary>Sets the clock (the extra-time reward gives 30 seconds).</summary>
    public void SetClock(float seconds) => levelTimer = seconds;

    /// <summary>Whole numbers of game values round to the nearest, a half to the even neighbour (12.5 → 12, 13.5 → 14).</summary>
    public static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    protected override void Awake()
    {
        var profile = this.Game().Profile;
        if (profile.Difficulty == 0) levelTimer += EasyBonus;
        totaltime = RoundToEven(levelTimer);
    }

    protected override void Start()
    {
        var game = this.Game();
        levelNumber = game.Profile.LevelNumber + 1;
        if (game.Profile.GameMode == GameModes.TimeTrial)
        {
            ShufflePoints(group01);
            ShufflePoints(group02);
            ShufflePoints(group03);
            ShufflePoints(group04);
            ShufflePoints(group05);
            ShufflePoints(groupA);
            FillBlock(0, group01, 0);
            FillBlock(6, group02, 1);
            FillBlock(12, group03, 2);
            FillBlock(18, group04, 3);
            FillBlock(24, group05, 4);
        }
        // the drop-off points are shared by every level of the scene: they report to the one playing
        foreach (var p in levelPoints)
            if (p?.destinationPoint?.GetComponent<PointScript>() is { } drop) drop.thisPointLevel = this;
        LevelStartScoring();
        Invoke(_showMobile, OfferDelay);
        game.Run.CurrentLevel = this;
    }

    private void FillBlock(int first, GameObject?[] group, int closing)
    {
        for (int i = 0; i < group.Length && first + i < levelPoints.Length; i++)
            levelPoints[first + i] = group[i]?.GetComponent<PointScript>();
        int last = first + 5;
        if (closing < groupA.Length && last < levelPoints.Length) levelPoints[last] = groupA[closing]?.GetComponent<PointScript>();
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
        if ((uint)run.RidesCompleted >= (uint)levelPoints.Length || levelPoints[run.RidesCompleted] is not { } slot)
        {
            App.Log.Warning($"{Name}: no ride slot {run.RidesCompleted}; no offer.");
            return;
        }
        var drop = slot.destinationPoint;
        float d = drop == null ? 0f : System.Numerics.Vector3.Distance(slot.Transform.Position, drop.Transform.Position);
        _fare = d / 20f;
        run.ThisRideFare = RoundToEven(_fare);
        mobile?.ShowMobilePhone(slot.thisLocationName, slot.thisDropLocationName, run.ThisRideFare);
    }

    /// <summary>The next offer, 5 seconds from now (called by the drop-off point after each delivery).</summary>
    public void ShowMobileFunction() => Invoke(_showMobile, OfferDelay);

    protected override void Update()
    {
        var game = this.Game();
        var run = game.Run;
        _minutes = MathF.Floor(levelTimer / 60f);
        _seconds = MathF.Floor(levelTimer - _minutes * 60f);
        _timeLeft = ClockText.Format(_minutes, _seconds);

        if (run.LevelComplete || run.GameOver)
        {
            run.TimeBonus = levelTimer >= 0f ? levelTimer : 0f;
            SetTimerLabel("");
        }
        else
        {
            SetTimerLabel(_timeLeft);
            if (!run.StopTimer) levelTimer -= App.Time.DeltaTime;
        }

        int mode = game.Profile.GameMode;
        if (mode != GameModes.Career)
        {
            if (levelTimer <= 0f && !once2)
            {
                run.LevelComplete = true;
                TimeTrialEndScoring();
                once2 = true;
            }
        }
        else if (levelTimer <= 0f) run.GameOver = true;

        if (run.RidesCompleted == levelRides && !once)
        {
            once = true;
            run.LevelComplete = true;
            if (mode != GameModes.Career) { TimeTrialEndScoring(); return; }
            CareerCompleteScoring();
        }
    }

    private void SetTimerLabel(string text)
    {
        if (timerLabel != null && !ReferenceEquals(timerLabel.Text, text)) timerLabel.Text = text;
    }

    // ---- scoring points ----

    private void LevelStartScoring()
    {
        var game = this.Game();
        if (game.Profile.GameMode == GameModes.TimeTrial) game.Profile.TimeTrialScore = 0;
        else Report("level_start", "level_index", levelNumber);
    }

    private void TimeTrialEndScoring()
    {
        var game = this.Game();
        var p = game.Profile;
        if (p.TimeTrialScore > p.TimeTrialBestScore) p.TimeTrialBestScore = p.TimeTrialScore;
        if (p.TimeTrialBestScore != 0) PostScoreLeaderboard.PostScoreTimeTrail(game);
    }

    private void CareerCompleteScoring()
    {
        var game = this.Game();
        int left = RoundToEven(levelTimer);
        if (levelTimer >= 1f)
        {
            game.Profile.CareerScore += left;
            if (game.Profile.CareerScore != 0) PostScoreLeaderboard.PostScoreCareerMode(game);
        }
        Report("level_complete", "level_index", levelNumber);
        Report(LevelEventName(levelNumber), "level_time", totaltime - left);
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
