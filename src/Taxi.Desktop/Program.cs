using Taxi.Content.Ads;
using Taxi.Content;
using Taxi.Desktop.Cli;
using Taxi.Desktop.Host;
using Taxi.Desktop.Platform;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game;
using Taxi.Services.Analytics;
using Taxi.Services.Net;
using Taxi.Services.Online;
using Taxi.Services.Profile;

namespace Taxi.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var startup = StartupClock.FromMain();
        WindowsConsole.AttachToParent();
        return Run(args, Console.Out, Console.Error, startup, StateFolder.Resolve());
    }

    /// <param name="startup">The clock of <c>--stats</c>' first-frame figure, started in <c>Main</c>.</param>
    /// <param name="logFolder">Where the game keeps its log file (the state folder); null: the console only.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error,
        StartupClock? startup = null, string? logFolder = null)
    {
        var parsed = CommandLine.Parse(args);
        var sceneNames = DevScenes.All().Keys;
        if (!parsed.Ok)
        {
            error.WriteLine($"marlow-taxi: {parsed.Error}");
            error.Write(CommandLine.Usage(sceneNames));
            return ExitUsage;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Print(output, CommandLine.Usage(sceneNames));
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            Print(output, GameVersion.Title + Environment.NewLine);
            return ExitOk;
        }

        if (options.Simulate is int simulate) return Simulate(options, simulate, output);

        var app = GameHost.CreateApp(options, error, out var problem);
        if (app == null)
        {
            error.WriteLine($"marlow-taxi: {problem}");
            error.Write(CommandLine.Usage(sceneNames));
            return ExitUsage;
        }
        using var log = GameLog.Start(app.Log, output, error, logFolder);

        SqliteProfileStore store;
        try { store = SqliteProfileStore.Open(ProfileLocation.Resolve(options.ProfilePath), app.Log); }
        catch (ProfileStoreException ex)
        {
            error.WriteLine($"marlow-taxi: {ex.Message}");
            log.File?.WriteReport(ex.Message);   // a game started from a menu has no console to show it
            return ExitFailed;
        }
        using var profile = store;
        var game = GameContext.Install(app, store);
        if (options.Scene == Content.Gameplay.GameplayScene.Name) ChooseRun(game, options);
        var adSettings = AdNetworkSettings.Parse(options.Ads, AdNetworkSettings.FromEnvironment(app.Log.Warning), out _)!;
        using var adverts = HouseAdverts.Install(app, adSettings);

        // outside services: the online settings, the web client and the analytics log
        app.Services.Set(OnlineSettings.FromEnvironment(options.Online, app.Log));
        using var http = new HttpWebClient(app.Log);
        app.Services.Set<IHttpClient>(http);
        using var analyticsFile = new JsonLinesAnalytics(JsonLinesAnalytics.DefaultPath(), app.Log,
            JsonLinesAnalytics.MaxBytesFrom(Environment.GetEnvironmentVariable, app.Log));
        app.Services.Set<IAnalytics>(new AnalyticsSinks().Add(analyticsFile));
        // the online parts: the game's own service unless an address is configured, push, sharing, analytics to the service
        using var notifier = new DesktopNotifier(app);   // after the push client stops, its notifications end
        using var online = OnlineServices.Install(app, Path.GetDirectoryName(Path.GetFullPath(store.Path))!, notifier);

        using var host = new GameHost(options)
        {
            StartScene = DevScenes.BuildIndex(options.Scene ?? DevScenes.Default),
            Startup = startup ?? StartupClock.FromMain(),
        };
        using var signals = new StopSignals(host.RequestStop, app.Log);   // SIGTERM and Ctrl+C close the game as its window does
        if (!host.OpenWindow(error)) return ExitFailed;
        host.Run(app);
        // through the game's log, like every line the game printed: a console that fails (a full disk under a
        // launcher's log) costs these lines, not the exit code of a game that played to its end
        if (options.Stats && host.Stats != null) app.Log.Info($"stats: {host.Stats}");
        if (options.Stats && host.FirstFrameSeconds is double first)
            app.Log.Info(FormattableString.Invariant($"stats: first frame shown {first:F2} s after the process started"));
        if (options.Stats && host.LevelStartSeconds is double level)
            app.Log.Info(FormattableString.Invariant($"stats: first frame of play {level:F2} s after the level button (the loading screen stands {Taxi.Content.FrontEnd.LoadingScene.Wait:F1} s)"));
        return ExitOk;
    }

    /// <summary>
    /// Writes the text of <c>--help</c> or <c>--version</c>, which come before the game and its log: through a
    /// debug log of their own, whose sink is switched off at its first failure, so a console that cannot be
    /// written costs the text and never crashes the process.
    /// </summary>
    private static void Print(TextWriter output, string text)
    {
        var log = new DebugLog();
        log.AddSink("the console", e => output.Write(e.Message));
        log.Info(text);
    }

    /// <summary>
    /// Headless runs of the ride game with the autopilot (<c>--simulate</c>), one line a run; fails (exit 1)
    /// when a career run does not finish its level.
    /// </summary>
    private static int Simulate(LaunchOptions options, int mode, TextWriter output)
    {
        bool allFinished = true;
        int first = options.Level ?? 1, last = mode == 0 && options.Level == null ? Shared.Tables.RideTables.Career.Length : first;
        for (int level = first; level <= last; level++)
            for (int k = 0; k < options.Runs; k++)
            {
                var r = Content.Gameplay.RideSimulation.Run(mode, level, options.Difficulty, (options.Seed ?? 1) + k, options.Car ?? Content.Gameplay.RideSimulation.StarterCar);
                output.WriteLine(r.Line());
                allFinished &= r.Finished;
            }
        return allFinished ? ExitOk : ExitFailed;
    }

    /// <summary>What the main menu would write for the run <c>--mode</c>, <c>--level</c> and <c>--car</c> ask for.</summary>
    private static void ChooseRun(GameContext game, LaunchOptions options)
    {
        if (options.Mode is int mode) game.Profile.GameMode = mode;
        if (options.Level is int level) game.Profile.LevelNumber = level - 1;
        if (options.Car is int car) game.Profile.SelectedCar = car - 1;
        // a profile that never chose a car drives the free starter, as registration would have given it
        else if (!game.Profile.Store.HasKey(Game.State.ProfileKeys.SelectedCar)) game.Profile.SelectedCar = Game.FrontEnd.GaragePanel.FreeCar;
    }
}
