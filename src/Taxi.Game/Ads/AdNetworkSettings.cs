using System.Globalization;

namespace Taxi.Game.Ads;

/// <summary>What a load of the house advert network does.</summary>
public enum AdFill
{
    /// <summary>Loads complete after <see cref="AdNetworkSettings.LoadDelaySeconds"/>.</summary>
    Fill,
    /// <summary>Every load ends with "No fill" (nothing to show).</summary>
    NoFill,
    /// <summary>Every load ends with a network error.</summary>
    Fail,
}

/// <summary>
/// The knobs of the desktop advert network. The defaults are what a player gets; testers force no-fill,
/// failures or a broken video service with <c>MARLOW_TAXI_ADS</c> or <c>--ads</c> (see <see cref="Parse"/>).
/// </summary>
public sealed record AdNetworkSettings
{
    public const string EnvironmentVariable = "MARLOW_TAXI_ADS";

    /// <summary>Seconds of real time between a load request and its answer.</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;

    /// <summary>How long a rewarded video runs before it pays.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>How long an interstitial stays before its close button appears.</summary>
    public float InterstitialCloseSeconds { get; init; } = 2f;

    /// <summary>What every load of the advert SDK and of the video service does.</summary>
    public AdFill Fill { get; init; } = AdFill.Fill;

    /// <summary>The second video service is down: never ready, every show fails.</summary>
    public bool VideoServiceDown { get; init; }

    /// <summary>Breaks wait for the first fare and come at most once every few minutes of play
    /// (<see cref="AdvertPacing"/>); testers switch that off with <c>nopace</c>.</summary>
    public bool Paced { get; init; } = true;

    /// <summary>Adverts close by themselves as soon as they may (rewarded ones after their full run): for unattended runs.</summary>
    public bool AutoClose { get; init; }

    public static AdNetworkSettings Default { get; } = new();

    public const string Help =
        "comma list: nofill, fail, service-down, nopace, autoclose, delay=SECONDS, video=SECONDS, close=SECONDS";

    /// <summary>
    /// Reads a comma list such as "nofill,delay=0.2": <c>nofill</c> (every load finds nothing),
    /// <c>fail</c> (every load fails), <c>service-down</c> (the second video service never shows),
    /// <c>nopace</c> (breaks as soon as they are asked for), <c>autoclose</c>, <c>delay=S</c> (load time), <c>video=S</c> (rewarded video length),
    /// <c>close=S</c> (seconds before an interstitial can be closed). Null with <paramref name="error"/> set
    /// when a word is not known or a number is bad.
    /// </summary>
    public static AdNetworkSettings? Parse(string? text, AdNetworkSettings start, out string? error)
    {
        error = null;
        var s = start;
        if (string.IsNullOrWhiteSpace(text)) return s;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string word = raw.ToLowerInvariant();
            int eq = word.IndexOf('=');
            string name = eq < 0 ? word : word[..eq];
            string? value = eq < 0 ? null : word[(eq + 1)..];
            switch (name)
            {
                case "nofill" when value == null: s = s with { Fill = AdFill.NoFill }; break;
                case "fail" when value == null: s = s with { Fill = AdFill.Fail }; break;
                case "fill" when value == null: s = s with { Fill = AdFill.Fill }; break;
                case "service-down" when value == null: s = s with { VideoServiceDown = true }; break;
                case "nopace" when value == null: s = s with { Paced = false }; break;
                case "pace" when value == null: s = s with { Paced = true }; break;
                case "autoclose" when value == null: s = s with { AutoClose = true }; break;
                case "delay" or "video" or "close" when value != null:
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float sec)
                        || !float.IsFinite(sec) || sec < 0f || sec > 600f)
                    {
                        error = $"'{raw}' needs a number of seconds from 0 to 600";
                        return null;
                    }
                    s = name switch
                    {
                        "delay" => s with { LoadDelaySeconds = sec },
                        "video" => s with { RewardedSeconds = sec },
                        _ => s with { InterstitialCloseSeconds = sec },
                    };
                    break;
                default:
                    error = $"unknown advert setting '{raw}' ({Help})";
                    return null;
            }
        }
        return s;
    }

    /// <summary>The defaults with <c>MARLOW_TAXI_ADS</c> applied; a bad value is reported and ignored.</summary>
    public static AdNetworkSettings FromEnvironment(Action<string>? warn = null)
    {
        var parsed = Parse(Environment.GetEnvironmentVariable(EnvironmentVariable), Default, out var error);
        if (parsed != null) return parsed;
        warn?.Invoke($"{EnvironmentVariable}: {error}; adverts keep their defaults.");
        return Default;
    }
}
