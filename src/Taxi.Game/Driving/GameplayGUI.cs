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
public class GameplayGUI : Component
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

    public Label? speedLabel;
    public Label? cashLabel;
    public Label? failedQuoteLabel;
    public Label? ridesCompletedLabel, timeBonusLabel, distanceTraveledLabel, accuracyLabel;
    public Sprite? healthFillBar, fuelFillBar;
    public VehicleController? playerCar;
    public Widget? healthFillPanel;
    public PositionTween? healthFillTween;
    public Widget? fuelFillPanel;
    public PositionTween? fuelFillTween;
    public Widget? additionalTimePanel;
    public PositionTween? additionalTimeTween;
    public AlphaTween? pausePanel, quitGamePanel, gameOverPanel, levelCompletePanel;
    public Sprite? steeringControlsDot, buttonControlsDot, tiltControlsDot;
    /// <summary>Marker of "no on-screen controls" (keyboard and gamepad only).</summary>
    public Sprite? noControlsDot;
    /// <summary>The on-screen nitro button: hidden with the other on-screen controls.</summary>
    public GameObject? onScreenNitro;
    public string[] failedQuotes = [];
    private Vector3 _lastPosition;
    public GameObject? mainCamera, innerCamera;
    private IEnumerator? _enumerator, _enumerator1;
    public AudioSource? gamePlayMusic;
    private bool once;
    public Label? timeTrailScore, timeTrailBestScore;
    public GameObject? timeTrailScoreContainer;
    public bool NosBool;
    public Sprite? nosFiller;
    public Widget? instructionsPanel;
    /// <summary>"Leave this run?": asked before the main menu (from any panel) or a restart from the pause panel.</summary>
    public AlphaTween? leaveRunPanel;
    public Label? leaveRunQuestion;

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
    private GUI_Map? _map;
    private CarRecovery? _recovery;
    private int _recoveriesSeen;

    /// <summary>True once the game over of this run has been handled (reset when extra time lets the run go on).</summary>
    public bool GameOverHandled => once;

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

        playerCar = App.FindFirst<VehicleController>();
        _map = App.FindFirst<GUI_Map>();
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

        if (failedQuoteLabel != null && failedQuotes.Length > 0)
            failedQuoteLabel.Text = failedQuotes[App.Random.Range(0, failedQuotes.Length)];

        if (playerCar != null) _lastPosition = playerCar.Transform.Position;

        if (_profile.Music != 1) gamePlayMusic?.Stop();

        if (_profile.GameMode == GameModes.TimeTrial) timeTrailScoreContainer?.SetActive(true);

        if (!_profile.InstructionsSeen)
        {
            App.Time.TimeScale = 0f;
            if (instructionsPanel != null) instructionsPanel.Alpha = 1f;
        }

        // fuel and damage carry over from the last run: the gauges show them from the first frame, and a line says so
        if (fuelFillBar != null) fuelFillBar.FillAmount = _run.Fuel;
        if (healthFillBar != null) healthFillBar.FillAmount = _run.Health;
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
            if (Showing(instructionsPanel) || Showing(fuelFillPanel) || Showing(healthFillPanel) || Showing(additionalTimePanel)) return false;
            return true;
        }
    }

    private static bool Showing(Widget? w) => w != null && w.Alpha > 0.01f;

    protected override void Update()
    {
        var run = _run;
        float speed = playerCar?.CurrentSpeed ?? 0f;

        if (speedLabel != null) speedLabel.Text = _speedTexts.Get((int)MathF.Floor(speed));
        if (cashLabel != null) cashLabel.Text = _cashTexts.Get(_profile.Pounds);
        if (nosFiller != null) nosFiller.FillAmount = run.NitroAmount;

        if (speed >= BurnSpeed) run.Fuel -= FuelPerSecond * App.Time.DeltaTime;

        if (fuelFillBar != null) fuelFillBar.FillAmount = run.Fuel;
        if (healthFillBar != null) healthFillBar.FillAmount = run.Health;

        if (healthFillBar != null && healthFillBar.FillAmount == 0f)
            OfferRescue(healthFillPanel, healthFillTween);
        if (fuelFillBar != null && fuelFillBar.FillAmount <= 0f)
            OfferRescue(fuelFillPanel, fuelFillTween);

        // the map screen keeps the back key for itself while it is open
        if (App.Input.BackPressed && App.FindFirst<Gameplay.GUI_Map>() is not { TookBackKey: true }) BackKey();
        ReadKeys();

        if (run.GameOver && !once) HandleGameOver();
        if (run.LevelComplete) _enumerator1?.MoveNext();

        if (playerCar != null)
        {
            var position = playerCar.Transform.Position;
            // putting the car back on the road is a jump, not driving
            int recoveries = _recovery?.Recoveries ?? 0;
            if (recoveries == _recoveriesSeen) run.DistanceTravelled += Vector3.Distance(position, _lastPosition);
            _recoveriesSeen = recoveries;
            _lastPosition = position;
        }

        if (timeTrailScore != null) timeTrailScore.Text = _plainTexts.Get(_profile.TimeTrialScore);
        if (timeTrailBestScore != null) timeTrailBestScore.Text = _plainTexts.Get(_profile.TimeTrialBestScore);

        // the extra-time reward, whether the offer is still up or not
        if (run.RewardedVideoCompleted && _profile.Rewarded == RewardRoute.ExtraTime && run.ConsumeRewardedVideoCompleted())
        {
            additionalTimeTween?.PlayReverse();
            if (additionalTimePanel != null) additionalTimePanel.Alpha = 0f;
            ContinueWithExtraTime();
        }
    }

    private void OfferRescue(Widget? panel, PositionTween? tween)
    {
        if (panel != null) panel.Alpha = 1f;
        if (tween != null && !(tween.IsForward && (tween.IsPlaying || tween.Progress >= 1f))) tween.PlayForward();
        if (playerCar != null) playerCar.CanControl = false;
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
            if (nitroHeld && !_nitroKeyHeld) { if (NosBool) OnNosButtonReleased(); else OnNosButtonPress(); }
        }
        else if (nitroHeld && !_nitroKeyHeld) OnNosButtonPress();
        else if (!nitroHeld && _nitroKeyHeld) OnNosButtonReleased();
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
        quitGamePanel?.PlayForward();
    }

    // ---- instructions, controls, camera, nitro ----

    public void CloseInstructions()
    {
        App.Time.TimeScale = 1f;
        _profile.MarkInstructionsSeen();
        if (instructionsPanel != null) instructionsPanel.Alpha = 0f;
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
        if (steeringControlsDot != null) steeringControlsDot.Enabled = scheme == ControlScheme.SteeringWheel;
        if (tiltControlsDot != null) tiltControlsDot.Enabled = scheme == ControlScheme.Tilt;
        if (buttonControlsDot != null) buttonControlsDot.Enabled = scheme == ControlScheme.TouchButtons;
        if (noControlsDot != null) noControlsDot.Enabled = scheme == ControlScheme.KeyboardAndGamepad;
        onScreenNitro?.SetActive(scheme != ControlScheme.KeyboardAndGamepad);
    }

    public void CameraChangeButton()
    {
        if (mainCamera != null && mainCamera.ActiveInHierarchy)
        {
            mainCamera.SetActive(false);
            innerCamera?.SetActive(true);
        }
        else
        {
            mainCamera?.SetActive(true);
            innerCamera?.SetActive(false);
        }
    }

    public void OnNosButtonPress() => NosBool = true;
    public void OnNosButtonReleased() => NosBool = false;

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
        pausePanel?.PlayForward();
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
        pausePanel?.PlayReverse();
    }

    public void QuitYes() => App.Quit();

    /// <summary>Puts the quit question away and gives back the time and sound it stopped (still stopped
    /// when a panel had them stopped before, so nothing runs on under a pause or an end-of-run panel).</summary>
    public void QuitNo()
    {
        _quitAsked = false;
        App.Time.TimeScale = _timeScaleBeforeQuit;
        App.Audio.Paused = _soundPausedBeforeQuit;
        quitGamePanel?.PlayReverse();
    }

    public void RestartLevel() => App.Scenes.ReloadActive();

    /// <summary>The main-menu buttons of the panels: asks first, then leaves (<see cref="MainMenu"/>).</summary>
    public void AskMainMenu() => AskLeave(LeaveForMenuQuestion, MainMenu);

    /// <summary>The pause panel's restart: the run is thrown away, so it asks first.</summary>
    public void AskRestart() => AskLeave(LeaveForRestartQuestion, RestartLevel);

    private void AskLeave(string question, Action leave)
    {
        _leave = leave;
        if (leaveRunQuestion != null) leaveRunQuestion.Text = question;
        if (leaveRunPanel != null) leaveRunPanel.PlayForward();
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
        leaveRunPanel?.PlayReverse();
    }

    public void MainMenu()
    {
        App.Scenes.LoadScene(GameContext.LoadingScene);
        this.Game().LevelToLoad = GameContext.MainMenuScene;
    }

    public void NextLevelButton()
    {
        int level = _profile.LevelNumber;
        if (level == ProfileKeys.CareerLevelCount - 1)
        {
            MainMenu();
            return;
        }
        _profile.LevelNumber = level + 1;
        App.Scenes.ReloadActive();
    }

    /// <summary>A break advert: the video service's default placement when it is ready, else an interstitial.</summary>
    private void BreakAdvert() => AdsScript.BreakAdvert(App);

    // ---- game over ----

    private void HandleGameOver()
    {
        once = true;
        _run.OverCounter++;
        if (_run.OverCounter == 2)
        {
            App.Time.TimeScale = 0f;
            _run.OverCounter = 0;
            if (additionalTimePanel != null) additionalTimePanel.Alpha = 1f;
            additionalTimeTween?.PlayForward();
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
        gameOverPanel?.PlayForward();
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
        if (ridesCompletedLabel != null) ridesCompletedLabel.Text = run.RidesCompleted.ToString(CultureInfo.InvariantCulture);
        if (distanceTraveledLabel != null) distanceTraveledLabel.Text = MilesText(run.DistanceTravelled);
        if (timeBonusLabel != null) timeBonusLabel.Text = TimeBonusText(run.TimeBonus);
        if (accuracyLabel != null) accuracyLabel.Text = run.Accuracy.ToString(CultureInfo.InvariantCulture) + " %";

        _profile.Pounds += TimeBonusPay(run.TimeBonus);

        App.Audio.Paused = true;
        App.Time.TimeScale = 0f;
        levelCompletePanel?.PlayForward();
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
        if (additionalTimePanel != null) additionalTimePanel.Alpha = 0f;
        additionalTimeTween?.PlayReverse();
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
        once = false;
        if (_gameOverRoutine != null) { StopRoutine(_gameOverRoutine); _gameOverRoutine = null; }
        if (gameOverPanel != null && gameOverPanel.IsForward && gameOverPanel.Progress > 0f) gameOverPanel.PlayReverse();
    }

    /// <summary>Sets the clock of the run's level.</summary>
    protected virtual void SetLevelClock(float seconds) => _run.CurrentLevel?.SetClock(seconds);
}
