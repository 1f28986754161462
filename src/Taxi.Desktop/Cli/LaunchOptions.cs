/*
 * Turns the command line into an immutable set of launch options, or into one error line. Parse
 * walks the arguments once, looks each up in a table of known options, checks its value and copies
 * the options record with that one setting changed. Rules that involve several options are tested
 * after the walk, so the order of arguments does not matter to them. Usage prints its help from
 * the same table. The game host reads the finished record when it makes the app, opens the window
 * and runs the main loop.
 */
using System.Globalization;
using System.Text;

namespace Taxi.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? ProfilePath { get; init; }
    /// <summary>
    /// Null when not given; GameHost.CreateApp hands it to the app as it is.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// GameHost turns this into the borderless window mode, over the mode stored in the settings.
    /// </summary>
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames (null: run until the window closes).</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// The picture is taken in the frame where the game asks to quit or the frame limit is reached.
    /// Closing the window leaves the loop before such a frame, so no picture is saved then.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Turns off both waits: the host's own frame cap and vertical sync.
    /// </summary>
    public bool Uncapped { get; init; }
    /// <summary>
    /// Each frame moves the game on by this many seconds instead of the time the frame really took (null: real
    /// time). The window tests use it, so that a number of frames is the same stretch of game time on a quick
    /// machine and on a busy one.
    /// </summary>
    public float? FrameSeconds { get; init; }
    /// <summary>
    /// Null picks the default development scene. The name is not checked while parsing;
    /// GameHost.CreateApp reports an unknown one.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Null leaves the app's own quality level alone.
    /// </summary>
    public int? Quality { get; init; }
    public bool Stats { get; init; }
    /// <summary>Draw at the quality level's own render scale: no frame-rate governor.</summary>
    public bool FixedScale { get; init; }
    /// <summary>
    /// The window is created at this size even without --size; a stored size can replace it
    /// afterwards, unless SizeGiven is set.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary><c>--size</c> was given: it wins over the size kept in the profile.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// Does not cut the parsing short: a bad argument elsewhere on the line still gives an error
    /// instead of options.
    /// </summary>
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>The advert network's test settings (<c>--ads</c>), over those of the environment.</summary>
    public string? Ads { get; init; }
    /// <summary>The gameplay scene's run: 0 career, 1 Time Trial; career level 1 to 10; car 1 to 6 (garage order).</summary>
    public int? Mode { get; init; }
    public int? Level { get; init; }
    public int? Car { get; init; }
    /// <summary>Address of the online services (scheme, host and port).</summary>
    public string? Online { get; init; }
    /// <summary>Headless autopilot runs instead of the window (<c>--simulate</c>): 0 career, 1 Time Trial; with difficulty 0 easy, 1 hard, and the number of runs.</summary>
    public int? Simulate { get; init; }
    /// <summary>
    /// Not nullable, so the record cannot tell a given "hard" from the default; Parse goes back to
    /// the raw arguments for that.
    /// </summary>
    public int Difficulty { get; init; } = 1;
    public int Runs { get; init; } = 1;
}

/// <summary>The result of reading the command line: options, or an error line to print with the usage.</summary>
public readonly record struct ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Holds because Parse sets exactly one of the two: options on success, an error on failure.
    /// </summary>
    public bool Ok => Options != null;
}

public static class CommandLine
{
    /// <summary>
    /// A null Value marks a switch that takes no value; otherwise it is the placeholder shown in
    /// the help and in the "needs a value" errors.
    /// </summary>
    private sealed record OptionInfo(string Name, string? Value, string Help);

