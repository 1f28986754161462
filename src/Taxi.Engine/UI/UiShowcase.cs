/*
 * Builds a self-running sample of the widget set from code and animates it. Build makes the
 * canvas, hangs this component on the canvas object, creates the widgets under it and stores in
 * public fields those that are later changed or wired. Awake fills tables of ready-made strings,
 * Start plays the panel's two tweens forward, and Update derives the gauges, counters and clock
 * from unscaled time and copies the slider's value into its label. Start and Update use the stored
 * widgets without null checks, so Build has to finish before either runs.
 */
using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// A HUD-like sample of every widget, for the showcase scene and window tests: cash and clock at the top,
/// fuel, health and nitro bars bottom left, a speed dial bottom right, a minimap frame with a road name, pause
/// and camera buttons in the top corners, and a settings-style panel that fades and slides in, with wrapped
/// text, a volume slider, a name field, and buttons that show a toast or hide the panel. The gauges and counters
/// move by themselves on unscaled time, so the sample lives while the game is paused too.
/// </summary>
public sealed class UiShowcase : Component
{
    public Canvas Canvas = null!;
    public Label Cash = null!, Clock = null!, Speed = null!, VolumeValue = null!;
    public Sprite Fuel = null!, Health = null!, Nitro = null!, Dial = null!, Panel = null!;
    public AlphaTween PanelFade = null!;
    public PositionTween PanelSlide = null!;
    public Slider Volume = null!;
    public TextInput NameInput = null!;
    public Button ToastButton = null!, HideButton = null!, ShowButton = null!;

    /// <summary>
    /// Filled once in Awake and indexed by Update, so changing numbers do not create a new string
    /// every frame.
    /// </summary>
    private readonly string[] _counters = new string[1000];
    private readonly string[] _percent = new string[101];
    private readonly string[] _clock = new string[600];
    /// <summary>
    /// No volume rounds to -1 on a 0..1 slider, so the first Update always writes the label.
    /// </summary>
    private int _shownVolume = -1;

    /// <summary>Builds the sample on a new canvas of <paramref name="scene"/>; the panel starts tweening in at once.</summary>
    public static UiShowcase Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Showcase UI");
        // Added before any widget field is set; Awake therefore touches only its own string
        // tables, and code added there must not rely on the widgets.
        var s = canvas.GameObject.AddComponent<UiShowcase>();
        s.Canvas = canvas;
        var root = canvas.Transform;

        s.Cash = UiFactory.Label(root, "Cash", "£ 0000000", new Vector2(0.3f, 0), new Vector2(0, 18), new Vector2(260, 52), 40, HorizontalAlign.Center);
        s.Cash.Bold = true;
        s.Clock = UiFactory.Label(root, "Clock", "05:00", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(160, 52), 40, HorizontalAlign.Center);
        s.Clock.Color = UiStyle.Accent;

        s.Fuel = Bar(root, "Fuel", "FUEL", 0, UiStyle.Accent);
        s.Health = Bar(root, "Health", "HEALTH", 1, new Color(0.35f, 0.85f, 0.4f));
        s.Nitro = Bar(root, "Nitro", "NITRO", 2, new Color(0.3f, 0.7f, 1f));

