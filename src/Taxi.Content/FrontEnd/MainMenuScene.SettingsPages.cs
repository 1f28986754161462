// The settings' further pages: controls (rebinding), display and accessibility, opened from the settings panel.
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Controls;
using Taxi.Game.FrontEnd;
using Taxi.Shared.Pictures;

namespace Taxi.Content.FrontEnd;

public static partial class MainMenuScene
{
    private sealed partial class MenuUi
    {
        /// <summary>
        /// The settings' further pages, Controls, Display and Accessibility, each a dialog over the menu opened
        /// from a button in the settings panel and closed by its Back.
        /// </summary>
        private void SettingsPages(Transform root, Transform settingsPanel)
        {
            // The three panel components live on the settings object and not on their pages, so
            // they do not depend on a page being open. They are added first because the page
            // builders wire buttons to their methods and fill in their label, dot and knob fields.
            var host = _settings.GameObject;
            var controls = host.AddComponent<RebindControlsPanel>();
            var display = host.AddComponent<DisplaySettingsPanel>();
            var access = host.AddComponent<AccessibilityPanel>();

            // The pages are parented to root, not to the settings panel, so they lie over the
            // whole menu. They must exist before the buttons below, which open them through the
            // returned tweens.
            var controlsPage = ControlsPage(root, controls);
            var displayPage = DisplayPage(root, display);
            var accessPage = AccessPage(root, access);

            // in the settings panel's right-hand column, beside its first rows
            var size = new Vector2(SettingsWidth - 572 - 36, 54);
            Quiet(settingsPanel, "Controls page", "Controls…", TopLeft, new Vector2(572, 124), size, 22f, controlsPage.PlayForward);
            Quiet(settingsPanel, "Display page", "Display…", TopLeft, new Vector2(572, 190), size, 22f, displayPage.PlayForward);
            Quiet(settingsPanel, "Accessibility page", "Accessibility…", TopLeft, new Vector2(572, 256), size, 22f, accessPage.PlayForward);
        }

        /// <summary>
        /// The common frame of the three pages: a dimmed overlay with a titled panel in its centre.
        /// The tween belongs to the overlay, so playing it forward or in reverse shows or hides
        /// dimming and panel together; the caller fills the panel and returns the tween.
        /// </summary>
        private (Sprite Panel, AlphaTween Tween) Page(Transform root, string name, Vector2 size, string title)
        {
            var (dim, tween) = Overlay(root, name, 0.6f);
            var p = UiFactory.Panel(dim.Transform, name + " panel", Centre, Vector2.Zero, size, accentEdge: true);
            p.Color = SidePanelColor;
            Title(p.Transform, title, 14f, 30f);
            return (p, tween);
        }

