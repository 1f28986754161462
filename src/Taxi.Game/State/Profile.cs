using Taxi.Game.Platform;

namespace Taxi.Game.State;

/// <summary>
/// Typed access to the player profile. Holds nothing itself: every read goes to the store (whose cache
/// makes it cheap enough for every frame) and every write goes straight through, so two views over the
/// same store never disagree. Increments are plain read-modify-write (<c>profile.Pounds += fare</c>).
/// </summary>
public sealed class Profile
{
    public Profile(IProfileStore store) => Store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The store underneath, for key-level access (<c>HasKey</c>, <c>DeleteAll</c>).</summary>
    public IProfileStore Store { get; }

    // ---- registration and identity ----

    /// <summary>The player has registered ("FirstTime" present).</summary>
    public bool IsRegistered => Store.HasKey(ProfileKeys.FirstTime);
    public void MarkRegistered() => Store.SetInt(ProfileKeys.FirstTime, 1);

    public string PlayerName { get => Store.GetString(ProfileKeys.PlayerName); set => Store.SetString(ProfileKeys.PlayerName, value); }
    public string PlayerId { get => Store.GetString(ProfileKeys.PlayerId); set => Store.SetString(ProfileKeys.PlayerId, value); }
    public bool HasPlayerId => Store.HasKey(ProfileKeys.PlayerId);

    // ---- money ----

    public int Pounds { get => Store.GetInt(ProfileKeys.Pounds); set => Store.SetInt(ProfileKeys.Pounds, value); }
    public int RewardVideoCash { get => Store.GetInt(ProfileKeys.RewardVideoCash); set => Store.SetInt(ProfileKeys.RewardVideoCash, value); }

    // ---- what to play ----

    /// <summary>0 = Career, 1 = Time Trial (<see cref="GameModes"/>).</summary>
    public int GameMode { get => Store.GetInt(ProfileKeys.GameMode); set => Store.SetInt(ProfileKeys.GameMode, value); }
    /// <summary>Zero-based career level, 0 to 9.</summary>
    public int LevelNumber { get => Store.GetInt(ProfileKeys.LevelNumber); set => Store.SetInt(ProfileKeys.LevelNumber, value); }
    public int SelectedCar { get => Store.GetInt(ProfileKeys.SelectedCar); set => Store.SetInt(ProfileKeys.SelectedCar, value); }

    // ---- progress and scores ----

    /// <summary>Career level <paramref name="levelNumber"/> (one-based, 1 to 10) has been completed.</summary>
    public bool LevelCompleted(int levelNumber) => Store.GetInt(ProfileKeys.Level(levelNumber)) == 1;
    public void SetLevelCompleted(int levelNumber) => Store.SetInt(ProfileKeys.Level(levelNumber), 1);

    public int CareerModeComplete { get => Store.GetInt(ProfileKeys.CareerModeComplete); set => Store.SetInt(ProfileKeys.CareerModeComplete, value); }
    public string PromoCode { get => Store.GetString(ProfileKeys.PromoCode); set => Store.SetString(ProfileKeys.PromoCode, value); }
    public int CareerScore { get => Store.GetInt(ProfileKeys.CareerScore); set => Store.SetInt(ProfileKeys.CareerScore, value); }
    public int TimeTrialScore { get => Store.GetInt(ProfileKeys.TimeTrialScore); set => Store.SetInt(ProfileKeys.TimeTrialScore, value); }
    public int TimeTrialBestScore { get => Store.GetInt(ProfileKeys.TimeTrialBestScore); set => Store.SetInt(ProfileKeys.TimeTrialBestScore, value); }

    // ---- settings ----

    /// <summary>0 = easy, 1 = hard.</summary>
    public int Difficulty { get => Store.GetInt(ProfileKeys.Difficulty); set => Store.SetInt(ProfileKeys.Difficulty, value); }
    /// <summary>0 = touch buttons, 1 = steering wheel, 2 = tilt.</summary>
    public int SelectedControls { get => Store.GetInt(ProfileKeys.SelectedControls); set => Store.SetInt(ProfileKeys.SelectedControls, value); }
    /// <summary>0 = low, 1 = medium, 2 = high.</summary>
    public int SelectedQuality { get => Store.GetInt(ProfileKeys.SelectedQuality); set => Store.SetInt(ProfileKeys.SelectedQuality, value); }
    public float Volume { get => Store.GetFloat(ProfileKeys.Volume); set => Store.SetFloat(ProfileKeys.Volume, value); }
    public bool HasVolume => Store.HasKey(ProfileKeys.Volume);
    /// <summary>1 = music on; anything else is off.</summary>
    public int Music { get => Store.GetInt(ProfileKeys.Music); set => Store.SetInt(ProfileKeys.Music, value); }
    /// <summary>The route line is drawn: on unless the player has turned it off ("RouteLine" 0).</summary>
    public bool RouteLineShown
    {
        get => !Store.HasKey(ProfileKeys.RouteLine) || Store.GetInt(ProfileKeys.RouteLine) != 0;
        set => Store.SetInt(ProfileKeys.RouteLine, value ? 1 : 0);
    }

