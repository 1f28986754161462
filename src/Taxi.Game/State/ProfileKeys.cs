namespace Taxi.Game.State;

/// <summary>
/// Every key the game keeps in the player profile, in one place. Flag keys hold 1 when set; those marked
/// "presence" are only ever tested with <c>HasKey</c>.
/// </summary>
public static class ProfileKeys
{
    /// <summary>Integer, presence: the player has registered (written as 1).</summary>
    public const string FirstTime = "FirstTime";
    /// <summary>Text: the name typed at registration.</summary>
    public const string PlayerName = "PlayerName";
    /// <summary>Text: leaderboard identity, name + "-" + a 5-character code; its presence gates the boards.</summary>
    public const string PlayerId = "PlayerID";
    /// <summary>Integer: the player's money in whole pounds (5 at registration).</summary>
    public const string Pounds = "Pounds";
    /// <summary>Integer: 0 = Career, 1 = Time Trial.</summary>
    public const string GameMode = "GameMode";
    /// <summary>Integer: zero-based current career level, 0 to 9.</summary>
    public const string LevelNumber = "LevelNumber";
    /// <summary>Integer: 1 = the career has been finished (written with "Level10").</summary>
    public const string CareerModeComplete = "CareerModeComplete";
    /// <summary>Text: the promotional code revealed once the career is finished.</summary>
    public const string PromoCode = "PromoCode";
    /// <summary>Integer: sum of whole seconds left over all completed career levels.</summary>
    public const string CareerScore = "CareerScore";
    /// <summary>Integer: score of the current or last Time Trial run.</summary>
    public const string TimeTrialScore = "TimeTrailScore";
    /// <summary>Integer: best Time Trial score; only ever raised.</summary>
    public const string TimeTrialBestScore = "TimeTrailBestScore";
    /// <summary>Integer: index of the car the player drives.</summary>
    public const string SelectedCar = "SelectedCar";
    /// <summary>Integer: 0 = easy (60 extra seconds per level), 1 = hard.</summary>
    public const string Difficulty = "Difficulty";
    /// <summary>Integer: 0 = touch buttons, 1 = steering wheel, 2 = tilt.</summary>
    public const string SelectedControls = "SelectedControls";
    /// <summary>Integer: graphics quality 0 = low, 1 = medium, 2 = high.</summary>
    public const string SelectedQuality = "SelectedQuality";
    /// <summary>Float: global sound volume 0.0 to 1.0.</summary>
    public const string Volume = "Volume";
    /// <summary>Integer: 1 = music on, anything else off.</summary>
    public const string Music = "Music";
    /// <summary>Integer, presence: the in-game instructions have been closed once.</summary>
    public const string Instructions = "Instructions";
    /// <summary>Integer, presence: the one-time notice about game modes has been shown.</summary>
    public const string GameModeNotification = "GameModeNotification";
    /// <summary>Integer: which offer a pending rewarded video pays (see <see cref="RewardRoute"/>).</summary>
    public const string Rewarded = "Rewarded";
    /// <summary>Integer: credited by the cash reward video; not the player's money.</summary>
    public const string RewardVideoCash = "CASH";
    /// <summary>Integer: 1 = the player has switched advert breaks (interstitials) off; rewarded videos stay.</summary>
    public const string InterstitialsOff = "InterstitialsOff";

    /// <summary>Number of career levels; level flags exist for 1 to this.</summary>
    public const int CareerLevelCount = 10;

    /// <summary>
    /// The flag key of career level <paramref name="levelNumber"/> (one-based): "Level" followed by the
    /// number in plain decimal digits, "Level1" to "Level10". Returns no new string for levels 1 to 10.
    /// </summary>
    public static string Level(int levelNumber)
        => levelNumber switch
        {
            1 => "Level1", 2 => "Level2", 3 => "Level3", 4 => "Level4", 5 => "Level5",
            6 => "Level6", 7 => "Level7", 8 => "Level8", 9 => "Level9", 10 => "Level10",
            < 1 => throw new ArgumentOutOfRangeException(nameof(levelNumber), levelNumber, "Level numbers start at 1."),
            _ => "Level" + levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };

