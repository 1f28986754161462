/*
 * Checks the order in which ProfileLocation.Resolve picks the profile path: the option first, then
 * MARLOW_TAXI_PROFILE, then the platform's data folder. The environment and the platform are
 * passed in as arguments, so the rules for all three systems can be tested on any one of them.
 */
using Taxi.Services.Profile;

namespace Taxi.Services.Tests;

public sealed class ProfileLocationTests
{
    /// <summary>
    /// A relative XDG_DATA_HOME, an empty one and a blank option each count as not set, so the next
    /// source in the order decides. An option ending in a slash names a folder, and profile.db is
    /// added to it.
    /// </summary>
    public static TheoryData<string?, string, ProfilePlatform, string> Cases => new()
    {
        // option value, environment (NAME=value;...), platform, expected path
        { null, "HOME=/home/ada", ProfilePlatform.Linux, "/home/ada/.local/share/marlow-taxi/profile.db" },
        { null, "HOME=/home/ada;XDG_DATA_HOME=/data", ProfilePlatform.Linux, "/data/marlow-taxi/profile.db" },
        { null, "HOME=/home/ada;XDG_DATA_HOME=relative/dir", ProfilePlatform.Linux, "/home/ada/.local/share/marlow-taxi/profile.db" },
        { null, "HOME=/home/ada;XDG_DATA_HOME=", ProfilePlatform.Linux, "/home/ada/.local/share/marlow-taxi/profile.db" },
        { null, "HOME=/Users/ada", ProfilePlatform.MacOS, "/Users/ada/Library/Application Support/marlow-taxi/profile.db" },
        // Windows: the roaming application data folder, not the local one nor the user's own folder
        { null, "APPDATA=/w/ada/Roaming;LOCALAPPDATA=/w/ada/Local;USERPROFILE=/w/ada;HOME=/home/ada;XDG_DATA_HOME=/data", ProfilePlatform.Windows, "/w/ada/Roaming/marlow-taxi/profile.db" },
        { null, "APPDATA=/w/ada/Roaming;MARLOW_TAXI_PROFILE=/env/p.db", ProfilePlatform.Windows, "/env/p.db" },
        { null, "HOME=/home/ada;XDG_DATA_HOME=/data;MARLOW_TAXI_PROFILE=/env/p.db", ProfilePlatform.Linux, "/env/p.db" },
        { "/opt/p.db", "HOME=/home/ada;MARLOW_TAXI_PROFILE=/env/p.db", ProfilePlatform.Linux, "/opt/p.db" },
        { "/opt/saves/", "HOME=/home/ada", ProfilePlatform.Linux, "/opt/saves/profile.db" },
        { "  ", "HOME=/home/ada;MARLOW_TAXI_PROFILE=/env/p.db", ProfilePlatform.Linux, "/env/p.db" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_profile_path_follows_option_then_environment_then_the_platforms_data_folder(
        string? option, string environment, ProfilePlatform platform, string expected)
    {
        // Splitting at the first "=" only keeps any later one in the value. "XDG_DATA_HOME="
        // becomes an entry with an empty value, which differs from a missing name, for which the
        // lookup returns null.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, ProfileLocation.Resolve(option, k => env.GetValueOrDefault(k), platform));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_current_folder_and_an_existing_folder_means_the_file_in_it()
    {
        Func<string, string?> noEnv = _ => null;
        Assert.Equal(Path.GetFullPath("my.db"), ProfileLocation.Resolve("my.db", noEnv, ProfilePlatform.Linux));
        // The trailing slash is trimmed before the call, so only the folder's presence on disk can
        // tell Resolve that it is not a file name. This differs from the "/opt/saves/" case, where
        // the slash says so.
        var folder = Path.GetTempPath();
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), "profile.db"),
            ProfileLocation.Resolve(folder.TrimEnd('/'), noEnv, ProfilePlatform.Linux));
    }
}
