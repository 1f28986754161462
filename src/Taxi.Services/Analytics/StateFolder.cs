using Taxi.Services.Profile;

namespace Taxi.Services.Analytics;

/// <summary>
/// The per-user folder for what the game writes about itself (the analytics log): <c>$XDG_STATE_HOME/marlow-taxi</c>
/// (an unset, empty or relative XDG_STATE_HOME means <c>~/.local/state</c>) on Linux and other Unixes,
/// <c>%LOCALAPPDATA%\marlow-taxi</c> on Windows, <c>~/Library/Application Support/marlow-taxi</c> on macOS.
/// Null when no home folder can be found.
/// </summary>
public static class StateFolder
{
    public static string? Resolve() => Resolve(Environment.GetEnvironmentVariable, ProfileLocation.CurrentPlatform());

    public static string? Resolve(Func<string, string?> environment, ProfilePlatform platform)
    {
        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case ProfilePlatform.Windows:
            {
                var local = environment("LOCALAPPDATA");
                if (string.IsNullOrWhiteSpace(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return string.IsNullOrWhiteSpace(local) ? null : Path.Combine(local, ProfileLocation.FolderName);
            }
            case ProfilePlatform.MacOS:
                return string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, "Library", "Application Support", ProfileLocation.FolderName);
            default:
            {
                var xdg = environment("XDG_STATE_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, ProfileLocation.FolderName);
                return string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".local", "state", ProfileLocation.FolderName);
            }
        }
    }
}