    /// <summary>
    /// The order here is the order of the help. A new option needs an entry here and a case in
    /// Parse: without the entry it is refused as unknown, and without the case it is accepted but
    /// changes nothing.
    /// </summary>
    private static readonly OptionInfo[] Known =
    [
        new("--profile", "PATH", "profile store file to use"),
        new("--seed", "N", "seed of the game's random source"),
        new("--fullscreen", null, "start in full screen (F11 toggles it)"),
        new("--frames", "N", "quit after N frames"),
        new("--screenshot", "FILE", "save the last frame as a PNG picture before quitting"),
        new("--uncapped", null, "no frame cap (for measuring)"),
        new("--scene", "NAME", "open a development scene directly (see the list below)"),
        new("--quality", "N", "graphics quality: 0 low, 1 medium, 2 high"),
        new("--size", "WxH", "window size in pixels (default 1280x720)"),
        new("--stats", null, "print frame times (median, 95th and 99th percentile), the render scale, bytes allocated per frame and the time to the first frame at exit"),
        new("--fixed-scale", null, "keep the quality's render scale instead of adapting it to hold the frame rate"),
        new("--version", null, "print the game's version"),
        new("--ads", "LIST", "advert test settings: nofill, fail, service-down, nopace, autoclose, delay=S, video=S, close=S"),
        new("--mode", "MODE", "with --scene gameplay: career or timetrial"),
        new("--level", "N", "with --scene gameplay: career level 1 to 10"),
        new("--car", "N", "with --scene gameplay: car 1 to 6, in the garage's order"),
        new("--simulate", "MODE", "career or timetrial: headless runs of the ride game with the autopilot driving, one line a run (with --level, or every career level without it)"),
        new("--difficulty", "D", "with --simulate: easy or hard (default hard)"),
        new("--runs", "K", "with --simulate: runs of each level, seeds S, S+1, ... from --seed S (default 1 run, seed 1)"),
        new("--online", "URL", "address of the online services (default: the built-in one)"),
        new("--help", null, "show this help"),
    ];

