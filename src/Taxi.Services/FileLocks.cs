namespace Taxi.Services;

/// <summary>
/// Exclusive locks between running games, taken on a small file beside what they guard: an advisory lock
/// on Linux and macOS, a sharing lock on Windows, both let go by the system when a process dies.
/// </summary>
internal static class FileLocks
{
    /// <summary>The lock on <paramref name="path"/>, or null while another process holds it.</summary>
    public static FileStream? TryTake(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException ex) when (IsSharingViolation(ex)) { return null; }
    }

    /// <summary>The lock on <paramref name="path"/>, waiting up to <paramref name="patience"/>; null if it stayed taken.</summary>
    public static FileStream? Take(string path, TimeSpan patience)
    {
        long giveUp = Environment.TickCount64 + (long)patience.TotalMilliseconds;
        while (true)
        {
            var held = TryTake(path);
            if (held != null || Environment.TickCount64 >= giveUp) return held;
            Thread.Sleep(5);
        }
    }

    public static bool IsSharingViolation(IOException ex)
        => OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33
           : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
