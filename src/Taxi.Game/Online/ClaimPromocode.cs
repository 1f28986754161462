using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Online;

namespace Taxi.Game.Online;

/// <summary>
/// The promotional-code panel: once the career is finished, and only while the machine reports a network,
/// it reveals the promotional code, which stays in the profile from then on; the player can save a
/// screenshot of it and open the game's store page.
/// </summary>
public class ClaimPromocode : Component
{
    public const string ScreenshotName = "MarlowTaxiPromo";

    public AlphaTween? promoCodePanel;
    public GameObject? internetConnection;
    public GameObject? gameComplete;
    public GameObject? showPromoCode;
    public Label? promoCodeLabel;
    public string marlowTaxiAppUrl = "";

    public void PromoCodeButton()
    {
        promoCodePanel?.PlayForward();
        GetPromoCode();
    }

    public void TryAgain() => GetPromoCode();

    public void BackToMainMenu() => promoCodePanel?.PlayReverse();

    public void TakeScreenShot()
    {
        var capture = App.Services.TryGet<IScreenCapture>();
        if (capture is null) return;
        var folder = App.Services.TryGet<IPicturesFolder>()?.Path ?? "";
        capture.Capture(folder.Length > 0 ? System.IO.Path.Combine(folder, ScreenshotName) : ScreenshotName);
    }

    public void GetTheApp() => OutboundLinks.Open(App, marlowTaxiAppUrl);

    /// <summary>True when the machine reports a network; asking makes no request.</summary>
    public virtual bool CheckInternetConnection() => App.Services.TryGet<INetworkReachability>()?.HasNetwork ?? false;

    private void GetPromoCode()
    {
        if (!CheckInternetConnection())
        {
            internetConnection?.SetActive(true);
            gameComplete?.SetActive(false);
            showPromoCode?.SetActive(false);
            return;
        }
        var profile = this.Game().Profile;
        int complete = profile.CareerModeComplete;
        internetConnection?.SetActive(false);
        if (complete != 1)
        {
            gameComplete?.SetActive(true);
            showPromoCode?.SetActive(false);
            return;
        }
        gameComplete?.SetActive(false);
        showPromoCode?.SetActive(true);
        if (string.IsNullOrEmpty(profile.PromoCode)) profile.PromoCode = CompanionSettings.Of(App).PromoCode;
        if (promoCodeLabel != null) promoCodeLabel.Text = profile.PromoCode;
    }
}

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

    public string link = "";

    public void shareText()
    {
        var share = App.Services.TryGet<IShareSheet>();
        if (share is null || !share.Share(link)) return;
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

/// <summary>A button that opens one address in the system's browser.</summary>
public sealed class LinkOpener : Component
{
    public string link = "";

    public void OpenLink() => OutboundLinks.Open(App, link);
}

/// <summary>A diagnostic: downloads the text at one address when it starts and writes it to the debug log.</summary>
public sealed class TestURL : Component
{
    public string addressUrl = "";

    protected override void Start() => StartRoutine(Download());

    private System.Collections.IEnumerator Download()
    {
        var http = App.Services.TryGet<IHttpClient>();
        if (http is null) yield break;
        var request = http.Get(addressUrl);
        yield return request;
        App.Log.Info(request.Error ?? request.Text);
    }
}