    /// <summary>
    /// Stops at the first error and returns only that. An option given twice keeps its last value,
    /// since each case overwrites the setting.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first equals sign only, so "--ads=delay=2" gives the name "--ads" and
            // the value "delay=2". The test eq > 2 asks for at least one character of name after
            // the dashes.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Names must match exactly, case included. The lookup comes after the split, so
            // "--seed=5" is found as "--seed".
            var info = Array.Find(Known, k => k.Name == a);
            if (info == null) return Fail(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            string? value = null;
            if (info.Value != null)
            {
                // The next argument is taken whatever it looks like, which is how "--seed -5"
                // works; advancing i keeps it from being read again as an option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return Fail($"option {a} needs a value ({info.Value})");
                // Catches "--profile=" as well as an empty argument after the name, so the cases
                // below get a non-empty value whenever the option takes one.
                if (value.Length == 0) return Fail($"option {a} needs a value ({info.Value})");
            }
            else if (inline != null) return Fail($"option {a} takes no value");

            switch (a)
            {
                case "--profile": o = o with { ProfilePath = value }; break;
                case "--seed":
                    // NumberStyles.Integer allows a leading sign, so negative seeds pass. A number
                    // outside the range of int fails like any other bad text.
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed needs a whole number, not '{value}'");
                    o = o with { Seed = seed };
                    break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--frames":
                    // NumberStyles.None takes digits alone: "-1", "+5" and " 5" fail in the parse,
                    // and the test after it only has to refuse 0.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames needs a positive whole number, not '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot": o = o with { ScreenshotPath = value }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--quality":
                    // No lower bound is needed, as a minus sign already fails the parse.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int q) || q > 2)
                        return Fail($"--quality needs 0, 1 or 2, not '{value}'");
                    o = o with { Quality = q };
                    break;
                case "--size":
                    if (!TryParseSize(value!, out int w, out int h))
                        return Fail($"--size needs WIDTHxHEIGHT (e.g. 1280x720), not '{value}'");
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--stats": o = o with { Stats = true }; break;
                case "--fixed-scale": o = o with { FixedScale = true }; break;
                case "--ads":
                    // Parsed here only to report mistakes early; the settings are dropped and the
                    // text itself is kept.
                    if (Taxi.Game.Ads.AdNetworkSettings.Parse(value, Taxi.Game.Ads.AdNetworkSettings.Default, out var adsError) == null)
                        return Fail($"--ads: {adsError}");
                    o = o with { Ads = value };
                    break;
                case "--help": o = o with { ShowHelp = true }; break;
                case "--version": o = o with { ShowVersion = true }; break;
                case "--mode":
                    // Case is ignored, and null stands for an unknown word, so it must be refused
                    // before it is stored as "not given".
                    int? mode = value!.ToLowerInvariant() switch { "career" => 0, "timetrial" or "time-trial" => 1, _ => null };
                    if (mode == null) return Fail($"--mode needs career or timetrial, not '{value}'");
                    o = o with { Mode = mode };
                    break;
                case "--level":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > 10)
                        return Fail($"--level needs a career level from 1 to 10, not '{value}'");
                    o = o with { Level = level };
                    break;
                case "--car":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int car) || car < 1 || car > 6)
                        return Fail($"--car needs a car from 1 to 6, not '{value}'");
                    o = o with { Car = car };
                    break;
                case "--online": o = o with { Online = value }; break;
                case "--simulate":
                    int? sim = value!.ToLowerInvariant() switch { "career" => 0, "timetrial" or "time-trial" => 1, _ => null };
                    if (sim == null) return Fail($"--simulate needs career or timetrial, not '{value}'");
                    o = o with { Simulate = sim };
                    break;
                case "--difficulty":
                    int? d = value!.ToLowerInvariant() switch { "easy" => 0, "hard" => 1, _ => null };
                    if (d == null) return Fail($"--difficulty needs easy or hard, not '{value}'");
                    o = o with { Difficulty = d.Value };
                    break;
                case "--runs":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) || runs < 1)
                        return Fail($"--runs needs a positive whole number, not '{value}'");
                    o = o with { Runs = runs };
                    break;
            }
        }
        // Level and car are also let through with --simulate; a mode gets past this test too, but
        // the next one refuses it.
        if ((o.Mode != null || o.Level != null || o.Car != null) && o.Scene != "gameplay" && o.Simulate == null)
            return Fail("--mode, --level and --car choose the run of --scene gameplay");
        if (o.Simulate != null && (o.Scene != null || o.Mode != null))
            return Fail("--simulate runs the ride game itself: leave out --scene and --mode");
        // Difficulty and Runs have defaults, so the raw arguments are searched, in both spellings:
        // "--runs 3" and "--runs=3".
        if (o.Simulate == null && (args.Contains("--difficulty") || args.Contains("--runs")
                                   || args.Any(a => a.StartsWith("--difficulty=", StringComparison.Ordinal) || a.StartsWith("--runs=", StringComparison.Ordinal))))
            return Fail("--difficulty and --runs go with --simulate");
        return new ParseResult(o, null);
    }

    /// <summary>
    /// For "1280x720" the x is at index 4, giving 1280 and 720. Each side must be digits only and
    /// from 64 to 16384. On false the out values may be half filled and must not be used.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        // Gives -1 without a separator and 0 when the width is missing; the test x > 0 refuses
        // both. With "1x2x3" the height text is "2x3", which fails to parse.
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
               && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w >= 64 && h >= 64 && w <= 16384 && h <= 16384;
    }

    private static ParseResult Fail(string message) => new(null, message);

    /// <summary>
    /// The scene names come from the caller, so this class does not depend on the scene list.
    /// </summary>
    public static string Usage(IEnumerable<string> sceneNames)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: marlow-taxi [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        foreach (var k in Known)
        {
            // PadRight never shortens: "--screenshot FILE" has 17 characters and gets 3 spaces,
            // but a left column of 20 or more would touch its help text.
            string left = k.Value == null ? k.Name : $"{k.Name} {k.Value}";
            sb.Append("  ").Append(left.PadRight(20)).AppendLine(k.Help);
        }
        sb.AppendLine();
        sb.Append("Scenes: ").AppendLine(string.Join(", ", sceneNames));
        return sb.ToString();
    }
}