        /// <summary>
        /// Lays out a grid with a row for each action and four columns, 0 and 1 under Keyboard, 2
        /// and 3 under Gamepad. Column numbers go to the panel as they are, so it must read them in
        /// the same way.
        /// </summary>
        private AlphaTween ControlsPage(Transform root, RebindControlsPanel c)
        {
            var (p, tween) = Page(root, "Controls", new Vector2(1000, 700), "Controls");
            // The four columns end at 330 + 4 * 160 - 10 = 960 in a panel 1000 wide. Cells are 10
            // narrower than colW and 3 lower than rowH, which makes the gaps.
            const float x0 = 330f, colW = 160f, top = 92f, rowH = 31f;
            var keyboard = UiFactory.Label(p.Transform, "Keyboard heading", "Keyboard", TopLeft, new Vector2(x0, 56), new Vector2(colW * 2 - 10, 28), 19f, HorizontalAlign.Center);
            keyboard.Color = UiStyle.TextDim;
            var pad = UiFactory.Label(p.Transform, "Gamepad heading", "Gamepad", TopLeft, new Vector2(x0 + colW * 2, 56), new Vector2(colW * 2 - 10, 28), 19f, HorizontalAlign.Center);
            pad.Color = UiStyle.TextDim;
            foreach (var a in GameActions.All)
            {
                // The row comes from the action's numeric value and not from its place in the
                // list, which keeps it in step with SlotLabels below. An action of value 3 stands
                // at 92 + 3 * 31 = 185.
                float y = top + (int)a * rowH;
                UiFactory.Label(p.Transform, $"{a} caption", GameActions.Caption(a), TopLeft, new Vector2(36, y), new Vector2(290, rowH - 3), 18f);
                for (int col = 0; col < 4; col++)
                {
                    var action = a;
                    // The for loop has a single col that the lambdas would share, so without this
                    // copy a click on any slot would pass 4, the value left when the loop ends.
                    int column = col;
                    var b = Quiet(p.Transform, $"Bind {a} {col}", "—", TopLeft, new Vector2(x0 + col * colW, y), new Vector2(colW - 10, rowH - 3), 16f, () => c.Choose(action, column));
                    // Stored under the same action and column that the button passes to Choose, so
                    // the panel can find the label of the slot being rebound.
                    c.SlotLabels[(int)a, col] = b.GetComponentInChildren<Label>();
                }
            }
            // Placed 6 below the last row by the number of actions, so a new action pushes it down
            // by 31. The panel's height and the bottom buttons do not move, so check that it still
            // clears them.
            c.MessageLabel = UiFactory.Label(p.Transform, "Controls message", RebindControlsPanel.Hint, TopLeft, new Vector2(36, top + (int)GameAction.Count * rowH + 6), new Vector2(928, 28), 18f, HorizontalAlign.Center);
            c.MessageLabel.Color = UiStyle.Accent;
            Quiet(p.Transform, "Reset controls", "Reset to defaults", Bottom, new Vector2(-160, -18), new Vector2(280, 48), 21f, c.ResetToDefaults);
            // Back carries two operations: Cancel tells the rebinding panel that the page is being
            // left, and PlayReverse fades the page out. The other two pages need only the fade.
            Button(p.Transform, "Controls back", "Back", Bottom, new Vector2(160, -18), new Vector2(280, 48), 22f, c.Cancel, tween.PlayReverse);
            return tween;
        }

        private AlphaTween DisplayPage(Transform root, DisplaySettingsPanel d)
        {
            var (p, tween) = Page(root, "Display", new Vector2(760, 620), "Display");
            var t = p.Transform;
            Row(t, "Window", 76);
            string[] modes = ["Window", "Borderless", "Full screen"];
            // Runs parallel to modes and WindowModeDots: one index picks the caption, the
            // operation and the dot, so a new order must be made in all three.
            Action[] modeOps = [d.Windowed, d.Borderless, d.FullScreen];
            for (int i = 0; i < 3; i++) d.WindowModeDots[i] = Option(t, "Mode " + modes[i], modes[i], 250 + i * 166, 72, 154, modeOps[i]);
            Row(t, "Window size", 140);
            Quiet(t, "Smaller window", "<", TopLeft, new Vector2(250, 136), new Vector2(60, 44), 24f, d.PreviousSize);
            d.SizeLabel = UiFactory.Label(t, "Window size value", "1280 × 720", TopLeft, new Vector2(318, 136), new Vector2(200, 44), 22f, HorizontalAlign.Center);
            Quiet(t, "Larger window", ">", TopLeft, new Vector2(526, 136), new Vector2(60, 44), 24f, d.NextSize);
            Row(t, "Frame cap", 204);
            for (int i = 0; i < DisplayOptions.FrameCaps.Length; i++)
            {
                // Declared inside the loop so that each lambda keeps its own cap. A cap of 0 is
                // captioned "None" but still passed on as 0, and FrameCapDots needs a place for
                // each entry of FrameCaps.
                int cap = DisplayOptions.FrameCaps[i];
                string caption = cap == 0 ? "None" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);
                d.FrameCapDots[i] = Option(t, "Cap " + caption, caption, 250 + i * 98, 200, 90, () => d.FrameCap(cap));
            }
            Row(t, "Vertical sync", 270);
            // Switch rows are given a y 4 less than their caption's, because the track is 40 high
            // and the caption 30: their centres then fall at 286 and 285.
            d.VsyncKnob = Switch(t, "Vertical sync switch", 266, "Off", "On", d.VSyncToggle);
            Row(t, "Auto resolution", 330);
            d.GovernorKnob = Switch(t, "Auto resolution switch", 326, "Off", "On", d.GovernorToggle);
            Row(t, "Field of view", 392);
            d.FieldOfViewSlider = UiFactory.Slider(t, "Field of view slider", TopLeft, new Vector2(250, 390), new Vector2(320, 36), 0.25f);
            d.FieldOfViewLabel = UiFactory.Label(t, "Field of view value", "60°", TopLeft, new Vector2(590, 390), new Vector2(80, 36), 22f);
            Row(t, "Auto-pause", 452);
            d.PauseKnob = Switch(t, "Auto-pause switch", 448, "Off", "On", d.PauseToggle);
            Button(t, "Display back", "Back", Bottom, new Vector2(0, -22), new Vector2(300, 52), 22f, tween.PlayReverse);
            return tween;
        }

