using System.Globalization;
using Taxi.Services.Profile;

// Usage: writer PROFILE_PATH
// Writes "PlayerName" once, then counts "Pounds" up by one per write, forever. After every write has
// returned it prints the value written, so whoever kills this process knows what must be on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: writer PROFILE_PATH");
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
