using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Ads;

/// <summary>The house adverts of the desktop advert network: the local businesses of the billboards.</summary>
public static class HouseAdverts
{
    public static IReadOnlyList<HouseAdCard> Cards { get; } =
        CityTables.Adverts.Select(a => new HouseAdCard(a.Line1, a.Line2, Color.FromHex(a.Background), Color.FromHex(a.Ink))).ToArray();

    /// <summary>Puts the house network into <paramref name="app"/> with the businesses' cards.</summary>
    public static HouseAdNetwork Install(App app, AdNetworkSettings settings)
    {
        var network = HouseAdNetwork.Install(app, settings);
        network.Cards = Cards;
        return network;
    }
}
