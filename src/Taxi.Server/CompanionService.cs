using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Taxi.Server.Analytics;
using Taxi.Server.Boards;
using Taxi.Server.Feed;
using Taxi.Server.Hosting;
using Taxi.Server.Push;
using Taxi.Server.Storage;

namespace Taxi.Server;

/// <summary>
/// The game's companion service: the two boards, the house-advert feed, analytics and push, with a small
/// page that shows both boards. It runs on its own (<c>dotnet run --project src/Taxi.Server</c>) or inside
/// the game's process.
/// </summary>
public static class CompanionService
{
    /// <summary>Builds the service from the usual configuration sources plus <paramref name="args"/>;
    /// <paramref name="configure"/> may set more values (the game passes its codes and file this way).</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The request log line carries the path, and an upload's path carries a board's write code.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
        // Requests that fail are answered and logged by FailureReplies; only the server's own warnings stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning);
        // One line an event with a UTC timestamp and its level; "Logging:Console:FormatterName=json" gives JSON.
        builder.Logging.AddConsole();
        // the slim builder does not bind the formatter's name from configuration by itself
        var configuration = builder.Configuration;
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o =>
            o.FormatterName = configuration["Logging:Console:FormatterName"] ?? o.FormatterName);
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions>(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
        });
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
        });
        // Push streams end at once on shutdown, so what is left is in-flight requests: a few seconds.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        configure?.Invoke(builder);

        var options = builder.Configuration.Get<ServiceOptions>() ?? new ServiceOptions();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<BoardDirectory>();
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddSingleton<OperatorKey>();
        builder.Services.AddSingleton<ServiceStore>(_ => options.Storage.Postgres.Length > 0
            ? new PostgresServiceStore(options.Storage.Postgres, options.Storage.PoolSize)
            : new SqliteServiceStore(options.Storage.Sqlite));
        builder.Services.AddSingleton<RepeatedFailureLog>();
        builder.Services.AddSingleton<StoreStartup>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<StoreStartup>());
        builder.Services.AddSingleton<PushHub>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PushHub>());
        builder.Services.Configure<Microsoft.AspNetCore.Http.Json.JsonOptions>(_ => { });

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.Limits.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });

        if (options.Limits.RequestsPerSecond > 0)
            builder.Services.AddRateLimiter(r => ConfigureRateLimit(r, options.Limits));

        var app = builder.Build();
        app.UseMiddleware<FailureReplies>();
        var proxies = options.Limits.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (proxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var p in proxies) forwarded.KnownProxies.Add(IPAddress.Parse(p));
            app.UseForwardedHeaders(forwarded);
        }
        if (options.Limits.RequestsPerSecond > 0) app.UseRateLimiter();

        // liveness: the process answers; readiness: the database answers too (a balancer sends traffic only then)
        app.MapGet("/health", () => "OK");
        app.MapGet("/ready", Ready);
        app.MapGet("/", () => Results.Content(Page.Html, "text/html; charset=utf-8"));
        app.MapGet("/boards.json", (BoardDirectory boards) =>
            Results.Json(boards.All.Select(b => new { id = b.Id, title = b.Title, unit = b.Unit, readCode = b.ReadCode })));
        BoardEndpoints.Map(app);
        AdFeed.Map(app);
        AnalyticsEndpoints.Map(app);
        PushHub.Map(app);
        Dashboard.DashboardEndpoints.Map(app);
        Pages.GamePages.Map(app);
        return app;
    }

    /// <summary>Builds the service, makes its schema and starts it; answers once it is listening. A database
    /// that does not answer yet does not stop it: it is tried again in the background (logged), and the
    /// service is ready when it answers.</summary>
    public static async Task<WebApplication> StartAsync(string[] args, Action<WebApplicationBuilder>? configure = null,
        CancellationToken ct = default)
    {
        var app = Build(args, configure);
        await app.Services.GetRequiredService<StoreStartup>().TryOnceAsync(ct);
        await app.StartAsync(ct);
        return app;
    }

    /// <summary>For a service that stands alone with its database, such as the game's own: builds it and waits
    /// up to <paramref name="storeWait"/> for its schema before starting it. A store that fails with what will
    /// not heal (a file that is corrupt or cannot be opened), or that still does not answer after the wait,
    /// throws its failure and nothing is left running.</summary>
    public static async Task<WebApplication> StartWhenStoredAsync(string[] args, Action<WebApplicationBuilder>? configure,
        TimeSpan storeWait, CancellationToken ct = default)
    {
        var app = Build(args, configure);
        try
        {
            var store = app.Services.GetRequiredService<ServiceStore>();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    await store.InitialiseAsync(ct);
                    break;
                }
                catch (Exception ex) when (DatabaseFailure.IsOutage(ex) && waited.Elapsed < storeWait && !ct.IsCancellationRequested)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(250), ct);
                }
            }
            await app.StartAsync(ct);
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private static async Task<IResult> Ready(ServiceStore store, HttpContext http)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(3));
        string? why = null;
        if (!store.IsInitialised) why = "the database has not answered since start";
        else
        {
            try { await store.PingAsync(timeout.Token); }
            catch (Exception ex) when (DatabaseFailure.IsOutage(ex) || (ex is OperationCanceledException && !http.RequestAborted.IsCancellationRequested))
            {
                why = "the database does not answer";
            }
        }
        if (why is null) return Results.Text("ready", "text/plain");
        http.Response.Headers.RetryAfter = FailureReplies.RetryAfterSeconds;
        return Results.Text($"not ready: {why}", "text/plain", System.Text.Encoding.UTF8, StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>The first address the service listens on, such as "http://127.0.0.1:40123".</summary>
    public static string Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return addresses.First().TrimEnd('/');
    }

    private static void ConfigureRateLimit(RateLimiterOptions r, LimitOptions limits)
    {
        r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(http =>
            RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress ?? IPAddress.None, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, limits.Burst),
                TokensPerPeriod = Math.Max(1, (int)Math.Ceiling(limits.RequestsPerSecond / 10)),
                ReplenishmentPeriod = TimeSpan.FromSeconds(Math.Max(1, (int)Math.Ceiling(limits.RequestsPerSecond / 10)) / limits.RequestsPerSecond),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (ctx, ct) =>
        {
            int seconds = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                : 1;
            ctx.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ctx.HttpContext.Response.WriteAsync("Too many requests: try again later.", ct);
        };
    }
}

internal static class Page
{
    public static readonly string Html = Load();

    private static string Load()
    {
        using var s = typeof(Page).Assembly.GetManifestResourceStream("Taxi.Server.Page.index.html")!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
