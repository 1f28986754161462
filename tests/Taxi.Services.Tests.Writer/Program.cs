using System.Globalization;
using Taxi.Services.Analytics;
using Taxi.Services.Profile;

// Usage: writer PROFILE_PATH
// Writes "PlayerName" once, then counts "Pounds" up by one per write, forever. After every write has
// returned it prints the value written, so whoever kills this process knows what must be on disk.
//
// Usage: writer analytics FILE COUNT NAME
// Waits for a line on its input (so that two writers can be let go together), then appends COUNT analytics
// events named NAME, each its own batch, numbered 0 to COUNT-1 in the parameter "n".
if (args.Length == 4 && args[0] == "analytics")
{
    int count = int.Parse(args[2], CultureInfo.InvariantCulture);
    using var sink = new JsonLinesAnalytics(args[1]);
    Console.In.ReadLine();
    for (int n = 0; n < count; n++)
    {
        sink.CustomEvent(args[3], new Dictionary<string, int> { ["n"] = n });
        if (!sink.Flush(TimeSpan.FromSeconds(10))) return 1;
    }
    return sink.Written == count ? 0 : 1;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: writer PROFILE_PATH | writer analytics FILE COUNT NAME");
    return 2;
}

using var store = SqliteProfileStore.Open(args[0]);
store.SetString("PlayerName", "Killed Writer");
var output = Console.Out;
for (int i = 1; ; i++)
{
    store.SetInt("Pounds", i);
    output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
