using Taxi.Engine;

namespace Taxi.Game.Ads;

/// <summary>Starts the second video service when its component starts.</summary>
public class VideoAds : Component
{
    /// <summary>The service's identifier for this game.</summary>
    public string ServiceId = "marlow-taxi-videos";

    protected override void Start() => Adverts.VideoService(App).Initialize(ServiceId, false);
}
