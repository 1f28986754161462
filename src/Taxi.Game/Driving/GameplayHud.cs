using System.Collections;
using System.Globalization;
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Controls;
using Taxi.Engine.UI;
using Taxi.Game.Ads;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform.Ads;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.State;

namespace Taxi.Game.Driving;

/// <summary>
/// The heads-up display of a run and its outcome flow. When the run starts it resets the run state, gives
/// time and sound back, applies the player's controls and shows the instructions once. Every frame it shows
/// speed, money and the gauges, burns fuel while the taxi moves, freezes car and clock when the tank is dry
/// or the car wrecked (the rescue offers take over), measures the distance, and hands game over, level
/// complete and the extra-time reward to the panels. Its buttons pause, quit, restart, go on, switch the
/// controls and the camera, and hold the nitro.
/// </summary>
public class GameplayHud : Component
{
    /// <summary>Seconds of scaled time between the end of the clock and the game-over panel.</summary>
    public const float GameOverDelay = 2f;
    /// <summary>The clock after the extra-time reward.</summary>
    public const float ExtraTimeSeconds = 30f;
    /// <summary>Fuel burnt per frame at 60 frames a second while the speed reading is at least <see cref="BurnSpeed"/>.</summary>
    public const float FuelPerFrame = 0.00005f;
    /// <summary>The same burn by game time: a full tank lasts about 5.6 minutes of driving at any frame rate,
    /// and nothing burns while the game stands still.</summary>
    public const float FuelPerSecond = FuelPerFrame * 60f;
    public const float BurnSpeed = 2f;
    /// <summary>Metres (the world's unit) per mile on the results.</summary>
    public const float UnitsPerMile = 1609.344f;
    public const string SkippedWarning = "Video was skipped - Do NOT reward the player";

    public Label? SpeedLabel;
    public Label? CashLabel;
    public Label? FailedQuoteLabel;
    public Label? RidesCompletedLabel, TimeBonusLabel, DistanceTravelledLabel, AccuracyLabel;
    public Sprite? HealthFillBar, FuelFillBar;
    public VehicleController? PlayerCar;
    public Widget? HealthFillPanel;
    public PositionTween? HealthFillTween;
    public Widget? FuelFillPanel;
    public PositionTween? FuelFillTween;
    public Widget? AdditionalTimePanel;
    public PositionTween? AdditionalTimeTween;
    public AlphaTween? PausePanel, QuitGamePanel, GameOverPanel, LevelCompletePanel;
    public Sprite? SteeringControlsDot, ButtonControlsDot, TiltControlsDot;
    /// <summary>Marker of "no on-screen controls" (keyboard and gamepad only).</summary>
    public Sprite? NoControlsDot;
    /// <summary>The on-screen nitro button: hidden with the other on-screen controls.</summary>
    public GameObject? OnScreenNitro;
    public string[] FailedQuotes = [];
    private Vector3 _lastPosition;
    public GameObject? MainCamera, InnerCamera;
    private IEnumerator? _enumerator, _enumerator1;
    public AudioSource? GamePlayMusic;
    private bool _gameOverHandled;
    public Label? TimeTrialScore, TimeTrialBestScore;
    public GameObject? TimeTrialScoreContainer;
    public bool NitroHeld;
    public Sprite? NitroFill;
    public Widget? InstructionsPanel;
    /// <summary>"Leave this run?": asked before the main menu (from any panel) or a restart from the pause panel.</summary>
    public AlphaTween? LeaveRunPanel;
    public Label? LeaveRunQuestion;

    private RunState _run = null!;
    private Profile _profile = null!;
    // every speed a car can show is made once, up front: a speedometer that moves allocates nothing
    private readonly NumberTexts _speedTexts = new NumberTexts(3).Prewarm(0, 160), _cashTexts = new(7), _plainTexts = new(1);
    private Routine? _gameOverRoutine;
    private bool _gameOverStarted;
    private bool _quitAsked;
    private float _timeScaleBeforeQuit = 1f;
    private bool _soundPausedBeforeQuit;
    private bool _paused;
    private bool _nitroKeyHeld;
    private bool? _hadFocus;   // unknown until the first frame: losing the focus is a change while playing
    private MapScreen? _map;
    private CarRecovery? _recovery;
    private int _recoveriesSeen;

    /// <summary>True once the game over of this run has been handled (reset when extra time lets the run go on).</summary>
    public bool GameOverHandled => _gameOverHandled;

    /// <summary>The pause panel is up (from the pause button, until resumed).</summary>
    public bool IsPaused => _paused;

