/*
 * Compares the profile keys and analytics event names in the code with literal copies. Reflection
 * collects the key constants, while the ordered key list and the event names are read directly, so
 * a changed value fails here even when the rest of the code still agrees with itself.
 */
using System.Reflection;
using Taxi.Game.FrontEnd;
using Taxi.Game.State;

namespace Taxi.Game.Tests;

/// <summary>
/// The names that live outside the code: profile keys in every player's profile file and analytics event
/// names on the service. Renaming the code must never move them, so they are written out here in full.
/// </summary>
public sealed class StoredNamesTests
{
    [Fact]
    public void Profile_keys_and_analytics_event_names_are_exactly_the_stored_ones()
    {
        // Level flags are missing here because their keys are built from a number and are not
        // constants.
        string[] stored =
        [
            "AdaptiveResolution", "CASH", "CareerModeComplete", "CareerScore", "ColourBlindMarkers", "Difficulty",
            "FieldOfView", "FirstFareDelivered", "FirstTime", "FrameCap", "GameMode", "GameModeNotification",
            "Instructions", "InterstitialsOff", "LevelNumber", "Music", "NitroToggle", "PauseWhenUnfocused",
            "PlayerID", "PlayerName", "Pounds", "PromoCode", "ReduceShake", "ReduceSlowMotion", "Rewarded",
            "RouteLine", "SelectedCar", "SelectedControls", "SelectedQuality", "ShareRewardDay", "TextScale",
            "TimeTrailBestScore", "TimeTrailScore", "VSync", "Volume", "WindowHeight", "WindowMode", "WindowWidth",
            "WindowX", "WindowY",
        ];
        // IsLiteral keeps only const fields. A new public string constant is therefore picked up
        // by itself and fails the test until it is added above.
        var keys = typeof(ProfileKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);
        // Reflection promises no field order, so both sides are sorted ordinally before comparing.
        Assert.Equal(stored.Order(StringComparer.Ordinal), keys.Order(StringComparer.Ordinal));

        // Here the order counts as well. The list holds the ten level flags but leaves out
        // constants such as WindowWidth and VSync.
        Assert.Equal(
            [
                "FirstTime", "PlayerName", "PlayerID", "Pounds", "GameMode", "LevelNumber",
                "Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8", "Level9", "Level10",
                "CareerModeComplete", "PromoCode", "CareerScore", "TimeTrailScore", "TimeTrailBestScore", "SelectedCar",
                "Difficulty", "SelectedControls", "SelectedQuality", "Volume", "Music", "Instructions", "GameModeNotification",
                "Rewarded", "CASH", "InterstitialsOff",
            ],
            ProfileKeys.All);

        // The member says Trial while the stored event says Trail; the text is what must stay.
        Assert.Equal(
            ("Game_Start", "Career_Mode_Selected", "TimeTrail_Mode_Selected"),
            (MainMenu.GameStartEvent, MainMenu.CareerSelectedEvent, MainMenu.TimeTrialSelectedEvent));
    }
}
