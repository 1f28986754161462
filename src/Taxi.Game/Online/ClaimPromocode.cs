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

    public AlphaTween? PromoCodePanel;
    public GameObject? InternetConnection;
    public GameObject? GameComplete;
    public GameObject? ShowPromoCode;
    public Label? PromoCodeLabel;
    public string MarlowTaxiAppUrl = "";

    public void PromoCodeButton()
    {
        PromoCodePanel?.PlayForward();
        GetPromoCode();
    }

    public void TryAgain() => GetPromoCode();

    public void BackToMainMenu() => PromoCodePanel?.PlayReverse();

    public void TakeScreenShot()
    {
        var capture = App.Services.TryGet<IScreenCapture>();
        if (capture is null) return;
        var folder = App.Services.TryGet<IPicturesFolder>()?.Path ?? "";
        capture.Capture(folder.Length > 0 ? System.IO.Path.Combine(folder, ScreenshotName) : ScreenshotName);
    }

    public void GetTheApp() => OutboundLinks.Open(App, MarlowTaxiAppUrl);

    /// <summary>True when the machine reports a network; asking makes no request.</summary>
    public virtual bool CheckInternetConnection() => App.Services.TryGet<INetworkReachability>()?.HasNetwork ?? false;

    private void GetPromoCode()
    {
        if (!CheckInternetConnection())
        {
            InternetConnection?.SetActive(true);
            GameComplete?.SetActive(false);
            ShowPromoCode?.SetActive(false);
            return;
        }
        var profile = this.Game().Profile;
        int complete = profile.CareerModeComplete;
        InternetConnection?.SetActive(false);
        if (complete != 1)
        {
            GameComplete?.SetActive(true);
            ShowPromoCode?.SetActive(false);
            return;
        }
        GameComplete?.SetActive(false);
        ShowPromoCode?.SetActive(true);
        if (string.IsNullOrEmpty(profile.PromoCode)) profile.PromoCode = CompanionSettings.Of(App).PromoCode;
        if (PromoCodeLabel != null) PromoCodeLabel.Text = profile.PromoCode;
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

/// <summary>A button that opens one address in the system's browser.</summary>
public sealed class LinkOpener : Component
{
    public string Link = "";

    public void OpenLink() => OutboundLinks.Open(App, Link);
}

/// <summary>A diagnostic: downloads the text at one address when it starts and writes it to the debug log.</summary>
public sealed class AddressProbe : Component
{
    public string Address = "";

    protected override void Start() => StartRoutine(Download());

    private System.Collections.IEnumerator Download()
    {
        var http = App.Services.TryGet<IHttpClient>();
        if (http is null) yield break;
        var request = http.Get(Address);
        yield return request;
        App.Log.Info(request.Error ?? request.Text);
    }
}