        private AlphaTween AccessPage(Transform root, AccessibilityPanel a)
        {
            var (p, tween) = Page(root, "Accessibility", new Vector2(760, 520), "Accessibility");
            var t = p.Transform;
            Row(t, "Marker shapes", 80);
            a.MarkersKnob = Switch(t, "Marker shapes switch", 76, "Off", "On", a.MarkersToggle);
            Row(t, "Text and HUD", 144);
            for (int i = 0; i < AccessibilityPanel.TextScales.Length; i++)
            {
                // A percentage, copied per turn for the lambda as on the display page. The dots
                // follow the order of TextScales, so the panel can match a dot to its scale by
                // index.
                int pct = AccessibilityPanel.TextScales[i];
                a.TextScaleDots[i] = Option(t, $"Text {pct}", $"{pct} %", 250 + i * 140, 140, 128, () => a.TextScale(pct));
            }
            Row(t, "Less shake", 210);
            a.ShakeKnob = Switch(t, "Less shake switch", 206, "Off", "On", a.ShakeToggle);
            Row(t, "Less slow motion", 270);
            a.SlowMotionKnob = Switch(t, "Less slow motion switch", 266, "Off", "On", a.SlowMotionToggle);
            Row(t, "Nitro", 330);
            // The same switch with other words at its ends: the knob at the left means Hold and at
            // the right Toggle.
            a.NitroKnob = Switch(t, "Nitro switch", 326, "Hold", "Toggle", a.NitroToggle);
            Button(t, "Accessibility back", "Back", Bottom, new Vector2(0, -22), new Vector2(300, 52), 22f, tween.PlayReverse);
            return tween;
        }

        /// <summary>One choice of a row: a button with its marker dot at the given place; returns the dot.</summary>
        private Widget Option(Transform parent, string name, string caption, float x, float y, float width, Action op)
        {
            var b = Quiet(parent, name, caption, TopLeft, new Vector2(x, y + 4), new Vector2(width, 46), 19f, op);
            // Moves the caption 10 to the right to make room for the ring, which takes up 10 to 28
            // from the button's left edge.
            b.GetComponentInChildren<Label>()!.AnchoredPosition = new Vector2(10, 0);
            var ring = UiFactory.Sprite(b.Transform, "Marker ring", Left, new Vector2(10, 0), new Vector2(18, 18), Color.Clear);
            ring.CornerRadius = 9f;
            ring.BorderWidth = 2f;
            ring.BorderColor = UiStyle.TextDim;
            var dot = UiFactory.Sprite(ring.Transform, "Marker", Centre, Vector2.Zero, new Vector2(10, 10), UiStyle.Accent);
            dot.CornerRadius = 5f;
            // Starts off, so no choice looks selected until the owning panel turns on the dot of
            // the current one. Clicking runs only op; it does not move the mark.
            dot.GameObject.SetActive(false);
            return dot;
        }
    }
}
