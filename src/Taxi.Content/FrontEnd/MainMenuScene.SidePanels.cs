// The menu's side panels and dialogs: settings, leaderboard, instructions, notices, registration and quitting.
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.FrontEnd;
using Taxi.Shared.Pictures;

namespace Taxi.Content.FrontEnd;

public static partial class MainMenuScene
{
    private sealed partial class MenuUi
    {
        // ---- side panels ----

        private AlphaTween BuildSettings(Transform root)
        {
            // Fills the settings component's fields with dots, knobs and a slider, and wires the
            // buttons to its methods. The rows only report clicks; showing the current values is
            // left to the components that hold the dots and knobs.
            var s = _settings;
            // the rows on the left, the buttons to the further pages in a column on the right
            var (p, tween) = SidePanel(root, "Settings", new Vector2(SettingsWidth, 700), "Settings");

            // Wider than the default 200 because this caption is longer; its choices are on the
            // line below, so nothing stands to its right.
            Row(p.Transform, "On-screen controls", 90, 300);
            // "None": keyboard and gamepad only, a new desktop profile's choice
            (s.NoControlsDot, s.ButtonControlsDot, s.SteeringControlsDot, s.TiltControlsDot) = (
                Choice(p.Transform, "None", 0, 120, s.ControlsNone, 4),
                Choice(p.Transform, "Buttons", 1, 120, s.ControlsButtons, 4),
                Choice(p.Transform, "Wheel", 2, 120, s.ControlsSteering, 4),
                Choice(p.Transform, "Tilt", 3, 120, s.ControlsTilt, 4));
            Row(p.Transform, "Graphics", 196);
            (s.LowQualityDot, s.MediumQualityDot, s.HighQualityDot) = (
                Choice(p.Transform, "Low", 0, 226, s.QualityLow),
                Choice(p.Transform, "Medium", 1, 226, s.QualityMed),
                Choice(p.Transform, "High", 2, 226, s.QualityHigh));
            Row(p.Transform, "Music", 310);
            // What is stored is the knob, not the button: Switch returns the part that has to
            // move.
            s.MusicToggle = Switch(p.Transform, "Music switch", 306, "Off", "On", s.MusicToggleButton);
            Row(p.Transform, "Difficulty", 370);
            s.DifficultyToggle = Switch(p.Transform, "Difficulty switch", 366, "Easy", "Hard", s.DifficultyToggleButton);
            Row(p.Transform, "Volume", 432);
            s.VolumeSlider = UiFactory.Slider(p.Transform, "Volume slider", TopLeft, new Vector2(200, 430), new Vector2(320, 36), 1f);
            Row(p.Transform, "Advert breaks", 488);
            // The advert and route line switches are separate components on the settings object.
            // Each must be added before its Switch call, which needs the component's ToggleButton
            // and gives back its knob.
            var breaks = s.GameObject.AddComponent<AdvertBreaksSwitch>();
            breaks.Knob = Switch(p.Transform, "Advert breaks switch", 484, "Off", "On", breaks.ToggleButton);
            Row(p.Transform, "Route line", 548);
            var route = s.GameObject.AddComponent<Taxi.Game.Navigation.RouteLineSwitch>();
            route.Knob = Switch(p.Transform, "Route line switch", 544, "Off", "On", route.ToggleButton);
            // One click runs two operations, the menu's and the settings' own, given in that
            // order.
            Button(p.Transform, "Apply", "Apply", Bottom, new Vector2(0, -28), new Vector2(300, 58), 26f, _menu.SettingsApplyButton, s.SettingsApplyButton);
            // Comes after the settings panel is built, since it adds buttons to it, and so that
            // the pages, as later children of root, are drawn over it.
            SettingsPages(root, p.Transform);
            return tween;
        }

        // wide enough for the rows (36 to 532) and, right of them, the column of page buttons
        private const float SettingsWidth = 800f;

        /// <summary>
        /// Captions start at 36, and the default width ends them at 236. A row that uses Switch has
        /// its off word from 202 on, so keep such captions short.
        /// </summary>
        private static void Row(Transform parent, string caption, float y, float width = 200f)
            => UiFactory.Label(parent, caption + " row", caption, TopLeft, new Vector2(36, y), new Vector2(width, 30), 22f).Bold = true;

