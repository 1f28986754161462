using System.Globalization;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.State;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The main menu: the player's name and best scores, the level locks, the two mode buttons and the side
/// panels (level select, quit, leaderboard, instructions, settings, garage) and the outbound links.
/// Starting a run writes the mode and level into the profile and goes through the loading screen.
/// </summary>
public sealed class MainMenuScript : Component
{
    public const string GameStartEvent = "Game_Start";
    public const string CareerSelectedEvent = "Career_Mode_Selected";
    public const string TimeTrailSelectedEvent = "TimeTrail_Mode_Selected";

    public AlphaTween mainMenuButtons = null!;
    public AlphaTween mainControls = null!;
    public AlphaTween garagePanel = null!;
    public AlphaTween careerModePanel = null!;
    public AlphaTween quitGamePanel = null!;
    public AlphaTween settingsPanel = null!;
    public AlphaTween leaderboardPanel = null!;
    public AlphaTween instructionsPanel = null!;

    public string rateUsLink = "";
    public string marlowTaxiLink = "";
    public string privacyPolicyLink = "";
    public string facebookLink = "";
    public string twitterLink = "";
    public string googlePlusLink = "";
    /// <summary>A more-games page; no menu control opens it.</summary>
    public string moreGamesLink = "";

    public Label playerName = null!;
    public Label careerScore = null!;
    public Label timetrailScore = null!;

    public GameObject quitIcon = null!;
    public GameObject backIcon = null!;
    /// <summary>Lock overlays: element 0 covers level 2 ... element 8 level 10.</summary>
    public GameObject[] locks = [];
    /// <summary>Advert placements; one of them is switched on at start-up.</summary>
    public GameObject[] adverts = [];

    private Profile Profile => this.Game().Profile;

    protected override void Start()
    {
        App.Time.TimeScale = 1f;
        App.Audio.Paused = false;
        MenuServices.SendEvent(this, GameStartEvent);
        adverts[App.Random.Range(0, adverts.Length)].SetActive(true);
        var p = Profile;
        timetrailScore.Text = "Time Trial Score : " + p.TimeTrialBestScore.ToString(CultureInfo.InvariantCulture) + " Points";
        careerScore.Text = "Career Score : " + p.CareerScore.ToString(CultureInfo.InvariantCulture) + " Seconds";
        for (int n = 1; n <= 9; n++)
            if (p.LevelCompleted(n)) locks[n - 1].SetActive(false);
    }

    protected override void Update()
    {
        if (App.Input.BackPressed)
        {
            // the back key on the quit question is its "No"
            if (quitGamePanel.IsForward) QuitgameNoButton();
            else
            {
                quitGamePanel.PlayForward();
                MenuServices.InterstitialPair(this);
            }
        }
        string name = Profile.PlayerName;
        if (playerName.Text != name) playerName.Text = name;
    }

    /// <summary>
    /// The bare main panel: the main buttons up, no panel or notice open, nobody typing. Only from here does an
    /// idle menu go off to show the city.
    /// </summary>
    public bool IsBareMainPanel
    {
        get
        {
            if (!mainControls.IsForward || !mainMenuButtons.IsForward) return false;
            foreach (var panel in new[] { garagePanel, careerModePanel, quitGamePanel, settingsPanel, leaderboardPanel, instructionsPanel })
                if (panel.IsForward || panel.Value > 0f) return false;
            if (Notifications.Instance(App) is { notificationsPanel.Alpha: > 0f }) return false;
            if (App.FindFirst<GUI_FirstTimePanel>() is { thisPanelTween: { } reg } && (reg.IsForward || reg.Value > 0f)) return false;
            return UiSystem.Of(App).Focused == null;
        }
    }

    // ---- level select ----

    /// <summary>Level <paramref name="level"/> (1 to 10) can be started: level 1 always, level n once level n-1 is completed.</summary>
    public bool IsUnlocked(int level) => level == 1 || (level >= 2 && level <= 10 && Profile.LevelCompleted(level - 1));

    /// <summary>What a locked level's button says when pressed ("Finish level 3 to open level 4").</summary>
    public static string LockedText(int level) =>
        "Finish level " + (level - 1).ToString(CultureInfo.InvariantCulture) + " to open level " + level.ToString(CultureInfo.InvariantCulture);

    private void SelectLevel(int level)
    {
        if (!IsUnlocked(level))
        {
            UiSystem.Of(App).ShowToast(LockedText(level), ToastState.ShortSeconds);
            return;
        }
        Profile.GameMode = GameModes.Career;
        Profile.LevelNumber = level - 1;
        this.Game().Shared<LevelStartClock>().Pressed();
        this.Game().LevelToLoad = GameContext.GameplayScene;
        App.Scenes.LoadScene(GameContext.LoadingScene);
    }

