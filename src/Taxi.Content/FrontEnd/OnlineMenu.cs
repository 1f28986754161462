/*
 * Adds the networked features to a main menu whose own panels already stand, using the handles
 * that menu returns. Build creates the components and hands them labels, link addresses and
 * callbacks, and PromoPanel then makes the dialog that the promo component controls. The web
 * addresses all derive from the one BaseAddress in the online settings, so changing that setting
 * moves them together. Control later runs through button operations and the registration callback,
 * and the returned handles expose what was made.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Online;
using Taxi.Shared.Pictures;
using Taxi.Shared.Service;

namespace Taxi.Content.FrontEnd;

/// <summary>What the menu's online parts were built with, for tests.</summary>
public sealed record OnlineMenuHandles(Leaderboards Boards, HouseAdvertFeed Feed, GameController Push, ClaimPromocode Promo,
    ShareNetwork Share, Button PromoButton, Button ShareButton, AlphaTween PromoPanel, Button WebButton);

/// <summary>
/// The main menu's online parts: the leaderboard client on the leaderboard panel's labels, the house-advert
/// feed, push set-up, and the promotional-code panel and share button beside the menu's advert.
/// </summary>
public static class OnlineMenu
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards: (0.5, 1) is the middle of the
    /// bottom edge, so offsets from there need a negative y to move up into the parent.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0), Bottom = new(0.5f, 1), BottomLeft = new(0, 1), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Needs a finished menu: the leaderboard labels must already sit on their panel and
    /// MainControls must be set, because both are dereferenced without a check.
    /// </summary>
    public static OnlineMenuHandles Build(Scene scene, MainMenuHandles menu)
    {
        var app = scene.App;
        var settings = Leaderboards.OnlineSettingsOf(app);
        var online = scene.Create("Online");

        var boards = online.AddComponent<Leaderboards>();
        var labels = menu.Leaderboard;
        boards.CareerNames = labels.CareerNames;
        boards.CareerScores = labels.CareerScores;
        boards.TimeTrialNames = labels.TimeTrialNames;
        boards.TimeTrialScores = labels.TimeTrialScores;
        boards.PlayerId = labels.PlayerId;
        boards.PlayerCareerScore = labels.PlayerCareerScore;
        boards.PlayerTimeTrialScore = labels.PlayerTimeTrialScore;
        boards.CareerStatus = labels.CareerStatus;
        boards.TimeTrialStatus = labels.TimeTrialStatus;
        // Either status may be null, as both are optional in the labels record, and a Retry may be
        // missing or carry no Button; such a board is skipped. Both retry buttons run the same
        // refresh.
        foreach (var status in new[] { labels.CareerStatus, labels.TimeTrialStatus })
            status?.Retry?.GetComponent<Button>()?.AddOperation(boards.RefreshBoards);
        // Assigned rather than added, so this callback replaces whatever Registered held before.
        menu.Registration.Registered = boards.RefreshBoards;

        // the service's own page with both boards in full
        var web = online.AddComponent<LinkOpener>();
        // Plain concatenation: the base address is expected without a trailing slash, or the link
        // would end in two.
        web.Link = settings.BaseAddress + "/";
        // The label's parent serves as the panel, so moving PlayerId in the hierarchy moves this
        // button too.
        var panel0 = labels.PlayerId.Transform.Parent!;
        var webButton = Quiet(panel0, "Boards on the web", "On the web", new Vector2(-24, -30), web.OpenLink, new Vector2(1, 1), new Vector2(150, 40));

        var push = online.AddComponent<GameController>();
        var feed = scene.Create("House advert feed").AddComponent<HouseAdvertFeed>();
        feed.FeedAddress = CompanionSettings.FeedAddress(settings.BaseAddress);
        scene.Create("Service check").AddComponent<AddressProbe>().Address = settings.BaseAddress + CompanionSettings.HealthPath;

        var controls = menu.Menu.MainControls!.Transform;
        var share = online.AddComponent<ShareNetwork>();
        // the game's page on the service in use: the link a share copies works, and so does "Get the app"
        share.Link = ServicePages.On(settings.BaseAddress, ServicePages.Game);
        var promo = online.AddComponent<ClaimPromocode>();
        // Copies the address from share, so share.Link has to be set first.
        promo.MarlowTaxiAppUrl = share.Link;
        // With no anchor or size given, both buttons hang from the bottom-left corner at 170 by
        // 38. Their y offsets differ by 46, which leaves a gap of 8 between them.
        var promoButton = Quiet(controls, "Promo code", "Promo code", new Vector2(288, -66), promo.PromoCodeButton);
        var shareButton = Quiet(controls, "Share", "Share  +£15 a day", new Vector2(288, -20), share.ShareText);
        // Parented to the canvas rather than the main controls, so the stretched dim layer covers
        // the canvas.
        var panel = PromoPanel(menu.Canvas.Transform, promo);
        return new OnlineMenuHandles(boards, feed, push, promo, share, promoButton, shareButton, panel, webButton);
    }

    /// <summary>
    /// Builds the dialog and stores its tween, message groups and code label on promo, which
    /// therefore must exist beforehand.
    /// </summary>
    private static AlphaTween PromoPanel(Transform root, ClaimPromocode promo)
    {
        // The zero position and size don't matter, since Stretch makes the layer fill its parent.
        var dim = UiFactory.Sprite(root, "Promo code", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
        dim.Stretch();
        var tween = UiFactory.FadeTween(dim);
        dim.GameObject.AddComponent<FocusScope>();
        promo.PromoCodePanel = tween;

        var box = UiFactory.Panel(dim.Transform, "Promo code panel", Centre, Vector2.Zero, new Vector2(620, 360), accentEdge: true);
        var title = UiFactory.Label(box.Transform, "Title", "Promo code", Top, new Vector2(0, 22), new Vector2(480, 48), 34f, HorizontalAlign.Center);
        title.Bold = true;
        title.Color = UiStyle.Accent;

        // This group and the next two share one anchor, offset and size, so they overlap and only
        // one should be active at a time.
        var offline = UiFactory.Group(box.Transform, "No network", Top, new Vector2(0, 90), new Vector2(560, 180));
        Message(offline.Transform, "No network: connect to the internet and try again.");
        Quiet(offline.Transform, "Try again", "Try again", new Vector2(0, 110), promo.TryAgain, Top, new Vector2(220, 48));
        promo.InternetConnection = offline.GameObject;

        var locked = UiFactory.Group(box.Transform, "Career not finished", Top, new Vector2(0, 90), new Vector2(560, 180));
        Message(locked.Transform, "Finish all ten career levels to unlock your promo code.");
        promo.GameComplete = locked.GameObject;

        var code = UiFactory.Group(box.Transform, "Code", Top, new Vector2(0, 90), new Vector2(560, 180));
        Message(code.Transform, "Well driven! Your promo code:");
        // Starts empty; the label is handed to promo so the code can be written in at run time.
        promo.PromoCodeLabel = UiFactory.Label(code.Transform, "Code label", "", Top, new Vector2(0, 44), new Vector2(520, 64), 48f, HorizontalAlign.Center);
        promo.PromoCodeLabel.Bold = true;
        promo.PromoCodeLabel.Color = UiStyle.Accent;
        // The two buttons' offsets are 280 apart and each is 250 wide, leaving 30 between them.
        Quiet(code.Transform, "Save screenshot", "Save screenshot", new Vector2(-140, 124), promo.TakeScreenShot, Top, new Vector2(250, 46));
        Quiet(code.Transform, "Get the app", "Get the app", new Vector2(140, 124), promo.GetTheApp, Top, new Vector2(250, 46));
        promo.ShowPromoCode = code.GameObject;
        // Switched off only after promo holds all three references. Until one is activated, the
        // box shows just its title and the Back button.
        offline.GameObject.SetActive(false);
        locked.GameObject.SetActive(false);
        code.GameObject.SetActive(false);

        Quiet(box.Transform, "Promo back", "Back", new Vector2(0, -22), promo.BackToMainMenu, Bottom, new Vector2(300, 52));
        return tween;
    }

    /// <summary>
    /// Wrapping keeps a long sentence within 540 units, slightly narrower than the 560 of the
    /// groups.
    /// </summary>
    private static void Message(Transform parent, string text)
    {
        var l = UiFactory.Label(parent, "Message", text, Top, Vector2.Zero, new Vector2(540, 40), 22f, HorizontalAlign.Center);
        l.Wrap = true;
    }

    /// <summary>A dark button with a yellow edge, as the menu's secondary buttons.</summary>
    private static Button Quiet(Transform parent, string name, string caption, Vector2 pos, Action op, Vector2? anchor = null, Vector2? size = null)
        => UiFactory.Secondary(UiFactory.Button(parent, name, caption, anchor ?? BottomLeft, pos, size ?? new Vector2(170, 38), op, 17f));
}
