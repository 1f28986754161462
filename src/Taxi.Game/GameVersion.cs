using System.Reflection;

namespace Taxi.Game;

/// <summary>
/// The game's version, as the menu, <c>--version</c> and the release archives show it. It is set once for the
/// whole build (<c>Version</c> in Directory.Build.props) and read here from this assembly.
/// </summary>
public static class GameVersion
{
    /// <summary>The version number, e.g. "0.1.0".</summary>
    public static string Current { get; } = Read();

    /// <summary>How the game names itself with its version: "Marlow Taxi 0.1.0".</summary>
    public static string Title => $"Marlow Taxi {Current}";

    private static string Read()
    {
        string? v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return "0.0.0";
        int plus = v.IndexOf('+');   // build metadata, should a build add it
        return plus >= 0 ? v[..plus] : v;
    }
}
