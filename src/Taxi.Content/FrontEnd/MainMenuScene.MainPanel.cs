// The menu's main panel: the title, the mode buttons, the player's card, links and adverts, and the level grid.
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Shared.Pictures;

namespace Taxi.Content.FrontEnd;

public static partial class MainMenuScene
{
    private sealed partial class MenuUi
    {
        // ---- the menu itself ----

        private void MainControls(Transform root)
        {
            var controls = UiFactory.Group(root, "Main controls", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            controls.Stretch();
            // The menu and the garage share this tween, so the garage can fade the main controls
            // out and back by itself. What is parented to controls below fades with it, the level
            // grid included.
            var mainControls = Shown(UiFactory.FadeTween(controls, startHidden: false));
            _menu.MainControls = mainControls;
            _garage.MainControls = mainControls;

            var title = UiFactory.Label(controls.Transform, "Game title", "Marlow Taxi", TopLeft, new Vector2(48, 30), new Vector2(520, 80), 64f);
            title.Bold = true;
            title.Color = UiStyle.Accent;
            UiFactory.Label(controls.Transform, "Tagline", "Fares across town, against the clock", TopLeft, new Vector2(52, 104), new Vector2(520, 30), 22f).Color = UiStyle.TextDim.WithAlpha(0.85f);

            // the main buttons, stacked on the left
            var buttons = UiFactory.Group(controls.Transform, "Main buttons", Left, new Vector2(48, -4), new Vector2(320, 420));
            // A second tween nested in the one above: the mode buttons can fade alone while the
            // title, player card and links stay in view.
            _menu.MainMenuButtons = Shown(UiFactory.FadeTween(buttons, startHidden: false));
            // Not modal, because the quit button and the links lie outside this group and must
            // stay reachable while it is shown.
            buttons.GameObject.AddComponent<FocusScope>().Modal = false;
            var size = new Vector2(320, 58);
            Button(buttons.Transform, "Career", "Career", TopLeft, new Vector2(0, 0), size, 28f, _menu.CareerModeButton);
            Button(buttons.Transform, "Time Trial", "Time Trial", TopLeft, new Vector2(0, 70), size, 28f, _menu.TimeTrialModeButton);
            Quiet(buttons.Transform, "Garage", "Garage", TopLeft, new Vector2(0, 160), size, 24f, _menu.GarageButton);
            Quiet(buttons.Transform, "Settings", "Settings", TopLeft, new Vector2(0, 226), size, 24f, _menu.SettingsButton);
            Quiet(buttons.Transform, "Leaderboard", "Leaderboard", TopLeft, new Vector2(0, 292), size, 24f, _menu.LeaderboardButton);
            // The last button ends at 358 + 58 = 416, inside the group's height of 420. One more
            // button needs a taller group, which also shifts the stack, as the group is centred
            // vertically on the left edge.
            Quiet(buttons.Transform, "How to play", "How to play", TopLeft, new Vector2(0, 358), size, 24f, _menu.InstructionsButton);

            // the player's card, top right
            var card = UiFactory.Panel(controls.Transform, "Player card", TopRight, new Vector2(-40, 96), new Vector2(400, 124), accentEdge: true);
            // The card's three labels start empty and are handed to the menu, which supplies their
            // text.
            _menu.PlayerName = UiFactory.Label(card.Transform, "Player name", "", TopLeft, new Vector2(20, 12), new Vector2(360, 36), 28f);
            _menu.PlayerName.Bold = true;
            _menu.CareerScore = UiFactory.Label(card.Transform, "Career score", "", TopLeft, new Vector2(20, 52), new Vector2(360, 28), 21f);
            _menu.TimeTrialScore = UiFactory.Label(card.Transform, "Time trail score", "", TopLeft, new Vector2(20, 84), new Vector2(360, 28), 21f);

            // quit / back, top right corner
            var quit = Quiet(controls.Transform, "Quit icon", "Quit", TopRight, new Vector2(-40, 30), new Vector2(130, 48), 22f, _menu.QuitGameButton);
            // Back sits exactly on top of Quit and runs the same operation, so only one of the two
            // may be active at a time. Quit is the one shown at first; the menu gets both objects
            // to swap them, and QuitGameButton has to serve both meanings.
            var back = Quiet(controls.Transform, "Back icon", "← Back", TopRight, new Vector2(-40, 30), new Vector2(130, 48), 22f, _menu.QuitGameButton);
            back.GameObject.SetActive(false);
            _menu.QuitIcon = quit.GameObject;
            _menu.BackIcon = back.GameObject;

            LevelSelect(controls.Transform);

            // outbound links along the bottom right
            Action[] links = [_menu.RateUsButton, _menu.VisitUsButton, _menu.PrivacyPolicy, _menu.Facebook, _menu.Twitter, _menu.Google];
            for (int i = 0; i < links.Length; i++)
            {
                // Counts back from the right edge, so the last link stays 40 in from it however
                // many there are. With six links the first is at -40 - 5 * 124 = -660 and the last
                // at -40; a width of 114 leaves gaps of 10.
                float x = -40 - (links.Length - 1 - i) * 124;
                Quiet(controls.Transform, "Link " + LinkCaptions[i], LinkCaptions[i], BottomRight, new Vector2(x, -24), new Vector2(114, 38), 17f, links[i]);
            }
            // Sits just above the links: they reach 24 + 38 = 62 up from the bottom edge and this
            // label starts at 70. The label is kept in a field for use outside this method.
            _version = UiFactory.Label(controls.Transform, "Version", GameVersion.Title, BottomRight, new Vector2(-40, -70), new Vector2(300, 24), 16f, HorizontalAlign.Right);
            _version.Color = UiStyle.TextDim;

            // advert placements bottom left; one of them is switched on at start-up
            var ads = CityTables.Adverts;
            var placements = new GameObject[3];
            for (int i = 0; i < placements.Length; i++)
            {
                // Takes every second advert and wraps round: a table of five gives 0, 2 and 4, a
                // table of four gives 0, 2 and 0 again. The table must not be empty, as the
                // remainder by zero throws.
                var a = ads[i * 2 % ads.Length];
                var pic = UiFactory.Sprite(controls.Transform, "Advert " + (i + 1), BottomLeft, new Vector2(48, -20), new Vector2(224, 112), Color.White);
                pic.Texture = CityTextures.Advert(a.Line1, a.Line2, Color.FromHex(a.Background), Color.FromHex(a.Ink));
                pic.CornerRadius = 8f;
                pic.RaycastTarget = false;
                // The three pictures share one spot, so they start inactive and no more than one
                // should be on at once.
                pic.GameObject.SetActive(false);
                placements[i] = pic.GameObject;
            }
            _menu.Adverts = placements;
        }

        /// <summary>
        /// Builds the grid of ten level buttons and hands the menu its fade tween and the lock
        /// covers. The panel is a child of the main controls, so it can be seen only while they
        /// are.
        /// </summary>
        private void LevelSelect(Transform parent)
        {
            var panel = Opaque(UiFactory.Panel(parent, "Level select", Centre, new Vector2(150, 44), new Vector2(660, 360), accentEdge: true));
            _menu.CareerModePanel = UiFactory.FadeTween(panel);
            panel.GameObject.AddComponent<FocusScope>().Modal = false;
            Title(panel.Transform, "Career: choose a level");
            // Needs at least ten operations, where ops[i] starts level i + 1.
            var ops = _menu.LevelOperations();
            // Nine locks for ten levels, because level 1 is open from the start. Entry i - 1
            // covers the button of level i + 1, so locks[0] belongs to level 2 and locks[8] to
            // level 10.
            var locks = new GameObject[9];
            for (int i = 0; i < 10; i++)
            {
                // Five to a row: i = 7 gives column 2 and row 1, so level 8 stands at (280, 220).
                // The last column ends at 40 + 480 + 100 = 620, leaving the same margin of 40 on
                // the right.
                int col = i % 5, row = i / 5;
                var b = Button(panel.Transform, $"Level {i + 1}", (i + 1).ToString(), TopLeft, new Vector2(40 + col * 120, 100 + row * 120), new Vector2(100, 100), 40f, ops[i]);
                if (i == 0) continue;
                // the lock: a dark cover with a padlock drawn from a shackle and a body
                var cover = UiFactory.Sprite(b.Transform, "Lock", Centre, Vector2.Zero, new Vector2(100, 100), new Color(0.06f, 0.07f, 0.09f, 0.82f));
                cover.CornerRadius = UiStyle.CornerRadius;
                // A clear sprite with a border, so only the ring shows. It spans -27 to 3 about
                // the cover's centre and the body starts at -5, so the body, made after it, hides
                // the ring's lowest 8 units and leaves an arch.
                var shackle = UiFactory.Sprite(cover.Transform, "Shackle", Centre, new Vector2(0, -12), new Vector2(28, 30), Color.Clear);
                shackle.CornerRadius = 14f;
                shackle.BorderWidth = 5f;
                shackle.BorderColor = UiStyle.TextDim;
                var body = UiFactory.Sprite(cover.Transform, "Body", Centre, new Vector2(0, 10), new Vector2(40, 30), UiStyle.TextDim);
                body.CornerRadius = 5f;
                locks[i - 1] = cover.GameObject;
            }
            _menu.Locks = locks;
        }
    }
}
