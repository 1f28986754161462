using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Platform;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The outside services the front end calls: the advert break between screens, analytics events and
/// outbound links. Each screen calls these from its own handlers, exactly where the break or event belongs.
/// </summary>
internal static class MenuServices
{
    /// <summary>
    /// An advert break: show an interstitial if one is loaded (otherwise start loading one), then at once
    /// start loading the next. Both return at once; the screen never waits for an advert.
    /// </summary>
    public static void InterstitialPair(Component from) => Adverts.InterstitialBreak(from.App);

    /// <summary>Sends a custom analytics event without parameters; the result is ignored.</summary>
    public static void SendEvent(Component from, string name)
        => from.App.Services.TryGet<IAnalytics>()?.CustomEvent(name, NoParameters);

    private static readonly IReadOnlyDictionary<string, int> NoParameters = new Dictionary<string, int>();

    /// <summary>Opens an outbound address through the safe opener, with a toast (nothing happens headless).</summary>
    public static void OpenLink(Component from, string address) => Online.OutboundLinks.Open(from.App, address);
}
