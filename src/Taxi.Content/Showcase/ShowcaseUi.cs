/*
 * Builds the showcase's screen overlay and keeps it alive. Build makes the canvas, adds this
 * component to it, creates the widgets and stores in the component's fields those that change
 * later. Start then plays the panel in, binds the two panel buttons and ties the slider to the
 * audio volume. From there Update moves the gauges and rewrites the volume and speed texts, while
 * the button handlers change quality, show a toast or slide the panel. The audio volume and the
 * quality level live in App, and the captions are read back from there.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Showcase;

/// <summary>
/// The showcase's UI: a settings panel that slides and fades in (a caption, a quality button, a volume slider, a
/// name field, wrapped help text, a button that shows a message on the toast line), a menu button that slides
/// it out and back, fuel and health bars, a vertical boost bar and a radial nitro gauge, cash (with a pictured
/// icon) and speed read-outs and a minimap showing the overview camera's picture. A welcome message shows on
/// the toast line at start.
/// </summary>
public sealed class ShowcaseUi : Component
{
    /// <summary>
    /// Indexed directly by App.Graphics.QualityLevel, and its length sets where CycleQuality wraps,
    /// so a new level needs its caption here, in order.
    /// </summary>
    private static readonly string[] QualityCaptions = ["Quality: Low", "Quality: Medium", "Quality: High"];

    public const string WelcomeMessage = "Welcome to Marlow";
    public const string MessageText = "Fare paid: £12.50";

    public PositionTween? PanelTween;
    public AlphaTween? PanelFade;
    public Button? MessageButton;
    public Button? QualityButton;
    public Label? QualityCaption;
    public Label? VolumeLabel;
    public Slider? Volume;
    public Sprite? Fuel, Health, Boost, Nitro;
    public Label? Speed, Cash;
    public CircleDriver? Taxi;

    /// <summary>
    /// Texts made once in Awake, so Update picks a ready string instead of formatting a new one.
    /// The 101 entries cover 0 to 100 % inclusive.
    /// </summary>
    private readonly string[] _percent = new string[101];
    private readonly string[] _speeds = new string[200];
    /// <summary>
    /// Last values written to the labels. Starting at -1, which no normal reading equals, makes the
    /// first Update write both texts.
    /// </summary>
    private int _shownPercent = -1, _shownSpeed = -1;
    /// <summary>
    /// Seconds summed from DeltaTime; the phase of the gauge waves.
    /// </summary>
    private float _clock;

    protected override void Awake()
    {
        for (int i = 0; i < _percent.Length; i++) _percent[i] = $"Volume {i} %";
        for (int i = 0; i < _speeds.Length; i++) _speeds[i] = i.ToString("000") + " mph";
    }

    protected override void Start()
    {
        // Build has already reset both tweens to their beginning, so playing forward brings the
        // panel in from its hidden state.
        PanelTween?.PlayForward();
        PanelFade?.PlayForward();
        QualityButton?.AddOperation(CycleQuality);
        MessageButton?.AddOperation(ShowMessage);
        UiSystem.Of(App).ShowToast(WelcomeMessage);
        if (Volume != null)
        {
            // The handler below runs only on later changes, so the slider's starting value has to
            // be applied once by hand.
            App.Audio.Volume = Volume.Value;
            Volume.OnValueChanged.Add(v => App.Audio.Volume = v);
        }
        // Replaces the plain "Quality" caption from Build with the current level.
        ShowQuality();
    }

    /// <summary>Bound to the quality button.</summary>
    public void CycleQuality()
    {
        // Steps up and wraps: with three captions, level 2 gives (2 + 1) % 3 = 0. The result
        // always stays a valid caption index.
        App.Graphics.QualityLevel = (App.Graphics.QualityLevel + 1) % QualityCaptions.Length;
        ShowQuality();
    }

    /// <summary>Bound to the message button: a system message on the toast line.</summary>
    public void ShowMessage() => UiSystem.Of(App).ShowToast(MessageText, ToastState.ShortSeconds);

    /// <summary>Bound to the menu button: slides and fades the panel out, or back in.</summary>
    public void TogglePanel()
    {
        if (PanelTween == null) return;
        // Read before either tween is turned. The slide's direction decides for the fade too,
        // which keeps the pair in step.
        bool hide = PanelTween.IsForward;
        if (hide) { PanelTween.PlayReverse(); PanelFade?.PlayReverse(); }
        else { PanelTween.PlayForward(); PanelFade?.PlayForward(); }
    }

    private void ShowQuality()
    {
        if (QualityCaption != null) QualityCaption.Text = QualityCaptions[App.Graphics.QualityLevel];
    }

    protected override void Update()
    {
        _clock += App.Time.DeltaTime;
        // Swings between 0.15 and 0.95, one wave in about 21 seconds (2π / 0.3).
        if (Fuel != null) Fuel.FillAmount = 0.55f + 0.4f * MathF.Sin(_clock * 0.3f);
        if (Health != null) Health.FillAmount = 0.8f;
        // Swings between 0.05 and 0.95; the added 1 shifts its phase against the other gauges.
        if (Boost != null) Boost.FillAmount = 0.5f + 0.45f * MathF.Sin(_clock * 0.5f + 1f);
        if (Nitro != null) Nitro.FillAmount = 0.5f + 0.5f * MathF.Sin(_clock * 0.7f);
        // Taken from the audio volume and not from the slider, so a change made elsewhere shows as
        // well. 0.8 becomes 80.
        int pct = (int)MathF.Round(App.Audio.Volume * 100f);
        if (pct != _shownPercent && VolumeLabel != null)
        {
            // Remembered only when a label exists to show it, and before clamping; the clamp on
            // the next line protects just the table index.
            _shownPercent = pct;
            VolumeLabel.Text = _percent[Math.Clamp(pct, 0, 100)];
        }
        // A Speed of 10 gives 22.37, rounds to 22 and shows "022 mph". Without a taxi the reading
        // is 0.
        int mph = Taxi != null ? (int)MathF.Round(Taxi.Speed * 2.237f) : 0;
        if (mph != _shownSpeed && Speed != null)
        {
            _shownSpeed = mph;
            // The table ends at 199, so anything faster still reads "199 mph".
            Speed.Text = _speeds[Math.Clamp(mph, 0, _speeds.Length - 1)];
        }
    }

    /// <summary>Builds the UI tree into <paramref name="scene"/>.</summary>
    public static ShowcaseUi Build(Scene scene, RenderTexture minimap, CircleDriver taxi, Texture2D icon)
    {
        var canvas = UiFactory.Canvas(scene, "ShowcaseCanvas");
        var root = canvas.Transform;
        // Added before the widgets exist; its fields are filled one by one below.
        var ui = canvas.GameObject.AddComponent<ShowcaseUi>();
        ui.Taxi = taxi;

        // settings panel, sliding in from the left
        var panel = UiFactory.Panel(root, "SettingsPanel", new Vector2(0, 0), new Vector2(24, 84), new Vector2(330, 432), accentEdge: true);
        // Anchors are fractions of the parent, (0, 0) being its top left and (1, 1) its bottom
        // right; offsets count right and down from there, so widgets on the right or bottom edge
        // use negative ones.
        var header = UiFactory.Sprite(panel.Transform, "Header", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(330, 44), UiStyle.Accent);
        header.CornerRadius = UiStyle.CornerRadius;
        var title = UiFactory.Label(header.Transform, "Title", "Showcase", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40), 24, HorizontalAlign.Center);
        title.Bold = true;
        title.Outline = false;
        title.Color = UiStyle.Panel.WithAlpha(1f);
        // The button gets an empty caption because ShowQuality rewrites the separate label laid
        // over it.
        ui.QualityButton = UiFactory.Button(panel.Transform, "QualityButton", "", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(290, 46));
        ui.QualityCaption = UiFactory.Label(ui.QualityButton.Transform, "Caption", "Quality", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 40), 22, HorizontalAlign.Center);
        ui.QualityCaption.Bold = true;
        ui.QualityCaption.Outline = false;
        ui.QualityCaption.Color = UiStyle.Panel.WithAlpha(1f);
        ui.VolumeLabel = UiFactory.Label(panel.Transform, "VolumeLabel", "Volume", new Vector2(0, 0), new Vector2(20, 122), new Vector2(290, 30), 20);
        ui.Volume = UiFactory.Slider(panel.Transform, "VolumeSlider", new Vector2(0.5f, 0), new Vector2(0, 154), new Vector2(290, 28), 0.8f);
        UiFactory.Label(panel.Transform, "NameLabel", "Driver's name", new Vector2(0, 0), new Vector2(20, 194), new Vector2(290, 30), 20);
        UiFactory.TextInput(panel.Transform, "NameInput", new Vector2(0.5f, 0), new Vector2(0, 228), new Vector2(290, 48), "click to type", 16);
        var help = UiFactory.Label(panel.Transform, "Help", "Drag the slider for the volume. The name takes £ and accents: Zoë, José.",
            new Vector2(0, 0), new Vector2(20, 286), new Vector2(290, 64), 18);
        help.Wrap = true;
        help.VerticalAlign = VerticalAlign.Top;
        help.Color = UiStyle.TextDim.WithAlpha(0.85f);
        ui.MessageButton = UiFactory.Button(panel.Transform, "MessageButton", "Show a message", new Vector2(0.5f, 0), new Vector2(0, 364), new Vector2(290, 46), fontSize: 22);
        // At x = -380 the 330 wide panel ends at -50, wholly left of the canvas. The y of 84
        // matches the panel's own, so it moves only sideways.
        ui.PanelTween = UiFactory.SlideTween(panel, new Vector2(-380, 84));
        // Puts the panel at its hidden end now, ready for Start to play it in.
        ui.PanelTween.ResetToBeginning();
        ui.PanelFade = UiFactory.FadeTween(panel);
        ui.PanelFade.ResetToBeginning();

        // A child of the root and not of the panel, so it stays in reach when the panel is out.
        var menu = UiFactory.Button(root, "MenuButton", "Menu", new Vector2(0, 0), new Vector2(24, 20), new Vector2(120, 48));
        menu.AddOperation(ui.TogglePanel);

        // cash top centre
        var cashBack = UiFactory.Panel(root, "CashPanel", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(270, 52));
        var cashIcon = UiFactory.Sprite(cashBack.Transform, "CashIcon", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(32, 32), Color.White);
        cashIcon.Texture = icon;
        cashIcon.RaycastTarget = false;
        // Shifted right by 18 to leave room for the icon, which covers x 12 to 44.
        ui.Cash = UiFactory.Label(cashBack.Transform, "Cash", "£ 0001250", new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(220, 48), 30, HorizontalAlign.Center);
        ui.Cash.Bold = true;

        // gauges bottom left
        var gauges = UiFactory.Panel(root, "Gauges", new Vector2(0, 1), new Vector2(24, -24), new Vector2(420, 132));
        ui.Fuel = Bar(gauges.Transform, "Fuel", "FUEL", 18, Props.TaxiYellow);
        ui.Health = Bar(gauges.Transform, "Health", "HEALTH", 58, Color.FromHex("#5FC45A"));
        var boostTrack = UiFactory.Sprite(gauges.Transform, "BoostTrack", new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(22, 104), UiStyle.Track);
        boostTrack.CornerRadius = 6;
        ui.Boost = UiFactory.Sprite(boostTrack.Transform, "Boost", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 104), Color.FromHex("#E8643C"));
        ui.Boost.Fill = FillMethod.Vertical;
        ui.Boost.Origin = FillOrigin.Bottom;
        ui.Boost.CornerRadius = 6;
        var nitroBack = UiFactory.Sprite(gauges.Transform, "NitroBack", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(96, 96), UiStyle.Track);
        // Half of the 96 side, which rounds the square into a disc.
        nitroBack.CornerRadius = 48;
        ui.Nitro = UiFactory.Sprite(nitroBack.Transform, "Nitro", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), Color.FromHex("#4FB3FF"));
        ui.Nitro.Fill = FillMethod.Radial360;
        ui.Nitro.Origin = FillOrigin.Top;
        ui.Nitro.CornerRadius = 48;
        UiFactory.Label(nitroBack.Transform, "NitroLabel", "NOS", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 40), 22, HorizontalAlign.Center).Bold = true;

        // speed bottom right
        var speedBack = UiFactory.Panel(root, "SpeedPanel", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(230, 84), accentEdge: true);
        ui.Speed = UiFactory.Label(speedBack.Transform, "Speed", "000 mph", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 70), 40, HorizontalAlign.Center);
        ui.Speed.Bold = true;

        // minimap top right: the overview camera's picture
        var mapFrame = UiFactory.Panel(root, "MinimapFrame", new Vector2(1, 0), new Vector2(-24, 20), new Vector2(196, 196), accentEdge: true);
        var map = UiFactory.Sprite(mapFrame.Transform, "Minimap", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180), Color.White);
        map.RenderTexture = minimap;
        map.CornerRadius = 8;
        return ui;
    }

    /// <summary>
    /// Makes one captioned bar and returns only the fill, the part Update drives. The track sits 6
    /// below y because (34 - 22) / 2 = 6 centres it on the caption.
    /// </summary>
    private static Sprite Bar(Transform parent, string name, string caption, float y, Color color)
    {
        UiFactory.Label(parent, name + "Label", caption, new Vector2(0, 0), new Vector2(16, y), new Vector2(100, 34), 20).Bold = true;
        var track = UiFactory.Sprite(parent, name + "Track", new Vector2(0, 0), new Vector2(112, y + 6), new Vector2(140, 22), UiStyle.Track);
        track.CornerRadius = 6;
        // Same size as its track, so the track shows through wherever the fill is not drawn.
        var fill = UiFactory.Sprite(track.Transform, name, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(140, 22), color);
        fill.Fill = FillMethod.Horizontal;
        fill.CornerRadius = 6;
        return fill;
    }
}
