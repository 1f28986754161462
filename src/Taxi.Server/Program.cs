using Taxi.Server;

var app = await CompanionService.StartAsync(args, builder =>
{
    if (builder.Configuration["Urls"] is null) builder.WebHost.UseUrls("http://127.0.0.1:5080");
});
var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Taxi.Server");
log.LogInformation("Marlow Taxi service listening on {Addresses}, storing in {Kind}",
    string.Join(", ", app.Urls), app.Services.GetRequiredService<Taxi.Server.Storage.ServiceStore>().Kind);
await app.WaitForShutdownAsync();