        var dialBack = UiFactory.Panel(root, "Speedometer", new Vector2(1, 1), new Vector2(-28, -28), new Vector2(190, 190));
        // Half of the 190 side, which turns the square panel into a disc; the hub's 60 on a 120
        // side does the same.
        dialBack.CornerRadius = 95f;
        s.Dial = UiFactory.Sprite(dialBack.Transform, "Dial", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170), UiStyle.Accent.WithAlpha(0.85f));
        // With no picture set, the radial fill is a round pie. The 120-wide hub covers its middle,
        // so a ring 25 units wide shows of the 170-wide dial.
        s.Dial.Fill = FillMethod.Radial360;
        s.Dial.Origin = FillOrigin.Bottom;
        // Sprites take the pointer by default; the purely decorative ones here opt out.
        s.Dial.RaycastTarget = false;
        var hub = UiFactory.Sprite(dialBack.Transform, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), UiStyle.Panel.WithAlpha(1f));
        hub.CornerRadius = 60f;
        s.Speed = UiFactory.Label(hub.Transform, "Speed", "000", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(110, 56), 44, HorizontalAlign.Center);
        s.Speed.Bold = true;
        UiFactory.Label(hub.Transform, "Unit", "mph", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(110, 24), 18, HorizontalAlign.Center).Color = UiStyle.TextDim;

        var map = UiFactory.Panel(root, "Minimap", new Vector2(1, 0), new Vector2(-100, 18), new Vector2(200, 200), accentEdge: true);
        var road = UiFactory.Sprite(map.Transform, "Road", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 180), new Color(0.23f, 0.24f, 0.26f));
        road.RaycastTarget = false;
        var taxi = UiFactory.Sprite(map.Transform, "Taxi", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14), UiStyle.Accent);
        taxi.CornerRadius = 7f;
        UiFactory.Label(map.Transform, "Road name", "Station Road", new Vector2(0.5f, 1), new Vector2(0, 34), new Vector2(220, 28), 20, HorizontalAlign.Center);

        UiFactory.Button(root, "Pause", "II", new Vector2(0, 0), new Vector2(18, 18), new Vector2(64, 64), fontSize: 28);
        UiFactory.Button(root, "Camera", "CAM", new Vector2(1, 0), new Vector2(-18, 250), new Vector2(80, 44), fontSize: 18);

        // the panel: fades and slides in from the right
        s.Panel = UiFactory.Panel(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 430), accentEdge: true);
        var p = s.Panel.Transform;
        var title = UiFactory.Label(p, "Title", "Settings — £ café", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(480, 48), 32, HorizontalAlign.Center);
        title.Bold = true;
        // Labels from the factory come with an outline, so the panel's own text switches it off.
        title.Outline = false;
        var body = UiFactory.Label(p, "Body", "Drag the slider, type a name with £ or é, and try the buttons. The panel slides while the game is paused.",
                                   new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(460, 80), 20);
        body.Wrap = true;
        body.Outline = false;
        body.VerticalAlign = VerticalAlign.Top;
        UiFactory.Label(p, "Volume label", "Volume", new Vector2(0, 0), new Vector2(30, 168), new Vector2(120, 32), 22).Outline = false;
        s.Volume = UiFactory.Slider(p, "Volume", new Vector2(0, 0), new Vector2(150, 168), new Vector2(260, 32), 0.8f);
        s.VolumeValue = UiFactory.Label(p, "Volume value", "80", new Vector2(0, 0), new Vector2(420, 168), new Vector2(70, 32), 22, HorizontalAlign.Right);
        s.VolumeValue.Outline = false;
        s.NameInput = UiFactory.TextInput(p, "Name", new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(460, 50), maxLength: 16);
        s.ToastButton = UiFactory.Button(p, "Toast", "Toast", new Vector2(0, 1), new Vector2(30, -28), new Vector2(210, 56));
        s.HideButton = UiFactory.Button(p, "Hide", "Hide", new Vector2(1, 1), new Vector2(-30, -28), new Vector2(210, 56));
        // A child of the canvas root rather than of the panel, so it does not fade out with the
        // panel and can bring it back.
        s.ShowButton = UiFactory.Button(root, "Show", "Panel", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(160, 40), fontSize: 20);

        // Also sets the panel's alpha to 0 at once, so it is not seen at full strength before
        // Start plays the fade.
        s.PanelFade = UiFactory.FadeTween(s.Panel);
        // Takes the panel's current position as the end of the slide, so the panel must be placed
        // first; it travels from 360 units right of the centre to the centre.
        s.PanelSlide = UiFactory.SlideTween(s.Panel, new Vector2(360, 0));
        s.ToastButton.AddOperation(s.ShowToast);
        // Fade and slide are separate tweens and must be played together. Each turns round from
        // its current progress, so hiding halfway through the entrance does not jump. Both tweens
        // must exist by now, because the handlers bind to them here.
        s.HideButton.AddOperation(s.PanelFade.PlayReverse).AddOperation(s.PanelSlide.PlayReverse);
        s.ShowButton.AddOperation(s.PanelFade.PlayForward).AddOperation(s.PanelSlide.PlayForward);
        return s;
    }

    /// <summary>
    /// Makes one gauge and returns its fill sprite, whose FillAmount Update drives. Rows stack
    /// upwards from the bottom left, 44 units apart: rows 0, 1 and 2 sit at -28, -72 and -116,
    /// leaving 10 units between the 34-high panels.
    /// </summary>
    private static Sprite Bar(Transform root, string name, string caption, int row, Color color)
    {
        var back = UiFactory.Panel(root, name + " gauge", new Vector2(0, 1), new Vector2(24, -28 - 44 * row), new Vector2(300, 34));
        back.CornerRadius = 10f;
        // the track first, the fill over it
        var track = UiFactory.Sprite(back.Transform, name + " track", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(204, 20), UiStyle.Track);
        track.CornerRadius = 6f;
        track.RaycastTarget = false;
        // Same place and size as the track, so the uncovered part of the track reads as the empty
        // share of the gauge.
        var fill = UiFactory.Sprite(back.Transform, name, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(204, 20), color);
        fill.Fill = FillMethod.Horizontal;
        fill.CornerRadius = 6f;
        fill.RaycastTarget = false;
        UiFactory.Label(back.Transform, name + " caption", caption, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(80, 24), 16).Bold = true;
        return fill;
    }

    public void ShowToast() => UiSystem.Of(App).ShowToast("Sorry! No Ad Available Right Now. Try Again Later");

    protected internal override void Awake()
    {
        for (int i = 0; i < _counters.Length; i++) _counters[i] = i.ToString("000");
        for (int i = 0; i < _percent.Length; i++) _percent[i] = i.ToString();
        for (int i = 0; i < _clock.Length; i++) _clock[i] = $"{i / 60:00}:{i % 60:00}";
    }

    protected internal override void Start()
    {
        PanelFade.PlayForward();
        PanelSlide.PlayForward();
    }

    protected internal override void Update()
    {
        float t = (float)App.Time.UnscaledSeconds;
        // Swings between 0 and 1, which keeps the speed below within 0..88 and health within
        // 0.35..0.95.
        float wave = 0.5f + 0.5f * MathF.Sin(t * 0.7f);
        // Drains in 50 seconds, then jumps back to full: at 60 seconds, 1.2 % 1 leaves 0.2, so the
        // bar shows 0.8.
        Fuel.FillAmount = 1f - (t * 0.02f % 1f);
        Health.FillAmount = 0.35f + 0.6f * wave;
        Nitro.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        int speed = (int)(wave * 88f);
        // The dial's full turn stands for 120, so the top speed of 88 fills about 0.73 of it, or
        // 264 degrees clockwise from the bottom.
        Dial.FillAmount = speed / 120f;
        Speed.Text = _counters[speed];
        Cash.Text = CashText(1234 + (int)(t * 3f));
        // The remainder is taken before the subtraction, so the index runs from 299 down to 0 and
        // starts again: at 61 seconds it is 238, shown as "03:58".
        Clock.Text = _clock[Math.Max(0, 299 - (int)t % 300)];
        int vol = (int)MathF.Round(Volume.Value * 100f);
        // The table holds 0 to 100, so the slider's value must stay within 0..1 or the index falls
        // outside it. The label is written only when the rounded percentage changes.
        if (vol != _shownVolume) { _shownVolume = vol; VolumeValue.Text = _percent[vol]; }
    }

    private string _cashText = "";
    private int _cashValue = -1;

    /// <summary>
    /// Keeps the last amount and its text, so a string is built only when the whole number changes,
    /// about three times a second, not every frame. At 10 seconds the value is 1264, shown as "£
    /// 0001264".
    /// </summary>
    private string CashText(int value)
    {
        if (value == _cashValue) return _cashText;
        _cashValue = value;
        _cashText = "£ " + value.ToString("0000000");
        return _cashText;
    }
}