    /// <summary>Every fixed key above plus the ten level flags.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        FirstTime, PlayerName, PlayerId, Pounds, GameMode, LevelNumber,
        "Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8", "Level9", "Level10",
        CareerModeComplete, PromoCode, CareerScore, TimeTrialScore, TimeTrialBestScore, SelectedCar,
        Difficulty, SelectedControls, SelectedQuality, Volume, Music, Instructions, GameModeNotification,
        Rewarded, RewardVideoCash, InterstitialsOff,
    ];

    // ---- settings of features the list above does not know ----

    /// <summary>Integer: 0 = the route line along the roads is hidden; 1 or missing = shown.</summary>
    public const string RouteLine = "RouteLine";
    /// <summary>Integer, presence: the player has delivered a fare on this profile (advert breaks wait for it).</summary>
    public const string FirstFareDelivered = "FirstFareDelivered";
    /// <summary>Text: the local day ("yyyy-MM-dd") the share button last paid its reward.</summary>
    public const string ShareRewardDay = "ShareRewardDay";

    // ---- the desktop's own settings (display, controls, options for every player) ----

    /// <summary>Integer: 0 or missing = a window, 1 = borderless full screen, 2 = full screen.</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>Integers: the window's size in pixels while windowed; missing = 1280×720.</summary>
    public const string WindowWidth = "WindowWidth", WindowHeight = "WindowHeight";
    /// <summary>Integers: where the window was last (its top-left corner); missing = where the system puts it.</summary>
    public const string WindowX = "WindowX", WindowY = "WindowY";
    /// <summary>Integer: frames a second at most, 30, 60, 120 or 144; 0 = unlimited; missing = the display's rate.</summary>
    public const string FrameCap = "FrameCap";
    /// <summary>Integer: 0 = no vertical sync; 1 or missing = on.</summary>
    public const string VSync = "VSync";
    /// <summary>Integer: 0 = the render scale stays the quality's own; 1 or missing = the frame-rate governor may lower it.</summary>
    public const string AdaptiveResolution = "AdaptiveResolution";
    /// <summary>Float: the chase camera's field of view in degrees at rest; missing = the camera's own.</summary>
    public const string FieldOfView = "FieldOfView";
    /// <summary>Integer: 0 = play on in the background; 1 or missing = pause when the window loses the focus.</summary>
    public const string PauseWhenUnfocused = "PauseWhenUnfocused";
    /// <summary>Integer: 1 = pickups and drop-offs marked by shape and symbol as well as colour; 0 or missing = the usual markers.</summary>
    public const string ColourBlindMarkers = "ColourBlindMarkers";
    /// <summary>Integer: the run's text and HUD at 100, 125 or 150 %; missing = 100.</summary>
    public const string TextScale = "TextScale";
    /// <summary>Integer: 1 = camera shake reduced; 0 or missing = full.</summary>
    public const string ReduceShake = "ReduceShake";
    /// <summary>Integer: 1 = the slow-motion bridges' effect reduced; 0 or missing = full.</summary>
    public const string ReduceSlowMotion = "ReduceSlowMotion";
    /// <summary>Integer: 1 = the nitro key toggles the nitro; 0 or missing = held.</summary>
    public const string NitroToggle = "NitroToggle";
}

/// <summary>Values of "GameMode".</summary>
public static class GameModes
{
    public const int Career = 0;
    public const int TimeTrial = 1;
}

/// <summary>Values of "Rewarded": which offer a pending rewarded video pays.</summary>
public static class RewardRoute
{
    public const int None = 0;
    public const int ExtraTime = 1;
    public const int Fuel = 2;
    public const int Repair = 3;
}
