using Taxi.Content;
using Taxi.Desktop.Cli;
using Taxi.Desktop.Host;
using Taxi.Engine;
using Taxi.Content.Ads;
using Taxi.Game;
using Taxi.Game.Ads;
using Taxi.Services.Profile;

namespace Taxi.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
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
            output.Write(CommandLine.Usage(sceneNames));
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            output.WriteLine(GameVersion.Title);
            return ExitOk;
        }

        var app = GameHost.CreateApp(options, error, out var problem);
        if (app == null)
        {
            error.WriteLine($"marlow-taxi: {problem}");
            error.Write(CommandLine.Usage(sceneNames));
            return ExitUsage;
        }
        app.Log.Sink = e =>
        {
            if (e.Level == LogLevel.Info) output.WriteLine(e.Message);
            else error.WriteLine($"{e.Level}: {e.Message}");
        };

        SqliteProfileStore store;
        try { store = SqliteProfileStore.Open(ProfileLocation.Resolve(options.ProfilePath), app.Log); }
        catch (ProfileStoreException ex)
        {
            error.WriteLine($"marlow-taxi: {ex.Message}");
            return ExitFailed;
        }
        using var profile = store;
        GameContext.Install(app, store);
        var adSettings = AdNetworkSettings.Parse(options.Ads, AdNetworkSettings.FromEnvironment(app.Log.Warning), out _)!;
        using var adverts = HouseAdverts.Install(app, adSettings);

        using var host = new GameHost(options);
        if (!host.OpenWindow(error)) return ExitFailed;
        host.Run(app);
        if (options.Stats && host.Stats != null) output.WriteLine($"stats: {host.Stats}");
        if (options.Stats && host.FirstFrameSeconds is double first)
            output.WriteLine(FormattableString.Invariant($"stats: first frame shown {first:F2} s after the process started"));
        if (options.Stats && host.LevelStartSeconds is double level)
            output.WriteLine(FormattableString.Invariant($"stats: first frame of play {level:F2} s after the level button (the loading screen stands {Taxi.Content.FrontEnd.LoadingScene.Wait:F1} s)"));
        return ExitOk;
    }
}
