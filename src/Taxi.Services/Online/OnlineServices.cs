using Taxi.Engine;
using Taxi.Game.Online;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Online;

namespace Taxi.Services.Online;

/// <summary>
/// Sets up every online part of a game: with no service address configured, the game's own service
/// (started on a worker, its SQLite file beside the profile) and the settings pointed at it; then the push
/// client, reachability, sharing, the pictures folder and the analytics sink that posts to the service.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    /// <summary>The operator key of the game's own service, from the environment only (never logged).</summary>
    public const string OperatorKeyVariable = "MARLOW_TAXI_OPERATOR_KEY";

    private readonly List<IDisposable> _owned = new();

    public EmbeddedService? Embedded { get; private set; }
    public ServicePushClient Push { get; private set; } = null!;
    public NetworkReachability Reachability { get; private set; } = null!;
    public ServiceAnalytics? Analytics { get; private set; }

    /// <param name="dataFolder">Where the game's own service keeps its file (the profile's folder).</param>
    public static OnlineServices Install(App app, string dataFolder, IDesktopNotifier? notifier = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var online = new OnlineServices();
        var settings = app.Services.TryGet<OnlineSettings>() ?? new OnlineSettings();
        var http = app.Services.TryGet<IHttpClient>();

        if (!settings.BaseAddressOverridden)
        {
            var codes = new BoardCodes(settings.CareerReadCode, settings.CareerWriteCode, settings.TimeTrialReadCode, settings.TimeTrialWriteCode);
            var key = environment(OperatorKeyVariable);
            var embedded = EmbeddedService.Start(dataFolder, codes, app.Log, string.IsNullOrWhiteSpace(key) ? null : key.Trim());
            online.Embedded = embedded;
            // the address is the game's own, not one the player chose, so it does not count as overridden
            settings = new OnlineSettings
            {
                BaseAddress = embedded.Address,
                CareerReadCode = settings.CareerReadCode,
                CareerWriteCode = settings.CareerWriteCode,
                TimeTrialReadCode = settings.TimeTrialReadCode,
                TimeTrialWriteCode = settings.TimeTrialWriteCode,
            };
            app.Services.Set(settings);
            if (http is not null) app.Services.Set<IHttpClient>(new ServiceGate(http, embedded.Address, embedded.Ready));
            app.Log.Info($"Online: the game's own service starts on {embedded.Address}");
        }

        string baseAddress = settings.BaseAddress;
        if (app.Services.TryGet<CompanionSettings>() is null) app.Services.Set(new CompanionSettings());

        online.Push = new ServicePushClient(app, () => baseAddress + CompanionSettings.PushPath, notifier);
        online._owned.Add(online.Push);
        app.Services.Set<IPushService>(online.Push);

        online.Reachability = new NetworkReachability(() => baseAddress + CompanionSettings.HealthPath);
        online._owned.Add(online.Reachability);
        app.Services.Set<INetworkReachability>(online.Reachability);

        app.Services.Set<IShareSheet>(new ClipboardShareSheet(app));
        if (app.Services.TryGet<IPicturesFolder>() is null) app.Services.Set<IPicturesFolder>(new PicturesFolder());

        if (app.Services.TryGet<IAnalytics>() is AnalyticsSinks sinks)
        {
            var sink = new ServiceAnalytics(() => baseAddress + CompanionSettings.AnalyticsPath);
            // events sent before the game's own service answers wait for it in the queue
            if (online.Embedded is { } e) sink.HoldUntil(e.Ready);
            online.Analytics = sink;
            online._owned.Add(sink);
            sinks.Add(sink);
        }
        return online;
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        if (Embedded is { } e)
        {
            try { e.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }
}
