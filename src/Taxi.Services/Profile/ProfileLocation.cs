namespace Taxi.Services.Profile;

/// <summary>Operating systems that differ in where per-user data lives.</summary>
public enum ProfilePlatform { Linux, Windows, MacOS }

/// <summary>
/// Where the profile file lives. In order of precedence:
/// <list type="number">
/// <item>the command-line option <c>--profile PATH</c>;</item>
/// <item>the environment variable <c>MARLOW_TAXI_PROFILE</c>;</item>
/// <item>the user's data folder: <c>$XDG_DATA_HOME/marlow-taxi/profile.db</c> (an unset, empty or relative
///   XDG_DATA_HOME means <c>~/.local/share</c>) on Linux and other Unixes, <c>%APPDATA%\marlow-taxi\profile.db</c>
///   on Windows, <c>~/Library/Application Support/marlow-taxi/profile.db</c> on macOS.</item>
/// </list>
/// An override naming an existing folder, or ending in a path separator, means <c>profile.db</c> inside it.
/// Relative overrides are taken from the current directory.
/// </summary>
public static class ProfileLocation
{
    public const string OptionName = "--profile";
    public const string EnvironmentVariable = "MARLOW_TAXI_PROFILE";
    public const string FolderName = "marlow-taxi";
    public const string FileName = "profile.db";

    /// <summary>The profile path for this process: its environment and operating system.</summary>
    public static string Resolve(string? optionValue)
        => Resolve(optionValue, Environment.GetEnvironmentVariable, CurrentPlatform());

    /// <summary>
    /// The profile path from the value of <c>--profile</c> (null when not given), an environment lookup and
    /// the platform. Throws <see cref="ProfileStoreException"/> when no home or data folder can be found.
    /// </summary>
    public static string Resolve(string? optionValue, Func<string, string?> environment, ProfilePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(optionValue)) return FromOverride(optionValue);
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return FromOverride(fromEnvironment);
        return Path.Combine(DataFolder(environment, platform), FolderName, FileName);
    }

    public static ProfilePlatform CurrentPlatform()
        => OperatingSystem.IsWindows() ? ProfilePlatform.Windows
         : OperatingSystem.IsMacOS() ? ProfilePlatform.MacOS
         : ProfilePlatform.Linux;

    private static string FromOverride(string value)
    {
        bool namesFolder = value.EndsWith(Path.DirectorySeparatorChar) || value.EndsWith(Path.AltDirectorySeparatorChar)
                           || Directory.Exists(value);
        var full = Path.GetFullPath(value);
        return namesFolder ? Path.Combine(full, FileName) : full;
    }

    private static string DataFolder(Func<string, string?> environment, ProfilePlatform platform)
    {
        switch (platform)
        {
            case ProfilePlatform.Windows:
            {
                var appData = environment("APPDATA");
                if (!string.IsNullOrWhiteSpace(appData)) return appData;
                var folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                if (!string.IsNullOrEmpty(folder)) return folder;
                throw new ProfileStoreException($"Cannot find the application data folder (APPDATA is not set); use {OptionName} PATH or {EnvironmentVariable}.");
            }
            case ProfilePlatform.MacOS:
                return Path.Combine(Home(environment), "Library", "Application Support");
            default:
            {
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
                return Path.Combine(Home(environment), ".local", "share");
            }
        }
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (!string.IsNullOrWhiteSpace(home)) return home;
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(folder)) return folder;
        throw new ProfileStoreException($"Cannot find the home folder (HOME is not set); use {OptionName} PATH or {EnvironmentVariable}.");
    }
}