    /// <summary>The quit question is up.</summary>
    public bool IsQuitAsked => _quitAsked;

    /// <summary>The leave-this-run question is up.</summary>
    public bool IsLeaveAsked => _leave != null;

    public const string LeaveForMenuQuestion = "LEAVE THIS RUN FOR THE MAIN MENU?";
    public const string LeaveForRestartQuestion = "START THIS RUN AGAIN?";

    private Action? _leave;

    protected override void Awake()
    {
        _run = this.Game().Run;
        _profile = this.Game().Profile;
    }

    protected override void Start()
    {

        _run.ResetForRunStart(() =>
        {
            _enumerator1 = LevelComplete();
            _enumerator = GameOver();
            App.Time.TimeScale = 1f;
            App.Audio.Paused = false;
            if (_profile.HasVolume) App.Audio.Volume = _profile.Volume;
        });

        PlayerCar = App.FindFirst<VehicleController>();
        _map = App.FindFirst<MapScreen>();
        _recovery = App.FindFirst<CarRecovery>();
        _recoveriesSeen = _recovery?.Recoveries ?? 0;

        // a profile that never chose (a run started from the command line) drives as a new desktop profile does
        int controls = _profile.Store.HasKey(ProfileKeys.SelectedControls) ? _profile.SelectedControls : (int)ControlScheme.KeyboardAndGamepad;
        switch (controls)
        {
            case 0: Select(ControlScheme.TouchButtons); break;
            case 1: Select(ControlScheme.SteeringWheel); break;
            case 2: Select(ControlScheme.Tilt); break;
            case 3: Select(ControlScheme.KeyboardAndGamepad); break;
        }

        if (FailedQuoteLabel != null && FailedQuotes.Length > 0)
            FailedQuoteLabel.Text = FailedQuotes[App.Random.Range(0, FailedQuotes.Length)];

        if (PlayerCar != null) _lastPosition = PlayerCar.Transform.Position;

        if (_profile.Music != 1) GamePlayMusic?.Stop();

        if (_profile.GameMode == GameModes.TimeTrial) TimeTrialScoreContainer?.SetActive(true);

        if (!_profile.InstructionsSeen)
        {
            App.Time.TimeScale = 0f;
            if (InstructionsPanel != null) InstructionsPanel.Alpha = 1f;
        }

        // fuel and damage carry over from the last run: the gauges show them from the first frame, and a line says so
        if (FuelFillBar != null) FuelFillBar.FillAmount = _run.Fuel;
        if (HealthFillBar != null) HealthFillBar.FillAmount = _run.Health;
        if (_run.Fuel < 1f || _run.Health < 1f) UiSystem.Of(App).ShowToast(CarriedOverText(_run.Fuel, _run.Health));
    }

    /// <summary>The line that opens a run with the fuel and damage the last run left ("Carried over from your last run: fuel 40 %, health 70 %").</summary>
    public static string CarriedOverText(float fuel, float health)
        => "Carried over from your last run: fuel " + Percent(fuel) + ", health " + Percent(health);

