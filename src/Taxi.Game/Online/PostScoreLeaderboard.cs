using System.Globalization;
using Taxi.Game.Platform;

namespace Taxi.Game.Online;

/// <summary>
/// Uploads the player's scores to the two boards of the leaderboard service: one GET each, whose path
/// carries the command (<c>{base}/lb/{write code}/add/{player}/{score}</c>). The request is sent and
/// forgotten: no retry and no queue, since the next upload sends the stored total or best again.
/// </summary>
public static class PostScoreLeaderboard
{
    /// <summary>Uploads "CareerScore" to the career board.</summary>
    public static void PostScoreCareerMode(GameContext game)
    {
        var settings = Settings(game);
        Post(game, UploadAddress(settings.BaseAddress, settings.CareerWriteCode, game.Profile.PlayerId, game.Profile.CareerScore));
    }

    /// <summary>Uploads "TimeTrailBestScore" to the time-trial board.</summary>
    public static void PostScoreTimeTrial(GameContext game)
    {
        var settings = Settings(game);
        Post(game, UploadAddress(settings.BaseAddress, settings.TimeTrialWriteCode, game.Profile.PlayerId, game.Profile.TimeTrialBestScore));
    }

    /// <summary>The upload address; the name is percent-encoded as one path segment (UTF-8), so "/", "?", "#" and spaces stay inside it.</summary>
    public static string UploadAddress(string baseAddress, string writeCode, string playerId, int score)
        => string.Concat(baseAddress, "/lb/", writeCode, "/add/", Uri.EscapeDataString(playerId ?? ""), "/",
                         score.ToString(CultureInfo.InvariantCulture));

    private static OnlineSettings Settings(GameContext game)
        => game.App.Services.TryGet<OnlineSettings>() ?? new OnlineSettings();

    private static void Post(GameContext game, string address)
    {
        // the address holds a write code: it is handed over, never logged
        game.App.Services.TryGet<IHttpClient>()?.Send(address);
    }
}
