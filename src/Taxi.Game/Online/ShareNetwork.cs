using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Online;

namespace Taxi.Game.Online;

/// <summary>
/// A share button: hands the game's link to the system's sharing. On the desktop a share is a copy of a
/// link, which costs the player nothing, so it pays its 15 pounds once a day (the player's local day), not
/// on every press.
/// </summary>
public sealed class ShareNetwork : Component
{
    public const int Reward = 15;
    public const string PaidToast = "Link copied: paste it to share. £15 added";
    public const string PaidTodayToast = "Link copied: paste it to share. The £15 for sharing comes once a day";

    public string Link = "";

    public void ShareText()
    {
        var share = App.Services.TryGet<IShareSheet>();
        if (share is null || !share.Share(Link)) return;
        var profile = this.Game().Profile;
        var clock = App.Services.TryGet<TimeProvider>() ?? TimeProvider.System;
        string today = clock.GetLocalNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        bool pays = profile.ShareRewardDay != today;
        if (pays)
        {
            profile.Pounds += Reward;
            profile.ShareRewardDay = today;
        }
        UiSystem.Of(App).ShowToast(pays ? PaidToast : PaidTodayToast);
    }
}
