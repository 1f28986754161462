namespace Taxi.Shared.Service;

/// <summary>
/// The pages the game's companion service serves for the links in the game: the game's own page, privacy,
/// news (the service's pushes), credits with the third-party notices, and a page for each business on the
/// town's adverts. Every outbound link of the game points at one of them, on the service in use.
/// </summary>
public static class ServicePages
{
    public const string Game = "/game";
    public const string Rate = "/game#rate";
    public const string Privacy = "/privacy";
    public const string News = "/news";
    public const string Credits = "/credits";
    /// <summary>The leaderboards, where the players are.</summary>
    public const string Boards = "/";
    public const string TownPrefix = "/town/";

    /// <summary><paramref name="path"/> on the service at <paramref name="baseAddress"/> (no trailing slash).</summary>
    public static string On(string baseAddress, string path) => baseAddress.TrimEnd('/') + path;

    /// <summary>The page of a business on the town's adverts, by its name as painted ("KETTLE &amp; CRUMB").</summary>
    public static string Business(string baseAddress, string name) => On(baseAddress, TownPrefix + Slug(name));

    /// <summary>A business's name in an address: its letters and digits, in lower case ("kettlecrumb").</summary>
    public static string Slug(string name) => new(name.ToLowerInvariant().Where(char.IsLetterOrDigit).ToArray());
}
