/*
 * Builds the ride game's share of the gameplay HUD once per scene and hands back the live widgets
 * in one object, so that other code changes texts, fills and tweens without searching the scene.
 * Build puts most widgets on one canvas, and the phone, the fade and the map screen on canvases of
 * their own, layered by sort order. Within it, components are added before the buttons that call
 * them, and the map screen comes last and is then joined to the map button. The map screen draws
 * one city picture twice, and Annotate writes on the second copy the names that MapNames has
 * placed.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Content.Sounds;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Gameplay;

/// <summary>What the ride game puts on the screen, for the ride points, levels and the rest of the HUD to use.</summary>
public sealed class RideHudParts
{
    /// <summary>
    /// Holds the clock, minimap, road name, stop indicator and fare pop-up. The phone, the fade and
    /// the map screen are not under it, so hiding this canvas would leave them as they are.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required Phone Phone { get; init; }
    public required Label Clock { get; init; }
    public required Label RoadName { get; init; }
    /// <summary>
    /// StopFrame and StopFill are siblings, not parent and child, and both start inactive, so they
    /// must be switched on and off together.
    /// </summary>
    public required Sprite StopFrame { get; init; }
    public required Sprite StopFill { get; init; }
    public required AlphaTween Fade { get; init; }
    /// <summary>
    /// Starts inactive and carries the chime's audio source as well as the fare text, so it has to
    /// be activated before a fare can be shown.
    /// </summary>
    public required GameObject FareContainer { get; init; }
    public required PositionTween FareMove { get; init; }
    public required AlphaTween FareFade { get; init; }
    public required Label FareAmount { get; init; }
    public required AudioSource FareSound { get; init; }
    public required Sprite Minimap { get; init; }
    /// <summary>
    /// Sits on the same object as Minimap and paints into that sprite's texture. RideRoutes sets
    /// its Layer to draw the route over the map.
    /// </summary>
    public required MinimapPicture MinimapView { get; init; }
    public required MapScreen Map { get; init; }
    public required Button MapButton { get; init; }
    /// <summary>
    /// Starts inactive; the note is meant for the Time Trial, and whoever starts that mode has to
    /// switch it on.
    /// </summary>
    public required GameObject TimeTrialNote { get; init; }
}

/// <summary>
/// Builds the ride game's part of the gameplay HUD at 1280×720: the level clock (top centre), the minimap
/// with the road name under it and the map button (top right), the phone that slides in from the right
/// edge, the stop indicator, the fare pop-up, the screen fade and the map screen.
/// </summary>
public static class RideHud
{
    /// <summary>
    /// Higher numbers lie on top: the fade (40) covers the HUD (10) and the phone (11), while the
    /// map screen (60) stays visible above the fade.
    /// </summary>
    public const int SortOrder = 10, PhoneSortOrder = 11, FadeSortOrder = 40, MapSortOrder = 60;
    /// <summary>The minimap's picture: pixels each way, and the metres of city it spans.</summary>
    public const int MinimapPixels = 176;
    /// <summary>
    /// Being a float keeps the division by MinimapPixels from being cut to a whole number: 200 /
    /// 176 gives about 1.14 metres per pixel, where integers would give 1.
    /// </summary>
    public const float MinimapMetres = 200f;
    /// <summary>
    /// Shared by the Accept button and by the navigator's drop-off colour in RideRoutes, so a
    /// change here shows in both.
    /// </summary>
    public static readonly Color DropGreen = Color.FromHex("#3DDC84");

    /// <summary>
    /// The first vector given to the factory calls is the anchor, from (0, 0) top left to (1, 1)
    /// bottom right, and the second is the offset from it with y growing downwards. So (1, 0) with
    /// (-16, 16) is 16 in from the top right corner, and a bottom anchor takes a negative y.
    /// </summary>
    public static RideHudParts Build(Scene scene, CityLayout layout)
    {
        var canvas = UiFactory.Canvas(scene, "Ride HUD", SortOrder);
        var root = canvas.Transform;

        // clock
        var clockPanel = UiFactory.Panel(root, "Clock", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(150, 54), accentEdge: true);
        var clock = UiFactory.Label(clockPanel.Transform, "Time", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 54), 32f, HorizontalAlign.Center);
        clock.Bold = true;
        var ttNote = UiFactory.Label(root, "Time Trial note", "Every ride adds time to the clock", new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(420, 26), 18f, HorizontalAlign.Center);
        // Hidden by default because it would be wrong in a career level.
        ttNote.GameObject.SetActive(false);

        // minimap, road name, map button
        var frame = UiFactory.Panel(root, "Minimap frame", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(228, 228), accentEdge: true);
        var minimap = UiFactory.Sprite(frame.Transform, "Minimap", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(216, 216), Color.White);
        // The texture is 176 pixels each way but is shown at 216, so it is scaled up a little;
        // painting cost follows MinimapPixels, not the size on screen.
        minimap.Texture = new Texture2D(MinimapPixels, MinimapPixels, "minimap") { Repeat = false };
        minimap.CornerRadius = 10f;
        minimap.RaycastTarget = false;
        var mmView = minimap.GameObject.AddComponent<MinimapPicture>();
        var bounds = CityMaps.Bounds(layout);
        // The source map is drawn once here at scale 1, and the SourceMetresPerPixel of 1 set next
        // must match it. Its top left corner is (X0, Z1), because north, the larger z, is at the
        // top of the picture while z grows upwards.
        mmView.Source = CityMaps.Picture(layout, 1f, mini: true);
        (mmView.SourceLeft, mmView.SourceTop, mmView.SourceMetresPerPixel) = (bounds.X0, bounds.Z1, 1f);
        mmView.Picture = minimap.Texture;
        mmView.MetresPerPixel = MinimapMetres / MinimapPixels;
        mmView.Outside = CityMaps.MiniBlock;
        mmView.Frame = minimap;
        // A sprite of its own over the middle of the minimap, so repainting the map and the route
        // in the texture never wipes it out.
        var taxiMark = UiFactory.Sprite(minimap.Transform, "Taxi mark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18), UiStyle.Accent);
        taxiMark.Texture = CityMaps.ArrowMark();
        taxiMark.RaycastTarget = false;
        var roadPanel = UiFactory.Panel(root, "Road", new Vector2(1, 0), new Vector2(-16, 252), new Vector2(228, 40));
        var road = UiFactory.Label(roadPanel.Transform, "Road name", "Marlow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(216, 40), 20f, HorizontalAlign.Center);
        // Gets no action yet, because the map screen it opens is built further down; AddOperation
        // joins them at the end. Its x of -256 clears the 228 wide minimap frame and the 16
        // margin, with a gap of 12.
        var mapButton = UiFactory.Button(root, "Map button", "MAP (M)", new Vector2(1, 0), new Vector2(-256, 16), new Vector2(120, 40), null, 20f);

        // phone: under the road name, clear of the pedals along the bottom edge; on a canvas of its own, so that
        // where the window has no room for it at the player's text size it can be drawn smaller
        var phoneCanvas = UiFactory.Canvas(scene, "Phone canvas", PhoneSortOrder);
        // Starts at y 302, just under the road panel, which ends at 252 + 40 = 292.
        var phone = UiFactory.Panel(phoneCanvas.Transform, "Phone", new Vector2(1, 0), new Vector2(-16, 302), new Vector2(300, 226), accentEdge: true);
        phone.CornerRadius = 22f;
        var screen = UiFactory.Sprite(phone.Transform, "Screen", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(280, 156), Color.FromHex("#1C2530"));
        screen.CornerRadius = 14f;
        screen.RaycastTarget = false;
        UiFactory.Label(phone.Transform, "Title", "NEW RIDE", new Vector2(0, 0), new Vector2(22, 16), new Vector2(140, 26), 20f).Bold = true;
        var fare = UiFactory.Label(phone.Transform, "Fare", "", new Vector2(1, 0), new Vector2(-22, 14), new Vector2(120, 30), 26f, HorizontalAlign.Right);
        fare.Bold = true;
        fare.Color = UiStyle.Accent;
        UiFactory.Label(phone.Transform, "Pickup caption", "Pick up at", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(256, 18), 14f).Color = UiStyle.TextDim;
        var pickup = UiFactory.Label(phone.Transform, "Pickup", "", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(256, 26), 20f);
        UiFactory.Label(phone.Transform, "Drop caption", "Drop off at", new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(256, 18), 14f).Color = UiStyle.TextDim;
        var drop = UiFactory.Label(phone.Transform, "Drop-off", "", new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(256, 26), 20f);
        // Has to exist before the two buttons below, since they take its methods as their actions.
        var offerPhone = phone.GameObject.AddComponent<Phone>();
        // The object name "Accept" is looked up by RideRoutes for the autopilot and is a key in
        // RunPanelKeys.CaptionKeys, so renaming it would break both.
        var accept = UiFactory.Button(phone.Transform, "Accept", "ACCEPT (Y)", new Vector2(0.5f, 1), new Vector2(-70, -12), new Vector2(130, 40), offerPhone.AcceptRide, 18f);
        var decline = UiFactory.Button(phone.Transform, "Decline", "DECLINE (N)", new Vector2(0.5f, 1), new Vector2(70, -12), new Vector2(130, 40), offerPhone.CancelRide, 18f);
        // Works only for a caption that ends in a bracket, as "MAP (M)" does, and for a name
        // listed in CaptionKeys; otherwise the call does nothing and the caption keeps its fixed
        // text.
        RunPanelKeys.FollowBinding(mapButton, "Map button");
        RunPanelKeys.FollowBinding(accept, "Accept");
        RunPanelKeys.FollowBinding(decline, "Decline");
        accept.GetComponent<Sprite>()!.Color = DropGreen;
        decline.GetComponent<Sprite>()!.Color = Color.FromHex("#E0564A");
        offerPhone.PickupLocationLabel = pickup;
        offerPhone.DropOffLocationLabel = drop;
        offerPhone.FareLabel = fare;
        // The start position has the same y as the resting one, so the phone moves sideways only.
        // At x 340 its 300 width lies wholly beyond the right edge, 40 clear of it.
        var slide = UiFactory.SlideTween(phone, new Vector2(340, 302));
        // Puts the phone off screen at once, so that it is not seen at rest before the first
        // offer.
        slide.ResetToBeginning();
        offerPhone.Tween = slide;

        // stop indicator: a taxi sign that fills round while the taxi stands in the point
        var stopFrame = UiFactory.Sprite(root, "Stop frame", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(112, 112), UiStyle.Panel);
        // Half of the 112 width, which makes the square a circle.
        stopFrame.CornerRadius = 56f;
        stopFrame.BorderWidth = 3f;
        stopFrame.BorderColor = UiStyle.Accent;
        stopFrame.RaycastTarget = false;
        UiFactory.Label(stopFrame.Transform, "Caption", "STOP", new Vector2(0.5f, 1), new Vector2(0, 22), new Vector2(112, 24), 18f, HorizontalAlign.Center).Bold = true;
        var stopFill = UiFactory.Sprite(root, "Stop fill", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(96, 96), UiStyle.Accent);
        stopFill.Fill = FillMethod.Radial360;
        stopFill.Origin = FillOrigin.Top;
        // Starts empty; the fill runs from 0 to 1 around the circle, beginning at the top.
        stopFill.FillAmount = 0f;
        stopFill.RaycastTarget = false;
        UiFactory.Label(stopFill.Transform, "Taxi", "TAXI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 40), 22f, HorizontalAlign.Center).Bold = true;
        stopFrame.GameObject.SetActive(false);
        stopFill.GameObject.SetActive(false);

        // fare pop-up
        var fareBox = UiFactory.Panel(root, "Fare pop-up", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(220, 70), accentEdge: true);
        fareBox.RaycastTarget = false;
        UiFactory.Label(fareBox.Transform, "Pound", "+ £", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(70, 60), 34f).Bold = true;
        var fareAmount = UiFactory.Label(fareBox.Transform, "Amount", "000", new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(120, 60), 40f);
        fareAmount.Bold = true;
        fareAmount.Color = UiStyle.Accent;
        // The box rises from y 10 to -110, that is 120 upwards in 1.2 seconds. These two ends
        // replace the -60 it was created with.
        var fareMove = UiFactory.SlideTween(fareBox, new Vector2(0, 10));
        fareMove.To = new Vector2(0, -110);
        fareMove.Duration = 1.2f;
        var fareFade = UiFactory.FadeTween(fareBox);
        fareFade.Duration = 0.35f;
        // Both tweens are set to their start before the box is deactivated, so the first fare
        // begins from a known position and opacity.
        fareMove.ResetToBeginning();
        fareFade.ResetToBeginning();
        var chime = fareBox.GameObject.AddComponent<AudioSource>();
        chime.Clip = SoundBank.For(scene.App).FareChime;
        fareBox.GameObject.SetActive(false);

        // the fade over everything, for boarding and getting out
        var fadeCanvas = UiFactory.Canvas(scene, "Fade", FadeSortOrder);
        var fade = UiFactory.Sprite(fadeCanvas.Transform, "Fade", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.Black);
        fade.Stretch();
        // The sprite spans the whole screen above the HUD, so as a raycast target it would take
        // the clicks meant for the buttons below.
        fade.RaycastTarget = false;
        var fadeTween = UiFactory.FadeTween(fade);
        fadeTween.Duration = 0.3f;

        var map = MapScreen(scene, layout);
        // Adds the opening of the map to the button that was created without an action.
        mapButton.AddOperation(map.MapButton);

        return new RideHudParts
        {
            Canvas = canvas, Phone = offerPhone, Clock = clock, RoadName = road, StopFrame = stopFrame, StopFill = stopFill,
            Fade = fadeTween, FareContainer = fareBox.GameObject, FareMove = fareMove, FareFade = fareFade, FareAmount = fareAmount,
            FareSound = chime, Minimap = minimap, MinimapView = mmView, Map = map, MapButton = mapButton, TimeTrialNote = ttNote.GameObject,
        };
    }

    /// <summary>The map screen: the choice of the two maps, and the frame in which the chosen one is shown.</summary>
    private static MapScreen MapScreen(Scene scene, CityLayout layout)
    {
        var canvas = UiFactory.Canvas(scene, "Map screen", MapSortOrder);
        // the keyboard and the pad move between the two maps and Back while the screen is out
        canvas.FocusNavigation = true;
        var screen = UiFactory.Sprite(canvas.Transform, "Map panel", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.05f, 0.07f, 0.88f));
        screen.Stretch();
        var panelTween = UiFactory.FadeTween(screen);
        panelTween.Duration = 0.25f;
        // The component is added early because the cards and the Back button built below take its
        // methods as their actions.
        var gui = screen.GameObject.AddComponent<MapScreen>();
        gui.MapPanel = panelTween;

        UiFactory.Label(screen.Transform, "Title", "City of Marlow", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(600, 50), 40f, HorizontalAlign.Center).Bold = true;
        var choice = UiFactory.Group(screen.Transform, "Choice of maps", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        gui.ChoiceCards = choice;
        gui.BasicMapLabel = ChoiceCard(choice.Transform, "Basic map", "Streets and the river", new Vector2(-190, 20), gui.ShowBasicMap);
        gui.AdvancedMapLabel = ChoiceCard(choice.Transform, "Advanced map", "With road names and landmarks", new Vector2(190, 20), gui.ShowAdvancedMap);
        // Keyboard and pad focus starts on the basic map's button. It is reached as the parent of
        // the label, which relies on ChoiceCard returning a caption that is a direct child of its
        // button.
        screen.GameObject.AddComponent<FocusScope>().First = gui.BasicMapLabel.Transform.Parent!.GameObject.GetComponent<Button>();

        // the frame a map is shown in covers the choice of maps; Back stays on top of it
        var container = UiFactory.Sprite(screen.Transform, "Map container", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.05f, 0.07f, 0.97f));
        container.Stretch();
        // Starts transparent, so the choice of maps is what shows until a map is picked.
        container.Alpha = 0f;
        gui.MapContainer = container;
        var frame = UiFactory.Panel(container.Transform, "Map frame", new Vector2(0.5f, 0.5f), new Vector2(0, -26), new Vector2(580, 600), accentEdge: true);
        frame.RaycastTarget = false;
        // One texture serves both maps; they differ in the names, and in the route that RideRoutes
        // hangs under the advanced one.
        var picture = CityMaps.Picture(layout, 1.25f);
        var size = FitInside(picture, new Vector2(560, 580));
        gui.BasicMap = MapPicture(frame.Transform, "Basic", picture, size).GameObject;
        var advanced = MapPicture(frame.Transform, "Advanced", picture, size);
        // Must get the same size as the picture, since the names are placed in pixels of that
        // size.
        Annotate(advanced, layout, size);
        gui.AdvancedMap = advanced.GameObject;
        advanced.GameObject.SetActive(false);

        var mapBack = UiFactory.Button(screen.Transform, "Back", "BACK (Esc)", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(180, 48), gui.BackButton, 20f);
        RunPanelKeys.FollowBinding(mapBack, "Map back");
        return gui;
    }

    /// <summary>
    /// Builds one card and returns the caption of its button, not the card, so that the map screen
    /// can set the text.
    /// </summary>
    private static Label ChoiceCard(Transform parent, string title, string line, Vector2 position, Action show)
    {
        var card = UiFactory.Panel(parent, title, new Vector2(0.5f, 0.5f), position, new Vector2(320, 220), accentEdge: true);
        UiFactory.Label(card.Transform, "Title", title, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 40), 30f, HorizontalAlign.Center).Bold = true;
        UiFactory.Label(card.Transform, "Line", line, new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(300, 30), 18f, HorizontalAlign.Center).Color = UiStyle.TextDim;
        var button = UiFactory.Button(card.Transform, "View", "", new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(160, 48), show);
        // The button itself is given an empty text and this label is stretched over it instead,
        // which gives the caller a caption it can write to.
        var caption = UiFactory.Label(button.Transform, "Caption", "", Vector2.Zero, Vector2.Zero, Vector2.Zero, 22f, HorizontalAlign.Center);
        caption.Stretch();
        caption.Bold = true;
        caption.Outline = false;
        caption.Color = UiStyle.Panel.WithAlpha(1f);
        return caption;
    }

    private static Vector2 FitInside(Texture2D picture, Vector2 box)
    {
        // The smaller ratio keeps the proportions and fits both ways: a 1000 by 800 picture in 560
        // by 580 gives min(0.56, 0.725), so 560 by 448. A picture smaller than the box is
        // enlarged.
        float s = MathF.Min(box.X / picture.Width, box.Y / picture.Height);
        return new Vector2(picture.Width * s, picture.Height * s);
    }

    private static Sprite MapPicture(Transform parent, string name, Texture2D picture, Vector2 size)
    {
        var s = UiFactory.Sprite(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Color.White);
        s.Texture = picture;
        s.RaycastTarget = false;
        return s;
    }

    /// <summary>Road names along their roads and the landmarks, on the advanced map; none covers another or runs off it.</summary>
    private static void Annotate(Sprite map, CityLayout layout, Vector2 size)
    {
        // The names are measured with the fonts the UI draws with, so the boxes fit the text that
        // appears.
        var fonts = UiSystem.Of(map.GameObject.Scene.App).Fonts;
        foreach (var name in MapNames(layout, size, fonts))
        {
            var r = name.Request;
            var l = UiFactory.Label(map.Transform, r.Text, r.Text, Vector2.Zero, name.Box.Center, new Vector2(name.Box.Width, name.Box.Height), name.FontSize, HorizontalAlign.Center);
            // The box is given by its centre, so the pivot must be the middle too; otherwise each
            // name would be shifted by half its size.
            l.Pivot = new Vector2(0.5f, 0.5f);
            l.Bold = r.Bold;
            // Bold is what tells landmarks from roads and the river here, so a bold road request
            // in MapNames would be styled as a landmark.
            if (r.Bold) continue;                       // landmarks, in white with an outline
            l.Outline = false;
            l.Color = r.Text == RiverName ? Color.White : Color.FromHex("#2A2F36");
        }
    }

    public const string RiverName = "River Marle";

    /// <summary>Where the advanced map's names stand on a map of <paramref name="size"/> pixels.</summary>
    public static List<MapLabels.Placed> MapNames(CityLayout layout, Vector2 size, IFontMetrics fonts)
    {
        var requests = new List<MapLabels.Request>();
        // The distance between neighbouring blocks in map pixels: with a pitch of 100 m, a city
        // 1000 m wide and a map 560 wide, it would be 56.
        float step = CityTables.Pitch / CityMaps.Bounds(layout).Width * size.X;
        foreach (var block in layout.Blocks)
        {
            // Other kinds of block, and blocks without a name, get no label.
            if (block.Kind is not (BlockKind.Park or BlockKind.Square or BlockKind.Station) || string.IsNullOrEmpty(block.Name)) continue;
            // Block areas are flat, so their Y is the world's z.
            var c = Place(layout, new Vector3(block.Area.Center.X, 0, block.Area.Center.Y), size);
            // a little below the middle of its block, clear of the road names level with it
            requests.Add(new(block.Name, 13f, true, [c + new Vector2(0, 13), c, c - new Vector2(0, 13)]));
        }
        // Segments that share a name are treated as one road, so the name is requested once for
        // the whole road and not for each segment.
        foreach (var group in layout.Graph.Roads.GroupBy(r => r.Name))
        {
            // mid-block first, then at the junctions
            var places = group.SelectMany(r => MapLabels.Along(Place(layout, r.From, size), Place(layout, r.To, size), step))
                .Concat(group.SelectMany(r => MapLabels.Along(Place(layout, r.From, size), Place(layout, r.To, size), step * 0.5f))).Distinct().ToList();
            // Distinct keeps the first of equal spots, so the whole-step places stay ahead of the
            // half-step ones.
            requests.Add(new(group.Key, 11f, false, places));
        }
        // The river's middle line: banks at z 100 and 140 would give 120. The candidates then run
        // along it across the city's full width, from west to east.
        float riverZ = (layout.River.Z0 + layout.River.Z1) * 0.5f;
        var west = Place(layout, new Vector3(layout.Extent.X0, 0, riverZ), size);
        var east = Place(layout, new Vector3(layout.Extent.X1, 0, riverZ), size);
        requests.Add(new(RiverName, 13f, false, MapLabels.Along(west, east, step * 0.5f).OrderBy(p => p.X).ToList()));
        return MapLabels.Place(requests, size, fonts);
    }

    /// <summary>
    /// Scales a fraction of the picture to map pixels: (0.25, 0.5) on a 560 by 448 map is (140,
    /// 224). RideRoutes uses the same sum for the route, which keeps names and route in line.
    /// </summary>
    private static Vector2 Place(CityLayout layout, Vector3 world, Vector2 size) => CityMaps.PictureFraction(layout, world) * size;
}
