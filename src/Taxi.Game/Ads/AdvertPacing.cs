namespace Taxi.Game.Ads;

/// <summary>
/// When the desktop network lets a break advert through: play comes first. A break fills only once the
/// player has delivered a first fare (ever, on this profile) and has had <see cref="BreakGapSeconds"/> of
/// play since the last full-screen advert of any kind closed. Rewarded videos the player asks for are never
/// held back, but they do count as the last advert.
/// <para>Play is time the game runs with its clock going and nothing covering it: menus and driving count,
/// the pause, results and game-over panels (time scale 0) do not. A new launch starts its count at 0, so
/// every session opens with a few minutes of play before its first break.</para>
/// </summary>
public sealed class AdvertPacing
{
    /// <summary>Play between two full-screen adverts, at least.</summary>
    public const float BreakGapSeconds = 240f;

    /// <summary>The rule itself.</summary>
    public static bool AllowsBreak(bool firstFareDelivered, float playedSinceLastAdvert)
        => firstFareDelivered && playedSinceLastAdvert >= BreakGapSeconds;

    /// <summary>Whether the player has delivered a fare since the game was installed. Main thread.</summary>
    public Func<bool> FirstFareDelivered { get; set; } = static () => false;

    /// <summary>Seconds of play since the last full-screen advert closed (or since the launch).</summary>
    public float PlayedSinceLastAdvert { get; private set; }

    public bool BreakAllowed => AllowsBreak(FirstFareDelivered(), PlayedSinceLastAdvert);

    /// <summary>Counts <paramref name="seconds"/> of play.</summary>
    public void Played(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) PlayedSinceLastAdvert += seconds;
    }

    /// <summary>A full-screen advert went up: the count starts again (it does not run while the card is up).</summary>
    public void AdvertShown() => PlayedSinceLastAdvert = 0f;
}