        /// <summary>One of three (or four) choices in a row: a button with its marker dot; returns the dot.</summary>
        private Widget Choice(Transform parent, string caption, int column, float y, Action op, int columns = 3)
        {
            // Both layouts fill about the same width: four columns end at 36 + 3 * 124 + 112 =
            // 520, three at 36 + 2 * 166 + 154 = 522. Any count other than 4 gets the wide step,
            // so five would run past the rows' edge at 532.
            float step = columns == 4 ? 124f : 166f;
            // four to a row leave little room: a smaller caption, set further right, clears the ring ("Buttons")
            var b = Quiet(parent, caption, caption, TopLeft, new Vector2(36 + column * step, y + 4), new Vector2(step - 12f, 50), columns == 4 ? 18f : 21f, op);
            b.GetComponentInChildren<Label>()!.AnchoredPosition = new Vector2(columns == 4 ? 14 : 10, 0);
            var ring = UiFactory.Sprite(b.Transform, "Marker ring", Left, new Vector2(12, 0), new Vector2(20, 20), Color.Clear);
            ring.CornerRadius = 10f;
            ring.BorderWidth = 2f;
            ring.BorderColor = UiStyle.TextDim;
            var dot = UiFactory.Sprite(ring.Transform, "Marker", Centre, Vector2.Zero, new Vector2(12, 12), UiStyle.Accent);
            dot.CornerRadius = 6f;
            // Off until the owner of the dot marks the current choice; op has to see to it that
            // the old dot goes out and the new one comes on.
            dot.GameObject.SetActive(false);
            return dot;
        }

        /// <summary>A switch with a knob at -25 (off) or +25 (on); returns the knob.</summary>
        private Widget Switch(Transform parent, string name, float y, string off, string on, Action op)
        {
            // Right-aligned to end at 272, 10 short of the track at 282. The track ends at 382 and
            // the on word starts at 392, so both words stand equally close.
            UiFactory.Label(parent, name + " off", off, TopLeft, new Vector2(202, y + 4), new Vector2(70, 30), 20f, HorizontalAlign.Right);
            // The track is itself the button, with an empty caption, so a click anywhere on it
            // runs op. Nothing here moves the knob; that is up to the component that receives it.
            var track = Quiet(parent, name, "", TopLeft, new Vector2(282, y), new Vector2(100, 40), 20f, op);
            ((Sprite)track.Widget!).CornerRadius = 20f;
            UiFactory.Label(parent, name + " on", on, TopLeft, new Vector2(392, y + 4), new Vector2(70, 30), 20f);
            // Built in the on position, so an owner whose setting is off must move it to -25. At
            // 25 the knob, 34 wide, reaches 42 from the centre of a track whose half width is 50.
            var knob = UiFactory.Sprite(track.Transform, "Knob", Centre, new Vector2(25, 0), new Vector2(34, 34), UiStyle.Accent);
            knob.CornerRadius = 17f;
            return knob;
        }

        /// <summary>
        /// Builds two boards of eight lines side by side, a status box over each and the player's
        /// own lines below, then gathers the labels in _boards for the code that fills them.
        /// </summary>
        private AlphaTween LeaderboardPanel(Transform root)
        {
            var (p, tween) = SidePanel(root, "Leaderboard", new Vector2(700, 600), "Leaderboards");
            // Adds one board's heading and lines at x, returning the name labels and passing the
            // score labels out. Index i in both arrays is rank i + 1.
            Label[] Column(string caption, float x, out Label[] scores)
            {
                UiFactory.Label(p.Transform, caption, caption, TopLeft, new Vector2(x, 80), new Vector2(300, 32), 24f).Bold = true;
                var names = new Label[8];
                scores = new Label[8];
                for (int i = 0; i < 8; i++)
                {
                    float y = 120 + i * 40;
                    UiFactory.Label(p.Transform, $"{caption} rank {i + 1}", $"{i + 1}.", TopLeft, new Vector2(x, y), new Vector2(34, 32), 20f).Color = UiStyle.TextDim;
                    // Rank, name and score share the 300 units of the heading: the name runs from
                    // x + 36 to x + 216, where the score begins and ends at x + 300. The boards
                    // thus cover 30 to 330 and 366 to 666 of the 700.
                    names[i] = UiFactory.Label(p.Transform, $"{caption} name {i + 1}", "—", TopLeft, new Vector2(x + 36, y), new Vector2(180, 32), 20f);
                    scores[i] = UiFactory.Label(p.Transform, $"{caption} score {i + 1}", "", TopLeft, new Vector2(x + 216, y), new Vector2(84, 32), 20f, HorizontalAlign.Right);
                }
                return names;
            }
            var careerNames = Column("Career", 30, out var careerScores);
            var trialNames = Column("Time Trial", 366, out var trialScores);
            // over each board's lines while they have nothing to show: loading, empty, or out of reach with a retry
            Taxi.Game.Online.BoardStatus Status(string caption, float x)
            {
                // Reaches from 116 to 440 and so covers the eight lines, which run from 120 to
                // 432. Its colour is made fully opaque so that they do not show through; the box
                // itself is hidden by the Alpha of 0 below.
                var box = UiFactory.Sprite(p.Transform, caption + " status", TopLeft, new Vector2(x - 4, 116), new Vector2(308, 324), SidePanelColor.WithAlpha(1f));
                box.Alpha = 0f;
                var status = box.GameObject.AddComponent<Taxi.Game.Online.BoardStatus>();
                status.Box = box;
                status.Message = UiFactory.Label(box.Transform, "Message", "", Top, new Vector2(0, 110), new Vector2(290, 32), 22f, HorizontalAlign.Center);
                status.Message.Color = UiStyle.TextDim.WithAlpha(1f);
                var retry = Quiet(box.Transform, caption + " retry", "Try again", Top, new Vector2(0, 160), new Vector2(180, 46), 20f);
                // Retry starts inactive, apart from the box's own alpha, so the status can show a
                // message without offering a retry.
                retry.GameObject.SetActive(false);
                status.Retry = retry.GameObject;
                return status;
            }
            // The status boxes must be made after the columns: later siblings are drawn on top,
            // and these have to hide the lines.
            var careerStatus = Status("Career", 30);
            var trialStatus = Status("Time Trial", 366);
            var you = UiFactory.Label(p.Transform, "Player ID", "", TopLeft, new Vector2(30, 452), new Vector2(640, 30), 20f);
            you.Bold = true;
            var youCareer = UiFactory.Label(p.Transform, "Player career score", "", TopLeft, new Vector2(30, 484), new Vector2(320, 30), 20f);
            var youTrial = UiFactory.Label(p.Transform, "Player time trail score", "", TopLeft, new Vector2(366, 484), new Vector2(320, 30), 20f);
            // Several arguments have the same type, so the compiler will not notice a swap: career
            // comes before trial, and names before scores.
            _boards = new LeaderboardLabels(careerNames, careerScores, trialNames, trialScores, you, youCareer, youTrial, careerStatus, trialStatus);
            Quiet(p.Transform, "Leaderboard back", "Back", Bottom, new Vector2(0, -24), new Vector2(300, 52), 22f, _menu.BackFromLeaderboard);
            return tween;
        }

