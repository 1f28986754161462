using Taxi.Engine;

namespace Taxi.Game.Ads;

/// <summary>
/// While this component is live the game keeps running its frames under a full-screen advert instead of
/// standing still behind it (the loading screen: its load goes on behind the card). The scene's own code
/// decides what must wait for the card to close (<see cref="HouseAdNetwork.Covers"/>).
/// </summary>
public sealed class RunsBehindAdverts : Component
{
    private HouseAdNetwork? _network;

    protected override void OnEnable()
    {
        _network = App.Services.TryGet<HouseAdNetwork>();
        _network?.RunBehind(true);
    }

    protected override void OnDisable()
    {
        _network?.RunBehind(false);
        _network = null;
    }
}