    private static string Percent(float fill)
        => MathF.Round(Math.Clamp(fill, 0f, 1f) * 100f, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Whether the run can be paused now: not over the first-run instructions, an offer, the end of the run,
    /// the quit question or an advert (each of them holds the game itself, and a pause would let the clock run
    /// again behind it on resume). The P key and the on-screen button ask the same.
    /// </summary>
    public bool CanPause
    {
        get
        {
            if (_paused || _quitAsked || _leave != null || App.Time.TimeScale <= 0f) return false;
            if (App.Services.TryGet<HouseAdNetwork>() is { IsCovering: true }) return false;
            if (_run.GameOver || _run.LevelComplete) return false;
            if (Showing(InstructionsPanel) || Showing(FuelFillPanel) || Showing(HealthFillPanel) || Showing(AdditionalTimePanel)) return false;
            return true;
        }
    }

    private static bool Showing(Widget? w) => w != null && w.Alpha > 0.01f;

    protected override void Update()
    {
        var run = _run;
        float speed = PlayerCar?.CurrentSpeed ?? 0f;

        if (SpeedLabel != null) SpeedLabel.Text = _speedTexts.Get((int)MathF.Floor(speed));
        if (CashLabel != null) CashLabel.Text = _cashTexts.Get(_profile.Pounds);
        if (NitroFill != null) NitroFill.FillAmount = run.NitroAmount;

        if (speed >= BurnSpeed) run.Fuel -= FuelPerSecond * App.Time.DeltaTime;

        if (FuelFillBar != null) FuelFillBar.FillAmount = run.Fuel;
        if (HealthFillBar != null) HealthFillBar.FillAmount = run.Health;

        if (HealthFillBar != null && HealthFillBar.FillAmount == 0f)
            OfferRescue(HealthFillPanel, HealthFillTween);
        if (FuelFillBar != null && FuelFillBar.FillAmount <= 0f)
            OfferRescue(FuelFillPanel, FuelFillTween);

        // the map screen keeps the back key for itself while it is open
        if (App.Input.BackPressed && App.FindFirst<Gameplay.MapScreen>() is not { TookBackKey: true }) BackKey();
        ReadKeys();

        if (run.GameOver && !_gameOverHandled) HandleGameOver();
        if (run.LevelComplete) _enumerator1?.MoveNext();

        if (PlayerCar != null)
        {
            var position = PlayerCar.Transform.Position;
            // putting the car back on the road is a jump, not driving
            int recoveries = _recovery?.Recoveries ?? 0;
            if (recoveries == _recoveriesSeen) run.DistanceTravelled += Vector3.Distance(position, _lastPosition);
            _recoveriesSeen = recoveries;
            _lastPosition = position;
        }

        if (TimeTrialScore != null) TimeTrialScore.Text = _plainTexts.Get(_profile.TimeTrialScore);
        if (TimeTrialBestScore != null) TimeTrialBestScore.Text = _plainTexts.Get(_profile.TimeTrialBestScore);

        // the extra-time reward, whether the offer is still up or not
        if (run.RewardedVideoCompleted && _profile.Rewarded == RewardRoute.ExtraTime && run.ConsumeRewardedVideoCompleted())
        {
            AdditionalTimeTween?.PlayReverse();
            if (AdditionalTimePanel != null) AdditionalTimePanel.Alpha = 0f;
            ContinueWithExtraTime();
        }
    }

    private void OfferRescue(Widget? panel, PositionTween? tween)
    {
        if (panel != null) panel.Alpha = 1f;
        if (tween != null && !(tween.IsForward && (tween.IsPlaying || tween.Progress >= 1f))) tween.PlayForward();
        if (PlayerCar != null) PlayerCar.CanControl = false;
        _run.StopTimer = true;
    }

    /// <summary>The keyboard and gamepad shortcuts of the HUD's buttons (the on-screen buttons do the same).</summary>
    private void ReadKeys()
    {
        var controls = ControlBindings.Of(App);
        if (controls.Pressed(GameAction.Camera)) CameraChangeButton();
        if (controls.Pressed(GameAction.Pause))
        {
            if (_paused) ResumeGame();
            else PauseGameButton();
        }
        bool nitroHeld = controls.Held(GameAction.Nitro);
        if (_profile.NitroToggle)
        {
            // a press turns it on, the next one off
            if (nitroHeld && !_nitroKeyHeld) { if (NitroHeld) OnNitroButtonReleased(); else OnNitroButtonPress(); }
        }
        else if (nitroHeld && !_nitroKeyHeld) OnNitroButtonPress();
        else if (!nitroHeld && _nitroKeyHeld) OnNitroButtonReleased();
        _nitroKeyHeld = nitroHeld;

        // the window went to the background: paused as P pauses, without the break advert, until resumed
        bool focused = App.Input.WindowFocused;
        if (!focused && _hadFocus == true && _profile.PauseWhenUnfocused && CanPause) Pause();
        _hadFocus = focused;
    }

    /// <summary>
    /// The back key: the quit question, with time and sound stopped. The back key again, like "No", puts the
    /// question away; on the pause panel it resumes.
    /// </summary>
    private void BackKey()
    {
        if (_leave != null) { LeaveNo(); return; }
        if (_quitAsked) { QuitNo(); return; }
        if (_paused) { ResumeGame(); return; }
        _quitAsked = true;
        _timeScaleBeforeQuit = App.Time.TimeScale;
        _soundPausedBeforeQuit = App.Audio.Paused;
        App.Time.TimeScale = 0f;
        App.Audio.Paused = true;
        QuitGamePanel?.PlayForward();
    }

    // ---- instructions, controls, camera, nitro ----

    public void CloseInstructions()
    {
        App.Time.TimeScale = 1f;
        _profile.MarkInstructionsSeen();
        if (InstructionsPanel != null) InstructionsPanel.Alpha = 0f;
    }

    public void SelectControlsSteering() => SelectAndStore(ControlScheme.SteeringWheel, 1);
    public void SelectControlsTilt() => SelectAndStore(ControlScheme.Tilt, 2);
    public void SelectControlsButtons() => SelectAndStore(ControlScheme.TouchButtons, 0);
    public void SelectControlsNone() => SelectAndStore(ControlScheme.KeyboardAndGamepad, 3);

    private void SelectAndStore(ControlScheme scheme, int stored)
    {
        DrivingControls.Of(App).SelectScheme(scheme);
        _profile.SelectedControls = stored;
        Markers(scheme);
    }

    private void Select(ControlScheme scheme)
    {
        DrivingControls.Of(App).SelectScheme(scheme);
        Markers(scheme);
    }

    private void Markers(ControlScheme scheme)
    {
        if (SteeringControlsDot != null) SteeringControlsDot.Enabled = scheme == ControlScheme.SteeringWheel;
        if (TiltControlsDot != null) TiltControlsDot.Enabled = scheme == ControlScheme.Tilt;
        if (ButtonControlsDot != null) ButtonControlsDot.Enabled = scheme == ControlScheme.TouchButtons;
        if (NoControlsDot != null) NoControlsDot.Enabled = scheme == ControlScheme.KeyboardAndGamepad;
        OnScreenNitro?.SetActive(scheme != ControlScheme.KeyboardAndGamepad);
    }

    public void CameraChangeButton()
    {
        if (MainCamera != null && MainCamera.ActiveInHierarchy)
        {
            MainCamera.SetActive(false);
            InnerCamera?.SetActive(true);
        }
        else
        {
            MainCamera?.SetActive(true);
            InnerCamera?.SetActive(false);
        }
    }

    public void OnNitroButtonPress() => NitroHeld = true;
    public void OnNitroButtonReleased() => NitroHeld = false;

    // ---- pause, quit and leaving ----

    public void PauseGameButton()
    {
        if (!CanPause) return;
        Pause();
        BreakAdvert();
    }

    private void Pause()
    {
        _paused = true;
        App.Time.TimeScale = 0f;
        App.Audio.Paused = true;
        PausePanel?.PlayForward();
    }

    /// <summary>The pause panel's map: the game goes on under the map screen, which holds it itself, and back from the map is back on the road.</summary>
    public void OpenMapFromPause()
    {
        if (!_paused || _map == null) return;
        ResumeGame();
        _map.MapButton();
    }

    public void ResumeGame()
    {
        _paused = false;
        App.Time.TimeScale = 1f;
        App.Audio.Paused = false;
        PausePanel?.PlayReverse();
    }

    public void QuitYes() => App.Quit();

    /// <summary>Puts the quit question away and gives back the time and sound it stopped (still stopped
    /// when a panel had them stopped before, so nothing runs on under a pause or an end-of-run panel).</summary>
    public void QuitNo()
    {
        _quitAsked = false;
        App.Time.TimeScale = _timeScaleBeforeQuit;
        App.Audio.Paused = _soundPausedBeforeQuit;
        QuitGamePanel?.PlayReverse();
    }

    public void RestartLevel() => App.Scenes.ReloadActive();

    /// <summary>The main-menu buttons of the panels: asks first, then leaves (<see cref="GoToMainMenu"/>).</summary>
    public void AskMainMenu() => AskLeave(LeaveForMenuQuestion, GoToMainMenu);

    /// <summary>The pause panel's restart: the run is thrown away, so it asks first.</summary>
    public void AskRestart() => AskLeave(LeaveForRestartQuestion, RestartLevel);

    private void AskLeave(string question, Action leave)
    {
        _leave = leave;
        if (LeaveRunQuestion != null) LeaveRunQuestion.Text = question;
        if (LeaveRunPanel != null) LeaveRunPanel.PlayForward();
        else LeaveYes();
    }

    public void LeaveYes()
    {
        var leave = _leave;
        _leave = null;
        leave?.Invoke();
    }

    /// <summary>Stays: the panel under the question is as it was.</summary>
    public void LeaveNo()
    {
        _leave = null;
        LeaveRunPanel?.PlayReverse();
    }

    public void GoToMainMenu()
    {
        App.Scenes.LoadScene(GameContext.LoadingScene);
        this.Game().LevelToLoad = GameContext.MainMenuScene;
    }

    public void NextLevelButton()
    {
        int level = _profile.LevelNumber;
        if (level == ProfileKeys.CareerLevelCount - 1)
        {
            GoToMainMenu();
            return;
        }
        _profile.LevelNumber = level + 1;
        App.Scenes.ReloadActive();
    }

    /// <summary>A break advert: the video service's default placement when it is ready, else an interstitial.</summary>
    private void BreakAdvert() => Adverts.BreakAdvert(App);

    // ---- game over ----

    private void HandleGameOver()
    {
        _gameOverHandled = true;
        _run.OverCounter++;
        if (_run.OverCounter == 2)
        {
            App.Time.TimeScale = 0f;
            _run.OverCounter = 0;
            if (AdditionalTimePanel != null) AdditionalTimePanel.Alpha = 1f;
            AdditionalTimeTween?.PlayForward();
        }
        else StartGameOver();
    }

    private void StartGameOver()
    {
        if (_gameOverStarted || _enumerator == null) _enumerator = GameOver();
        _gameOverStarted = true;
        _gameOverRoutine = StartRoutine(_enumerator);
    }

    /// <summary>Two seconds after the clock ran out: the game-over panel over a stopped game.</summary>
    protected virtual IEnumerator GameOver()
    {
        yield return new WaitForSeconds(GameOverDelay);
        App.Audio.Paused = true;
        App.Time.TimeScale = 0f;
        GameOverPanel?.PlayForward();
        BreakAdvert();
    }

    // ---- level complete ----

    /// <summary>Advanced one step a frame while the level is complete: nothing on the first, the results on the second.</summary>
    protected virtual IEnumerator LevelComplete()
    {
        yield return null;
        ShowResults();
    }

    private void ShowResults()
    {
        var run = _run;
        if (RidesCompletedLabel != null) RidesCompletedLabel.Text = run.RidesCompleted.ToString(CultureInfo.InvariantCulture);
        if (DistanceTravelledLabel != null) DistanceTravelledLabel.Text = MilesText(run.DistanceTravelled);
        if (TimeBonusLabel != null) TimeBonusLabel.Text = TimeBonusText(run.TimeBonus);
        if (AccuracyLabel != null) AccuracyLabel.Text = run.Accuracy.ToString(CultureInfo.InvariantCulture) + " %";

        _profile.Pounds += TimeBonusPay(run.TimeBonus);

        App.Audio.Paused = true;
        App.Time.TimeScale = 0f;
        LevelCompletePanel?.PlayForward();
        BreakAdvert();

        int level = _profile.LevelNumber;
        if (level >= 0 && level <= 8) _profile.SetLevelCompleted(level + 1);
        else if (level == 9)
        {
            _profile.SetLevelCompleted(10);
            _profile.CareerModeComplete = 1;
        }
    }

    /// <summary>Distance in world units as miles with two decimals ("16.45 Miles").</summary>
    public static string MilesText(float units)
        => Math.Round((decimal)(units / UnitsPerMile), 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.InvariantCulture) + " Miles";

    /// <summary>The time bonus as shown: a pound per ten seconds, rounded with halves away from zero ("£ 5" for 45 s).</summary>
    public static string TimeBonusText(float seconds)
        => "£ " + MathF.Round(seconds / 10f, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture);

    /// <summary>What the time bonus pays: a pound per whole ten seconds (4 for 45 s).</summary>
    public static int TimeBonusPay(float seconds) => (int)MathF.Floor(seconds / 10f);

    // ---- extra time ----

    public void GetAdditionalTime() => ShowRewardedVideo();

    public void ShowRewardedVideo() => RewardVideo.Show(App, ExtraTimeReward, HandleShowResult);

    private const string ExtraTimeReward = "30 more seconds";

    private void HandleShowResult(ShowResult result) => RewardVideo.Answer(App, RewardRoute.ExtraTime, ExtraTimeReward, result);

    public void CancelAdditionalTime()
    {
        App.Time.TimeScale = 1f;
        if (AdditionalTimePanel != null) AdditionalTimePanel.Alpha = 0f;
        AdditionalTimeTween?.PlayReverse();
        StartGameOver();
    }

    /// <summary>
    /// The run goes on with 30 seconds on the clock. The game over is forgotten, so a second expiry of the
    /// clock ends the run again (the game-over panel, since the offer alternates with it); a game-over wait
    /// still running is called off and a game-over panel already up goes away.
    /// </summary>
    public void ContinueWithExtraTime()
    {
        SetLevelClock(ExtraTimeSeconds);
        _run.GameOver = false;
        App.Time.TimeScale = 1f;
        _gameOverHandled = false;
        if (_gameOverRoutine != null) { StopRoutine(_gameOverRoutine); _gameOverRoutine = null; }
        if (GameOverPanel != null && GameOverPanel.IsForward && GameOverPanel.Progress > 0f) GameOverPanel.PlayReverse();
    }

    /// <summary>Sets the clock of the run's level.</summary>
    protected virtual void SetLevelClock(float seconds) => _run.CurrentLevel?.SetClock(seconds);
}
