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
public sealed class MainMenu : Component
{
    public const string GameStartEvent = "Game_Start";
    public const string CareerSelectedEvent = "Career_Mode_Selected";
    public const string TimeTrialSelectedEvent = "TimeTrail_Mode_Selected";

    public AlphaTween MainMenuButtons = null!;
    public AlphaTween MainControls = null!;
    public AlphaTween GaragePanel = null!;
    public AlphaTween CareerModePanel = null!;
    public AlphaTween QuitGamePanel = null!;
    public AlphaTween SettingsPanel = null!;
    public AlphaTween LeaderboardPanel = null!;
    public AlphaTween InstructionsPanel = null!;

    public string RateUsLink = "";
    public string MarlowTaxiLink = "";
    public string PrivacyPolicyLink = "";
    public string FacebookLink = "";
    public string TwitterLink = "";
    public string GooglePlusLink = "";
    /// <summary>A more-games page; no menu control opens it.</summary>
    public string MoreGamesLink = "";

    public Label PlayerName = null!;
    public Label CareerScore = null!;
    public Label TimeTrialScore = null!;

    public GameObject QuitIcon = null!;
    public GameObject BackIcon = null!;
    /// <summary>Lock overlays: element 0 covers level 2 ... element 8 level 10.</summary>
    public GameObject[] Locks = [];
    /// <summary>Advert placements; one of them is switched on at start-up.</summary>
    public GameObject[] Adverts = [];

    private Profile Profile => this.Game().Profile;

    protected override void Start()
    {
        App.Time.TimeScale = 1f;
        App.Audio.Paused = false;
        MenuServices.SendEvent(this, GameStartEvent);
        Adverts[App.Random.Range(0, Adverts.Length)].SetActive(true);
        var p = Profile;
        TimeTrialScore.Text = "Time Trial Score : " + p.TimeTrialBestScore.ToString(CultureInfo.InvariantCulture) + " Points";
        CareerScore.Text = "Career Score : " + p.CareerScore.ToString(CultureInfo.InvariantCulture) + " Seconds";
        for (int n = 1; n <= 9; n++)
            if (p.LevelCompleted(n)) Locks[n - 1].SetActive(false);
    }

    protected override void Update()
    {
        if (App.Input.BackPressed)
        {
            // the back key on the quit question is its "No"
            if (QuitGamePanel.IsForward) QuitGameNoButton();
            else
            {
                QuitGamePanel.PlayForward();
                MenuServices.InterstitialPair(this);
            }
        }
        string name = Profile.PlayerName;
        if (PlayerName.Text != name) PlayerName.Text = name;
    }

    /// <summary>
    /// The bare main panel: the main buttons up, no panel or notice open, nobody typing. Only from here does an
    /// idle menu go off to show the city.
    /// </summary>
    public bool IsBareMainPanel
    {
        get
        {
            if (!MainControls.IsForward || !MainMenuButtons.IsForward) return false;
            foreach (var panel in new[] { GaragePanel, CareerModePanel, QuitGamePanel, SettingsPanel, LeaderboardPanel, InstructionsPanel })
                if (panel.IsForward || panel.Value > 0f) return false;
            if (Notifications.Instance(App) is { NotificationsPanel.Alpha: > 0f }) return false;
            if (App.FindFirst<RegistrationPanel>() is { PanelTween: { } reg } && (reg.IsForward || reg.Value > 0f)) return false;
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
        MainMenuButtons.PlayReverse();
        CareerModePanel.PlayForward();
        BackIcon.SetActive(true);
        QuitIcon.SetActive(false);
        ShowGameModeNotification();
    }

    public void TimeTrialModeButton()
    {
        MenuServices.SendEvent(this, TimeTrialSelectedEvent);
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
    public void QuitGameButton()
    {
        if (CareerModePanel.Value == 1f)
        {
            MainMenuButtons.PlayForward();
            CareerModePanel.PlayReverse();
            BackIcon.SetActive(false);
            QuitIcon.SetActive(true);
        }
        else QuitGamePanel.PlayForward();
        MenuServices.InterstitialPair(this);
    }

    public void QuitGameYesButton() => App.Quit();
    public void QuitGameNoButton() => QuitGamePanel.PlayReverse();

    // ---- side panels ----

    public void LeaderboardButton() => LeaderboardPanel.PlayForward();

    public void BackFromLeaderboard()
    {
        LeaderboardPanel.PlayReverse();
        MenuServices.InterstitialPair(this);
    }

    public void InstructionsButton() => InstructionsPanel.PlayForward();

    public void BackFromInstructions()
    {
        InstructionsPanel.PlayReverse();
        MenuServices.InterstitialPair(this);
    }

    public void SettingsButton() => SettingsPanel.PlayForward();
    public void SettingsApplyButton() => SettingsPanel.PlayReverse();

    public void GarageButton()
    {
        MainControls.PlayReverse();
        GaragePanel.PlayForward();
    }

    // ---- outbound links ----

    public void RateUsButton() => MenuServices.OpenLink(this, RateUsLink);
    public void VisitUsButton() => MenuServices.OpenLink(this, MarlowTaxiLink);
    public void PrivacyPolicy() => MenuServices.OpenLink(this, PrivacyPolicyLink);
    public void Facebook() => MenuServices.OpenLink(this, FacebookLink);
    public void Twitter() => MenuServices.OpenLink(this, TwitterLink);
    public void Google() => MenuServices.OpenLink(this, GooglePlusLink);
}
