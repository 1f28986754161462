// The menu's garage panel: browsing the cars with their price and bars, hiring one, and the not-enough-money notice.
using System.Numerics;
using Taxi.Content.Showcase;
using Taxi.Content.Sounds;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Ads;
using Taxi.Game.FrontEnd;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.FrontEnd;

public static partial class MainMenuScene
{
    private sealed partial class MenuUi
    {
        // ---- garage ----

        private void BuildGarage(Transform root)
        {
            var g = _garage;
            var layer = UiFactory.Group(root, "Garage", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            layer.Stretch();
            // One tween goes to both the garage and the menu, so either can fade the same layer.
            // Giving them separate tweens would let the two disagree on whether the garage is
            // showing.
            g.Panel = UiFactory.FadeTween(layer);
            _menu.GaragePanel = g.Panel;
            var scope = layer.GameObject.AddComponent<FocusScope>();
            scope.MoveAcross = false;   // left and right browse the cars (the garage's own keys)
            var title = UiFactory.Label(layer.Transform, "Garage title", "Garage", TopLeft, new Vector2(48, 30), new Vector2(400, 72), 56f);
            title.Bold = true;
            title.Color = UiStyle.Accent;

            var cash = UiFactory.Panel(layer.Transform, "Cash", TopLeft, new Vector2(48, 112), new Vector2(250, 54), accentEdge: true);
            UiFactory.Label(cash.Transform, "Pound sign", "£", Left, new Vector2(18, 0), new Vector2(30, 40), 30f).Color = UiStyle.Accent;
            g.PlayerCashLabel = UiFactory.Label(cash.Transform, "Player cash", "0000000", Left, new Vector2(52, 0), new Vector2(180, 40), 30f);
            g.PlayerCashLabel.Bold = true;

            Quiet(layer.Transform, "Previous car", "←", Left, new Vector2(330, 40), new Vector2(72, 96), 44f, g.PreviousCarButton);
            // The offset keeps the arrow clear of the details panel: that panel is 380 wide and 30
            // in from the right edge, so it reaches 410 in, and the arrow's right side stops at
            // 420.
            Quiet(layer.Transform, "Next car", "→", Right, new Vector2(-420, 40), new Vector2(72, 96), 44f, g.NextCarButton);

            var panel = Opaque(UiFactory.Panel(layer.Transform, "Car details", Right, new Vector2(-30, 30), new Vector2(380, 470), accentEdge: true));
            g.CarName = UiFactory.Label(panel.Transform, "Car name", "", Top, new Vector2(0, 20), new Vector2(380, 48), 34f, HorizontalAlign.Center);
            g.CarName.Bold = true;
            // The garage gets the group object as well as the label inside it, so the whole price
            // line can be switched apart from its text.
            var price = UiFactory.Group(panel.Transform, "Price line", Top, new Vector2(0, 74), new Vector2(380, 36));
            g.CarPriceObject = price.GameObject;
            g.CarPrice = UiFactory.Label(price.Transform, "Car price", "", Centre, Vector2.Zero, new Vector2(380, 36), 28f, HorizontalAlign.Center);
            g.CarPrice.Color = UiStyle.Accent;
            (g.Speed, g.Acceleration, g.Handling) = (Bar(panel.Transform, "Speed", 130), Bar(panel.Transform, "Acceleration", 196), Bar(panel.Transform, "Handling", 262));
            var hire = Button(panel.Transform, "Hire", "Hire This Car", Bottom, new Vector2(0, -94), new Vector2(340, 58), 26f, g.HireCar);
            // Looks for the label inside the finished button, so it relies on Button having made
            // one. The garage keeps it to change the caption, while the button's operation stays
            // HireCar.
            g.SelectButtonLabel = hire.GetComponentInChildren<Label>()!;
            scope.First = hire;
            Quiet(panel.Transform, "Garage back", "Back", Bottom, new Vector2(0, -24), new Vector2(340, 52), 22f, g.BackToMainMenu);

            // Made after the details panel and as its sibling, so it is drawn over it. It has its
            // own FocusScope and starts inactive; the garage holds the object to switch it on when
            // a hire is refused for lack of money.
            var error = Opaque(UiFactory.Panel(layer.Transform, "Not enough money", Centre, new Vector2(0, 0), new Vector2(480, 190), accentEdge: true));
            error.GameObject.AddComponent<FocusScope>();
            UiFactory.Label(error.Transform, "Message", "Not enough money for this car yet.\nEarn more with fares and come back.", Top, new Vector2(0, 20), new Vector2(440, 90), 24f, HorizontalAlign.Center).Wrap = true;
            Button(error.Transform, "Money OK", "OK", Bottom, new Vector2(0, -20), new Vector2(200, 52), 24f, g.ErrorMessageButton);
            error.GameObject.SetActive(false);
            g.ErrorMessage = error.GameObject;
        }

        /// <summary>
        /// Builds a caption, a track 30 below it and a fill, and returns only the fill, whose
        /// FillAmount the garage sets. With y at 262 for Handling, the track runs from 292 to 308,
        /// just above the Hire button, whose top is at 470 - 94 - 58 = 318.
        /// </summary>
        private static Sprite Bar(Transform parent, string caption, float y)
        {
            UiFactory.Label(parent, caption + " caption", caption, TopLeft, new Vector2(30, y), new Vector2(320, 26), 20f);
            var track = UiFactory.Sprite(parent, caption + " track", TopLeft, new Vector2(30, y + 30), new Vector2(320, 16), UiStyle.Track);
            track.CornerRadius = 8f;
            track.RaycastTarget = false;
            // The fill is as wide as its track and anchored at the left, so a FillAmount of 0.5
            // shows 160 of the 320 units. Change both widths together, or a full bar no longer
            // matches its track.
            var fill = UiFactory.Sprite(track.Transform, caption + " bar", Left, Vector2.Zero, new Vector2(320, 16), UiStyle.Accent);
            fill.CornerRadius = 8f;
            fill.Fill = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            return fill;
        }
    }
}
