// Loaded into a real game process through DOTNET_STARTUP_HOOKS by the crash test only: once the game's log
// file has its first lines, a thread of the game throws and nobody catches it, as a fault in the game would.
internal static class StartupHook
{
    public const string Variable = "TAXI_TEST_CRASH_WHEN_LOGGED";
    public const string Message = "a fault nobody caught (crash test)";

    public static void Initialize()
    {
        var log = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(log)) return;
        new Thread(() =>
        {
            while (!Logged(log)) Thread.Sleep(20);
            throw new InvalidOperationException(Message);
        }) { IsBackground = true, Name = "crash test" }.Start();
    }

    private static bool Logged(string path)
    {
        try { return File.Exists(path) && File.ReadAllText(path).Contains("Online:", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }
}
