/*
 * Starts the service, logs its addresses and storage kind, then keeps the process alive until
 * shutdown is requested.
 */
namespace Taxi.Server;

/// <summary>Runs the service on its own: <c>dotnet run --project src/Taxi.Server</c>.</summary>
public static class ServerMain
{
    public static async Task Main(string[] args)
    {
        var app = await CompanionService.StartAsync(args, builder =>
        {
            // An address configured under Urls, such as by --urls, wins; the loopback default
            // applies only when that setting is absent.
            if (builder.Configuration["Urls"] is null) builder.WebHost.UseUrls(ServiceOptions.DefaultAddress);
        });
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Taxi.Server");
        log.LogInformation("Marlow Taxi service listening on {Addresses}, storing in {Kind}",
            string.Join(", ", app.Urls), app.Services.GetRequiredService<Storage.ServiceStore>().Kind);
        await app.WaitForShutdownAsync();
    }
}
