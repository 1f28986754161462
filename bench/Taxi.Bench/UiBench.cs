/*
 * Builds a driving HUD in a scene and times one frame of it, made of an engine step followed by
 * the UI's draw list. Build creates the widgets and hands the changing ones to a HudDriver
 * component, whose Update then alters texts, gauge fills and the phone panel's slide as the engine
 * runs. Setup loads that scene, fetches the UI system and warms up through the same Frame method
 * that is measured. The HUD's motion depends only on a frame counter, so it repeats identically
 * from run to run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Bench;

/// <summary>
/// The UI of a full driving HUD (40 widgets: labels whose text changes, bar and pie gauges, buttons, a panel
/// sliding in and out, a slider and a text input) for one frame: the engine frame with its UI step (layout,
/// pointer, typing), then building the draw list the window replays. No window: this is the toolkit's own cost.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class UiFrameBench
{
    private sealed class HudDriver : Component
    {
        public readonly List<Label> Labels = new();
        public readonly List<Sprite> Gauges = new();
        public PositionTween Phone = null!;
        /// <summary>
        /// Holds every text from "000" to "999", made once in Awake, so that Update formats no
        /// strings and the memory figures are not swollen by the driver itself.
        /// </summary>
        private readonly string[] _numbers = new string[1000];
        private int _frame;

        protected override void Awake()
        {
            for (int i = 0; i < _numbers.Length; i++) _numbers[i] = i.ToString("000");
        }

        protected override void Update()
        {
            _frame++;
            // The integer division changes each text once every four frames, and the 37 keeps the
            // labels apart. At frame 8, label 2 shows entry 2 + 74 = 76, which is "076".
            for (int i = 0; i < Labels.Count; i++) Labels[i].Text = _numbers[(_frame / 4 + i * 37) % _numbers.Length];
            // Half a sine around one half keeps the fill between 0 and 1; adding i shifts the
            // phase so the gauges do not move together.
            for (int i = 0; i < Gauges.Count; i++) Gauges[i].FillAmount = 0.5f + 0.5f * MathF.Sin(_frame * 0.05f + i);
            // Reverses the slide once every 60 frames, one second of game time, so the measured
            // average mixes frames with the panel moving and at rest.
            if (_frame % 60 == 0) { if (Phone.IsForward) Phone.PlayReverse(); else Phone.PlayForward(); }
        }
    }

    private App _app = null!;
    private UiSystem _ui = null!;

    public int Widgets { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        _app.Scenes.Register(0, "hud", Build);
        _app.Scenes.LoadScene(0);
        // Must be set before the warm-up below, because Frame reads it.
        _ui = UiSystem.Of(_app);
        _app.Input.SetMousePosition(new Vector2(1200, 40));   // hovering the pause button
        // Four seconds of game time, enough for the phone to be told to turn four times, at frames
        // 60, 120, 180 and 240.
        for (int i = 0; i < 240; i++) Frame();
    }

    private void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "HUD");
        var root = canvas.Transform;
        var driver = scene.Create("driver").AddComponent<HudDriver>();
        var top = new Vector2(0.5f, 0);
        for (int i = 0; i < 6; i++)
        {
            var panel = UiFactory.Panel(root, "stat" + i, new Vector2(0.15f + 0.14f * i, 0), new Vector2(0, 16), new Vector2(150, 48));
            driver.Labels.Add(UiFactory.Label(panel.Transform, "value", "000", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 40), 28, HorizontalAlign.Center));
        }
        for (int i = 0; i < 3; i++)
        {
            var back = UiFactory.Panel(root, "gauge" + i, new Vector2(0, 1), new Vector2(24, -24 - 40 * i), new Vector2(260, 28));
            // The fill is 252 wide and starts 4 in, which leaves a margin of 4 at both ends of the
            // 260 panel.
            var fill = UiFactory.Sprite(back.Transform, "fill", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(252, 20), UiStyle.Accent);
            fill.Fill = FillMethod.Horizontal;
            driver.Gauges.Add(fill);
            // Not handed to the driver, so this text stays constant while the bar beneath it
            // changes.
            UiFactory.Label(back.Transform, "name", "FUEL", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(100, 24), 16);
        }
        var dial = UiFactory.Sprite(root, "speedo", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(180, 180), UiStyle.Accent);
        dial.Fill = FillMethod.Radial360;
        driver.Gauges.Add(dial);
        driver.Labels.Add(UiFactory.Label(dial.Transform, "speed", "000", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 60), 48, HorizontalAlign.Center));
        UiFactory.Button(root, "pause", "II", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(64, 64), () => { });
        UiFactory.Button(root, "camera", "CAM", new Vector2(0, 0), new Vector2(16, 16), new Vector2(64, 64), () => { });
        var phone = UiFactory.Panel(root, "phone", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(280, 420), accentEdge: true);
        // Update uses this without a null check from frame 60 on, so Build has to assign it. The
        // 320 shift is more than the panel's 280 width plus its 24 margin.
        driver.Phone = UiFactory.SlideTween(phone, new Vector2(320, 0));
        var body = UiFactory.Label(phone.Transform, "offer", "Pick up at the station and drive to the park gates", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(240, 120), 22);
        body.Wrap = true;
        UiFactory.Button(phone.Transform, "accept", "Accept", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(200, 52));
        UiFactory.Button(phone.Transform, "decline", "Decline", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(200, 52));
        UiFactory.Slider(phone.Transform, "volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 28), 0.5f);
        UiFactory.TextInput(phone.Transform, "promo", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(220, 44));
        for (int i = 0; i < 3; i++)
            UiFactory.Sprite(root, "dot" + i, top, new Vector2(-40 + 40 * i, 80), new Vector2(16, 16), Color.White).CornerRadius = 8;
        var map = UiFactory.Panel(root, "minimap", new Vector2(1, 0), new Vector2(-96, 16), new Vector2(200, 200));
        UiFactory.Label(map.Transform, "road", "Station Road", new Vector2(0.5f, 1), new Vector2(0, 30), new Vector2(200, 28), 20, HorizontalAlign.Center);
        // Taken last, once the whole tree exists; widgets added after this line would not be
        // counted.
        Widgets = CountWidgets(root);
    }

    /// <summary>
    /// Counts widgets below the given transform, not one on the transform itself. A child without a
    /// widget adds nothing but is still searched, so widgets nested under plain objects are found.
    /// </summary>
    private static int CountWidgets(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.GetComponent<Widget>() != null) n++;
            n += CountWidgets(t.GetChild(i));
        }
        return n;
    }

    /// <summary>One 60 fps frame of the HUD: engine frame with the UI step, then the draw list.</summary>
    [Benchmark]
    public int Frame()
    {
        _app.RunFrame(1f / 60f);
        // The engine step comes first so that the list reflects this frame's texts and layout.
        // Returning the count gives BenchmarkDotNet a result to consume, so the work cannot be
        // optimised away.
        return _ui.BuildDrawList().Count;
    }
}
