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