    public void SelectLevel01() => SelectLevel(1);
    public void SelectLevel02() => SelectLevel(2);
    public void SelectLevel03() => SelectLevel(3);
    public void SelectLevel04() => SelectLevel(4);
    public void SelectLevel05() => SelectLevel(5);
    public void SelectLevel06() => SelectLevel(6);
    public void SelectLevel07() => SelectLevel(7);
    public void SelectLevel08() => SelectLevel(8);
    public void SelectLevel09() => SelectLevel(9);
    public void SelectLevel10() => SelectLevel(10);

    /// <summary>The ten level operations in order, for binding to the level buttons.</summary>
    public Action[] LevelOperations() =>
    [
        SelectLevel01, SelectLevel02, SelectLevel03, SelectLevel04, SelectLevel05,
        SelectLevel06, SelectLevel07, SelectLevel08, SelectLevel09, SelectLevel10,
    ];

    // ---- modes ----

    public void CareerModeButton()
    {
        MenuServices.SendEvent(this, CareerSelectedEvent);
        mainMenuButtons.PlayReverse();
        careerModePanel.PlayForward();
        backIcon.SetActive(true);
        quitIcon.SetActive(false);
        ShowGameModeNotification();
    }

    public void TimeTrailModeButton()
    {
        MenuServices.SendEvent(this, TimeTrailSelectedEvent);
        Profile.GameMode = GameModes.TimeTrial;
        this.Game().Shared<LevelStartClock>().Pressed();
        App.Scenes.LoadScene(GameContext.LoadingScene);
        this.Game().LevelToLoad = GameContext.GameplayScene;   // the switch happens after this handler
        ShowGameModeNotification();
    }

    public void ShowGameModeNotification()
    {
        if (Profile.GameModeNotificationSeen) return;
        Notifications.Instance(App)?.ShowNotificationGameMode();
        Profile.MarkGameModeNotificationSeen();
    }

    // ---- quit and back ----

    /// <summary>The on-screen quit/back icon: back from a fully shown level select, else the quit panel.</summary>
    public void QuitGameButon()
    {
        if (careerModePanel.Value == 1f)
        {
            mainMenuButtons.PlayForward();
            careerModePanel.PlayReverse();
            backIcon.SetActive(false);
            quitIcon.SetActive(true);
        }
        else quitGamePanel.PlayForward();
        MenuServices.InterstitialPair(this);
    }

    public void QuitGameYesButton() => App.Quit();
    public void QuitgameNoButton() => quitGamePanel.PlayReverse();

    // ---- side panels ----

    public void LeaderboardPanel() => leaderboardPanel.PlayForward();

    public void BackFromLeaderboard()
    {
        leaderboardPanel.PlayReverse();
        MenuServices.InterstitialPair(this);
    }

    public void InstructionsButton() => instructionsPanel.PlayForward();

    public void BackFromInsructions()
    {
        instructionsPanel.PlayReverse();
        MenuServices.InterstitialPair(this);
    }

    public void SettingsButton() => settingsPanel.PlayForward();
    public void SettingsApplyButton() => settingsPanel.PlayReverse();

    public void GarageButton()
    {
        mainControls.PlayReverse();
        garagePanel.PlayForward();
    }

    // ---- outbound links ----

    public void RateUsButton() => MenuServices.OpenLink(this, rateUsLink);
    public void VisitUsButton() => MenuServices.OpenLink(this, marlowTaxiLink);
    public void PrivacyPolicy() => MenuServices.OpenLink(this, privacyPolicyLink);
    public void Facebook() => MenuServices.OpenLink(this, facebookLink);
    public void Twitter() => MenuServices.OpenLink(this, twitterLink);
    public void Google() => MenuServices.OpenLink(this, googlePlusLink);
}

/// <summary>The in-menu notice panel; explains the game modes the first time the player picks one.</summary>
public sealed class Notifications : Component
{
    public Widget notificationsPanel = null!;
    public Widget gameModeNotification = null!;

    /// <summary>
    /// The notice panel of the loaded scenes: the cached one while it lives, else the first one found (and
    /// cached). The cache is per game and is dropped with its scene.
    /// </summary>
    public static Notifications? Instance(App app)
    {
        var slot = app.Services.TryGet<Slot>();
        if (slot == null) app.Services.Set(slot = new Slot());
        if (slot.Cached is not { IsAlive: true }) slot.Cached = app.FindFirst<Notifications>();
        return slot.Cached;
    }

    public void ShowNotificationGameMode()
    {
        notificationsPanel.Alpha = 1f;
        gameModeNotification.Alpha = 1f;
    }

    public void HideAllNotifications()
    {
        notificationsPanel.Alpha = 0f;
        gameModeNotification.Alpha = 0f;
    }

    private sealed class Slot
    {
        public Notifications? Cached;
    }
}