    // ---- the desktop's own settings ----

    /// <summary>0 = window, 1 = borderless full screen, 2 = full screen.</summary>
    public int WindowMode { get => Store.GetInt(ProfileKeys.WindowMode); set => Store.SetInt(ProfileKeys.WindowMode, value); }
    /// <summary>The frame cap, 0 for unlimited; null until chosen (the display's rate).</summary>
    public int? FrameCap
    {
        get => Store.HasKey(ProfileKeys.FrameCap) ? Store.GetInt(ProfileKeys.FrameCap) : null;
        set => Store.SetInt(ProfileKeys.FrameCap, value ?? 0);
    }
    public bool VSync { get => OnUnlessZero(ProfileKeys.VSync); set => Store.SetInt(ProfileKeys.VSync, value ? 1 : 0); }
    public bool AdaptiveResolution { get => OnUnlessZero(ProfileKeys.AdaptiveResolution); set => Store.SetInt(ProfileKeys.AdaptiveResolution, value ? 1 : 0); }
    /// <summary>The chase camera's field of view in degrees; null until chosen.</summary>
    public float? FieldOfView
    {
        get => Store.HasKey(ProfileKeys.FieldOfView) ? Store.GetFloat(ProfileKeys.FieldOfView) : null;
        set => Store.SetFloat(ProfileKeys.FieldOfView, value ?? 0f);
    }
    public bool PauseWhenUnfocused { get => OnUnlessZero(ProfileKeys.PauseWhenUnfocused); set => Store.SetInt(ProfileKeys.PauseWhenUnfocused, value ? 1 : 0); }
    public bool ColourBlindMarkers { get => Store.GetInt(ProfileKeys.ColourBlindMarkers) == 1; set => Store.SetInt(ProfileKeys.ColourBlindMarkers, value ? 1 : 0); }
    /// <summary>The run's text and HUD scale in percent: 100, 125 or 150 (anything else reads 100).</summary>
    public int TextScale
    {
        get => Store.GetInt(ProfileKeys.TextScale) switch { 125 => 125, 150 => 150, _ => 100 };
        set => Store.SetInt(ProfileKeys.TextScale, value is 125 or 150 ? value : 100);
    }
    public bool ReduceShake { get => Store.GetInt(ProfileKeys.ReduceShake) == 1; set => Store.SetInt(ProfileKeys.ReduceShake, value ? 1 : 0); }
    public bool ReduceSlowMotion { get => Store.GetInt(ProfileKeys.ReduceSlowMotion) == 1; set => Store.SetInt(ProfileKeys.ReduceSlowMotion, value ? 1 : 0); }
    public bool NitroToggle { get => Store.GetInt(ProfileKeys.NitroToggle) == 1; set => Store.SetInt(ProfileKeys.NitroToggle, value ? 1 : 0); }

    private bool OnUnlessZero(string key) => !Store.HasKey(key) || Store.GetInt(key) != 0;

    // ---- one-time notices ----

    /// <summary>The in-game instructions have been closed once ("Instructions" present).</summary>
    public bool InstructionsSeen => Store.HasKey(ProfileKeys.Instructions);
    public void MarkInstructionsSeen() => Store.SetInt(ProfileKeys.Instructions, 1);

    /// <summary>The notice about game modes has been shown ("GameModeNotification" present).</summary>
    public bool GameModeNotificationSeen => Store.HasKey(ProfileKeys.GameModeNotification);
    public void MarkGameModeNotificationSeen() => Store.SetInt(ProfileKeys.GameModeNotification, 1);

    // ---- rewarded videos ----

    /// <summary>Which offer the pending rewarded video pays (<see cref="RewardRoute"/>).</summary>
    public int Rewarded { get => Store.GetInt(ProfileKeys.Rewarded); set => Store.SetInt(ProfileKeys.Rewarded, value); }

    /// <summary>The player has switched advert breaks off ("InterstitialsOff" = 1); rewarded videos stay available.</summary>
    public bool InterstitialsOff { get => Store.GetInt(ProfileKeys.InterstitialsOff) == 1; set => Store.SetInt(ProfileKeys.InterstitialsOff, value ? 1 : 0); }

    /// <summary>
    /// The player has delivered a fare on this profile ("FirstFareDelivered" present). A profile from before
    /// the key existed counts too once it shows a finished level or a Time Trial score.
    /// </summary>
    public bool FirstFareDelivered => Store.HasKey(ProfileKeys.FirstFareDelivered) || LevelCompleted(1) || TimeTrialBestScore > 0;
    public void MarkFirstFareDelivered() => Store.SetInt(ProfileKeys.FirstFareDelivered, 1);

    /// <summary>The local day the share button last paid ("" if never).</summary>
    public string ShareRewardDay { get => Store.GetString(ProfileKeys.ShareRewardDay); set => Store.SetString(ProfileKeys.ShareRewardDay, value); }

    /// <summary>Removes every key; the next launch behaves as a first install.</summary>
    public void DeleteAll() => Store.DeleteAll();
}
