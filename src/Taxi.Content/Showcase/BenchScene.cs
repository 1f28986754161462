/*
 * Fills an empty scene with a fixed workload for timing the renderer: static city blocks first,
 * then moving cars, the camera and finally the HUD. The layout comes from loop arithmetic plus one
 * seeded random generator, so the same sequence of draws gives the same city on each run. Build
 * does the 3D part through the Props helpers and hands each car to a CircleDriver, which moves it
 * every frame; it then calls BuildHud, whose widget count it ignores.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Showcase;

/// <summary>
/// The drawing benchmark: a city of 3,000 static boxes (1,000 buildings with two window bands each) on a
/// grid of roads, 60 cars of eight parts each driving round the blocks, and a HUD of 40 widgets, seen from
/// a fixed camera above the roofs that sees most of the city.
/// </summary>
public static class BenchScene
{
    /// <summary>
    /// DevScenes lists this scene under its own literal "bench", so a change here does not change
    /// the name used there.
    /// </summary>
    public const string Name = "bench";
    /// <summary>
    /// An upper limit: the grid has room for 100 blocks × 10 = 1,000, so a larger value adds
    /// nothing, while a smaller one leaves the last blocks with bare pavement.
    /// </summary>
    public const int Buildings = 1000;
    public const int Cars = 60;

    public static void Build(Scene scene)
    {
        Props.Daylight(scene, fogStart: 150f, fogEnd: 450f);
        // The draw order is part of the layout: two draws per building (height, wall), then two
        // per car (speed, angle). An extra draw in between changes everything after it.
        var rng = new Random(11);
        var asphalt = new Material(Props.Asphalt, "asphalt");
        var pavement = new Material(Props.Pavement, "pavement");
        var windows = new Material(Props.Glass, "windows");
        var walls = new Material[Props.BuildingColors.Length];
        for (int i = 0; i < walls.Length; i++) walls[i] = new Material(Props.BuildingColors[i], "wall " + i);

        // 10 × 10 blocks of 60 m with 10 m roads; ten buildings on each block
        const float block = 60f, road = 10f, pitch = block + road;
        const int blocks = 10;
        // 700 m across gives 350, which centres the city on the origin; block centres run from
        // -315 to 315.
        float half = blocks * pitch * 0.5f;
        var ground = scene.Create("Ground");
        ground.Transform.LocalScale = new Vector3(blocks * pitch / 10f + 20f, 1, blocks * pitch / 10f + 20f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Primitive = PrimitiveShape.Plane;
        gr.SharedMaterial = asphalt;
        gr.IsStatic = true;

        int built = 0;
        for (int bx = 0; bx < blocks; bx++)
            for (int bz = 0; bz < blocks; bz++)
            {
                float cx = -half + bx * pitch + pitch * 0.5f, cz = -half + bz * pitch + pitch * 0.5f;
                Props.Box(scene, "Pavement", new Vector3(cx, 0.1f, cz), new Vector3(block, 0.2f, block), pavement, true);
                for (int i = 0; i < 10 && built < Buildings; i++, built++)
                {
                    // Two rows of five: x runs from cx - 22 to cx + 22 in steps of 11, leaving 2 m
                    // between 9 m wide buildings, and i 0 to 4 take the row at cz - 14, 5 to 9 the
                    // one at cz + 14.
                    float x = cx - block * 0.5f + 8f + (i % 5) * 11f;
                    float z = cz + (i < 5 ? -14f : 14f);
                    // Whole metres from 8 to 52, since Next leaves out its upper bound; the camera
                    // height of 60 depends on this limit.
                    float h = 8 + rng.Next(45);
                    var wall = walls[rng.Next(walls.Length)];
                    Props.Box(scene, "Building", new Vector3(x, h * 0.5f, z), new Vector3(9, h, 16), wall, true);
                    // Each band is 0.1 m larger than the wall in width and depth, so it stands 5
                    // cm proud on every side instead of sharing the wall's surface and flickering.
                    Props.Box(scene, "Windows", new Vector3(x, h * 0.35f, z), new Vector3(9.1f, 1.3f, 16.1f), windows, true);
                    Props.Box(scene, "Windows", new Vector3(x, h * 0.7f, z), new Vector3(9.1f, 1.3f, 16.1f), windows, true);
                }
            }

        var wheel = new Material(Color.FromHex("#1C1D20"), "tyre");
        var cabin = new Material(Color.FromHex("#2B3540"), "cabin glass");
        var brake = new Material(new Color(0.5f, 0.05f, 0.05f), "brake lights") { Emission = new Color(0.8f, 0.1f, 0.08f) };
        var paints = new[] { new Material(Props.TaxiYellow, "taxi"), new Material(Color.FromHex("#3E6FB0"), "blue"),
                             new Material(Color.FromHex("#C8CCD0"), "silver"), new Material(Color.FromHex("#8C2B2B"), "maroon") };
        for (int i = 0; i < Cars; i++)
        {
            var car = Props.Car(scene, "Car", paints[i % paints.Length], cabin, wheel, brake);
            var d = car.AddComponent<CircleDriver>();
            // Cars fill every second row of blocks: i / 10 gives 0 to 5, so bz is 0, 2, 4, 6, 8,
            // then 0 again. Car 23 gets block (3, 4), centred at (-105, -35), and cars 50 to 59
            // share the circles of cars 0 to 9, in the same direction.
            int bx = i % blocks, bz = (i / blocks) * 2 % blocks;
            d.Center = new Vector3(-half + bx * pitch + pitch * 0.5f, 0, -half + bz * pitch + pitch * 0.5f);
            // Lies within the road (30 to 40 m from the centre) at the middle of each side and
            // cuts across the pavement corners, still outside the buildings, whose furthest
            // corners are about 34.4 m out.
            d.Radius = 38f;
            d.Speed = 8f + rng.Next(8);
            d.Angle = (float)(rng.NextDouble() * Math.PI * 2);
            d.Clockwise = i % 2 == 0;
        }

        // a fixed view over the city from a little above the roofs, so that runs compare
        var eye = scene.Create("Camera");
        // Must be set before LookAt, which aims from the current position.
        eye.Transform.LocalPosition = new Vector3(-half * 0.6f, 60f, -half * 0.6f);
        eye.Transform.LookAt(new Vector3(0, 0, 0));
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // The opposite corner of the city is about 794 m from the camera, so it is just inside
        // this range; moving the camera further back would clip it.
        cam.FarClip = 800f;

        BuildHud(scene);
    }

    /// <summary>A HUD of 40 widgets: panels, labels, bars, a radial gauge, buttons, a slider and a text field.</summary>
    public static int BuildHud(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "BenchHud");
        var root = canvas.Transform;
        // Anchors run from 0 at the left or top to 1 at the right or bottom, so offsets from the
        // right and bottom edges are negative to bring a widget inwards.
        var top = UiFactory.Panel(root, "Top", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(520, 56), accentEdge: true);
        UiFactory.Label(top.Transform, "Cash", "£ 0001250", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(220, 48), 30).Bold = true;
        UiFactory.Label(top.Transform, "Clock", "02:45", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(200, 48), 30, HorizontalAlign.Right);
        var gauges = UiFactory.Panel(root, "Gauges", new Vector2(0, 1), new Vector2(16, -16), new Vector2(380, 170));
        for (int i = 0; i < 3; i++)
        {
            UiFactory.Label(gauges.Transform, "GaugeLabel", i == 0 ? "FUEL" : i == 1 ? "HEALTH" : "NITRO", new Vector2(0, 0), new Vector2(12, 12 + i * 50), new Vector2(100, 34), 20);
            var track = UiFactory.Sprite(gauges.Transform, "Track", new Vector2(0, 0), new Vector2(110, 18 + i * 50), new Vector2(250, 22), UiStyle.Track);
            track.CornerRadius = 6;
            var fill = UiFactory.Sprite(track.Transform, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(250, 22), UiStyle.Accent);
            fill.Fill = FillMethod.Horizontal;
            // Gives 0.3, 0.6 and 0.9, so the three bars are drawn at different partial fills.
            fill.FillAmount = 0.3f + 0.3f * i;
        }
        var speed = UiFactory.Panel(root, "Speed", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(220, 220), accentEdge: true);
        var dial = UiFactory.Sprite(speed.Transform, "Dial", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180), Color.FromHex("#4FB3FF"));
        dial.Fill = FillMethod.Radial360;
        dial.FillAmount = 0.62f;
        // Half of the 180 side, which rounds the square into a disc; resize both together.
        dial.CornerRadius = 90;
        UiFactory.Label(speed.Transform, "Mph", "045", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 60), 48, HorizontalAlign.Center).Bold = true;
        UiFactory.Label(speed.Transform, "Unit", "mph", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(100, 30), 20, HorizontalAlign.Center);
        UiFactory.Button(root, "Pause", "II", new Vector2(0, 0), new Vector2(16, 16), new Vector2(56, 56));
        UiFactory.Button(root, "CameraButton", "Cam", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(84, 56));
        var phone = UiFactory.Panel(root, "Phone", new Vector2(1, 0.5f), new Vector2(-16, -40), new Vector2(240, 300), accentEdge: true);
        UiFactory.Label(phone.Transform, "Title", "New ride", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(220, 36), 26, HorizontalAlign.Center).Bold = true;
        for (int i = 0; i < 4; i++)
            UiFactory.Label(phone.Transform, "Line", "Fare £ 012", new Vector2(0, 0), new Vector2(14, 56 + i * 34), new Vector2(210, 30), 20);
        UiFactory.Button(phone.Transform, "Accept", "Accept", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(200, 44));
        UiFactory.Slider(phone.Transform, "Volume", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(200, 24), 0.6f);
        UiFactory.TextInput(root, "Promo", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(300, 48), "click to type", 12);
        UiFactory.Label(root, "Road", "Harbour Street", new Vector2(1, 0), new Vector2(-120, 80), new Vector2(220, 30), 22, HorizontalAlign.Right);

        // Counted from the finished tree, so widgets must be added above this point to be
        // included; inactive ones count too.
        var all = new List<Widget>();
        canvas.GameObject.GetComponentsInChildren(all, includeInactive: true);
        return all.Count - 1;   // the canvas itself is not counted
    }
}