        private AlphaTween InstructionsPanel(Transform root)
        {
            // Only the menu's operation closes this panel, as with the leaderboard, so the menu
            // knows that it has gone; the tween returned here is for showing and hiding it.
            var (p, tween) = SidePanel(root, "Instructions", new Vector2(640, 640), "How to play");
            var text = UiFactory.Label(p.Transform, "How to play text", InstructionsText, Top, new Vector2(0, 80), new Vector2(580, 460), 19f);
            text.Wrap = true;
            text.VerticalAlign = VerticalAlign.Top;
            // Gets the source text as well as the label, so the label's wording can be worked out
            // again from the unchanged text.
            Taxi.Game.Controls.PromptText.Follow(text, InstructionsText);
            Quiet(p.Transform, "Instructions back", "Back", Bottom, new Vector2(0, -24), new Vector2(300, 52), 22f, _menu.BackFromInstructions);
            return tween;
        }

        /// <summary>
        /// Builds its dimming by hand and has no tween. Both the dimming and the box start at alpha
        /// 0, so the notice component has to raise both to show the message.
        /// </summary>
        private void NoticePanel(Transform root)
        {
            var dim = UiFactory.Sprite(root, "Notifications", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
            dim.Stretch();
            dim.Alpha = 0f;
            dim.GameObject.AddComponent<FocusScope>();
            var box = Opaque(UiFactory.Panel(dim.Transform, "Game mode notice", Centre, Vector2.Zero, new Vector2(620, 330), accentEdge: true));
            box.Alpha = 0f;
            Title(box.Transform, "Two ways to play");
            UiFactory.Label(box.Transform, "Notice text",
                "Career: ten levels, each with its rides to deliver before the clock runs out. Finish one to open the next.\n\n" +
                "Time Trial: one long run of pickups. Every delivery scores the seconds left and buys more time.",
                Top, new Vector2(0, 76), new Vector2(560, 160), 21f).Wrap = true;
            Button(box.Transform, "Notice OK", "Got it", Bottom, new Vector2(0, -24), new Vector2(240, 52), 24f, _notice.HideAllNotifications);
            _notice.NotificationsPanel = dim;
            _notice.GameModeNotification = box;
        }

        /// <summary>
        /// Builds three boxes in one dimmed overlay: the name form, the "no name" error and the
        /// reset question. The last two come later so that they are drawn over the form, and each
        /// has its own FocusScope.
        /// </summary>
        private void BuildRegistration(Transform root)
        {
            var r = _reg;
            var (dim, tween) = Overlay(root, "Registration", 0.6f);
            r.PanelTween = tween;
            var box = Opaque(UiFactory.Panel(dim.Transform, "Registration panel", Centre, Vector2.Zero, new Vector2(620, 380), accentEdge: true));
            Title(box.Transform, "Welcome to Marlow", 24f, 40f);
            UiFactory.Label(box.Transform, "Prompt", "Choose the name you drive under:", Top, new Vector2(0, 84), new Vector2(540, 30), 22f, HorizontalAlign.Center);
            _nameInput = UiFactory.TextInput(box.Transform, "Name input", Top, new Vector2(0, 128), new Vector2(440, 56), RegistrationPanel.Caption, maxLength: 20);
            _nameInput.FontSize = 26f;
            // This label is both what the input writes to and what the registration panel holds as
            // PlayerName, so the panel sees the typed text with no copying between them.
            var typed = UiFactory.Label(_nameInput.Transform, "Typed name", "", Left, new Vector2(14, 0), new Vector2(410, 40), 26f);
            typed.Outline = false;
            _nameInput.Label = typed;
            r.PlayerName = typed;
            // only what the font can draw goes into a name; anything else is refused as it is typed
            _nameInput.Accepts = FontCharacters.CanDraw;
            // A refused character is reported to the panel, so the player can be told why nothing
            // appeared. The argument is not needed and is dropped.
            _nameInput.OnRefused.Add(_ => r.RefuseCharacter());
            // Enter in the field is the same as Continue: a newcomer types the name and presses Enter
            _nameInput.OnSubmit.Add(_ => r.ContinueButton());
            r.PlayerId = UiFactory.Label(box.Transform, "Player ID preview", "", Top, new Vector2(0, 200), new Vector2(540, 30), 20f, HorizontalAlign.Center);
            r.PlayerId.Color = UiStyle.TextDim.WithAlpha(0.9f);
            Button(box.Transform, "Continue", "Continue", Bottom, new Vector2(0, -30), new Vector2(300, 60), 28f, r.ContinueButton);

            var error = Opaque(UiFactory.Panel(dim.Transform, "No name", Centre, new Vector2(0, 150), new Vector2(440, 180), accentEdge: true));
            error.GameObject.AddComponent<FocusScope>();
            UiFactory.Label(error.Transform, "Message", "Please type a name first.", Top, new Vector2(0, 30), new Vector2(400, 40), 24f, HorizontalAlign.Center);
            Button(error.Transform, "Name OK", "OK", Bottom, new Vector2(0, -24), new Vector2(200, 52), 24f, r.ErrorMessageButton);
            // Hidden by being inactive, while the reset box below is hidden by alpha. The panel
            // holds a GameObject for one and a sprite for the other, so keep to the matching way
            // when showing them.
            error.GameObject.SetActive(false);
            r.ErrorMessage = error.GameObject;

            var qz = Opaque(UiFactory.Panel(dim.Transform, "Reset panel", Centre, Vector2.Zero, new Vector2(520, 240), accentEdge: true));
            qz.Alpha = 0f;
            qz.GameObject.AddComponent<FocusScope>();
            Title(qz.Transform, "Start again?");
            UiFactory.Label(qz.Transform, "Reset text", "This erases the whole profile on this computer (name, money, progress and settings) and closes the game.",
                Top, new Vector2(0, 74), new Vector2(460, 90), 20f, HorizontalAlign.Center).Wrap = true;
            // The only button in this box, and it runs the erasing operation, so the box offers no
            // way back of its own.
            Button(qz.Transform, "Reset", "Erase and quit", Bottom, new Vector2(0, -24), new Vector2(300, 56), 24f, r.QZClick);
            r.ResetPanel = qz;
        }

        private AlphaTween QuitPanel(Transform root)
        {
            var (dim, tween) = Overlay(root, "Quit", 0.55f);
            var box = Opaque(UiFactory.Panel(dim.Transform, "Quit panel", Centre, Vector2.Zero, new Vector2(480, 220), accentEdge: true));
            Title(box.Transform, "Leave Marlow Taxi?", 30f);
            Button(box.Transform, "Quit yes", "Yes", BottomLeft, new Vector2(40, -36), new Vector2(180, 56), 26f, _menu.QuitGameYesButton);
            // Yes and No are both 180 wide and 40 in from their corners, which leaves 40 between
            // them in a box of 480.
            var no = Button(box.Transform, "Quit no", "No (Esc)", BottomRight, new Vector2(-40, -36), new Vector2(180, 56), 26f, _menu.QuitGameNoButton);
            // Focus starts on No, so pressing Enter as soon as the dialog opens keeps the game
            // running. This relies on Overlay having put a FocusScope on the dimmed sprite;
            // without one this line would throw.
            dim.GetComponent<FocusScope>()!.First = no;
            return tween;
        }
    }
}
