using System.Text.RegularExpressions;
using Taxi.Engine;

namespace Taxi.Game.Online;

/// <summary>
/// Where the leaderboard service lives and the codes of its two boards: a public read code for each
/// download and a private write code for each upload. The defaults are built in; the environment (and, for
/// the address, the command line) can override them. The write codes are secrets: they are never logged or
/// shown, and <see cref="ToString"/> leaves them out.
/// </summary>
public sealed partial class OnlineSettings
{
    /// <summary>The companion service the game starts for itself when no other is named.</summary>
    public const string DefaultBaseAddress = "http://127.0.0.1:5080";
    public const string DefaultCareerReadCode = "5f0c2a9e81d3b6470e2c9a15";
    public const string DefaultTimeTrialReadCode = "a3e7104bc95d28f6e0b1c47d";
    public const string DefaultCareerWriteCode = "mt-career-Wq3vL9xTz2Rk8PbN5sJd7HfY4cGm6AeU1o";
    public const string DefaultTimeTrialWriteCode = "mt-trial-Zk4pB7nRx1Vt9LqS2dWf6JcH8yMg3EaU5i0";

    public const string BaseAddressVariable = "MARLOW_TAXI_ONLINE_URL";
    public const string CareerReadVariable = "MARLOW_TAXI_CAREER_READ_CODE";
    public const string TimeTrialReadVariable = "MARLOW_TAXI_TIMETRIAL_READ_CODE";
    public const string CareerWriteVariable = "MARLOW_TAXI_CAREER_WRITE_CODE";
    public const string TimeTrialWriteVariable = "MARLOW_TAXI_TIMETRIAL_WRITE_CODE";

    /// <summary>Scheme and host (and port) of the service, without a trailing slash.</summary>
    public string BaseAddress { get; init; } = DefaultBaseAddress;
    /// <summary>24 lowercase hexadecimal characters.</summary>
    public string CareerReadCode { get; init; } = DefaultCareerReadCode;
    public string TimeTrialReadCode { get; init; } = DefaultTimeTrialReadCode;
    /// <summary>44 characters of letters, digits, "-" and "_". Secret.</summary>
    public string CareerWriteCode { get; init; } = DefaultCareerWriteCode;
    public string TimeTrialWriteCode { get; init; } = DefaultTimeTrialWriteCode;

    /// <summary>True when the base address came from the environment or the command line.</summary>
    public bool BaseAddressOverridden { get; init; }

    /// <summary>
    /// The built-in settings with the overrides applied: <paramref name="baseAddressOption"/> (the command
    /// line) before the environment's address; the codes from the environment only, since a command line
    /// is visible to every user of the machine. A value of the wrong form is ignored with a warning that
    /// names the setting, never its value.
    /// </summary>
    public static OnlineSettings Resolve(Func<string, string?> environment, string? baseAddressOption = null, DebugLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var s = new OnlineSettings();
        string? address = !string.IsNullOrWhiteSpace(baseAddressOption) ? baseAddressOption : environment(BaseAddressVariable);
        if (!string.IsNullOrWhiteSpace(address))
        {
            if (TryNormaliseAddress(address, out var normal)) s = s.With(baseAddress: normal);
            else log?.Warning($"Online: the service address '{address}' is not an http or https address; using {DefaultBaseAddress}.");
        }
        s = s.With(careerRead: Code(environment, CareerReadVariable, ReadCode(), log),
                   trialRead: Code(environment, TimeTrialReadVariable, ReadCode(), log),
                   careerWrite: Code(environment, CareerWriteVariable, WriteCode(), log),
                   trialWrite: Code(environment, TimeTrialWriteVariable, WriteCode(), log));
        return s;
    }

    /// <summary>The settings of this process's environment.</summary>
    public static OnlineSettings FromEnvironment(string? baseAddressOption = null, DebugLog? log = null)
        => Resolve(Environment.GetEnvironmentVariable, baseAddressOption, log);

    /// <summary>A copy with some settings replaced (the others kept).</summary>
    public OnlineSettings With(string? baseAddress = null, string? careerRead = null, string? trialRead = null,
                               string? careerWrite = null, string? trialWrite = null) => new()
    {
        BaseAddress = baseAddress ?? BaseAddress,
        BaseAddressOverridden = baseAddress != null || BaseAddressOverridden,
        CareerReadCode = careerRead ?? CareerReadCode,
        TimeTrialReadCode = trialRead ?? TimeTrialReadCode,
        CareerWriteCode = careerWrite ?? CareerWriteCode,
        TimeTrialWriteCode = trialWrite ?? TimeTrialWriteCode,
    };

    /// <summary>An absolute http or https address with a host; the trailing slash is dropped.</summary>
    public static bool TryNormaliseAddress(string value, out string normal)
    {
        normal = "";
        value = value.Trim();
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return false;
        normal = value.TrimEnd('/');
        return true;
    }

    public static bool IsReadCode(string s) => ReadCode().IsMatch(s);
    public static bool IsWriteCode(string s) => WriteCode().IsMatch(s);

    private static string? Code(Func<string, string?> environment, string variable, Regex form, DebugLog? log)
    {
        var v = environment(variable);
        if (string.IsNullOrWhiteSpace(v)) return null;
        v = v.Trim();
        if (form.IsMatch(v)) return v;
        log?.Warning($"Online: {variable} does not have the form of a board code; using the built-in one.");
        return null;
    }

    [GeneratedRegex("^[0-9a-f]{24}$")]
    private static partial Regex ReadCode();

    [GeneratedRegex("^[A-Za-z0-9_-]{44}$")]
    private static partial Regex WriteCode();

    /// <summary>The address and the read codes; the write codes never appear.</summary>
    public override string ToString()
        => $"service {BaseAddress}, career board {CareerReadCode}, time-trial board {TimeTrialReadCode}, write codes hidden";
}
