using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Showcase;

/// <summary>
/// A small plaza that shows what the renderer and the UI can do: ground, a ring road with two cars going
/// round, buildings with window bands, a red box in the middle of the view, a spinning lantern with a
/// glowing top, a screen showing the view of a second camera from above, a chequered taxi-rank sign and a
/// ramp built in code wearing the same picture, sky, sun and haze.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    public static void Build(Scene scene)
    {
        Props.Daylight(scene, fogStart: 90f, fogEnd: 320f);

        var grass = new Material(Props.Park, "grass");
        var asphalt = new Material(Props.Asphalt, "asphalt");
        var pavement = new Material(Props.Pavement, "pavement");
        var dash = new Material(Props.LaneWhite, "lane dash");
        var windows = new Material(Props.Glass, "windows");
        var walls = new Material[Props.BuildingColors.Length];
        for (int i = 0; i < walls.Length; i++) walls[i] = new Material(Props.BuildingColors[i], "wall " + i);

        var ground = scene.Create("Ground");
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Primitive = PrimitiveShape.Plane;
        gr.SharedMaterial = grass;
        gr.IsStatic = true;

        Props.Box(scene, "Plaza", new Vector3(0, 0.05f, 0), new Vector3(26, 0.1f, 26), pavement, true);
        Props.Box(scene, "Kerb", new Vector3(0, 0.04f, 0), new Vector3(27, 0.08f, 27), dash, true);

        // trees on the lawn between the plaza and the ring road
        var trunk = new Material(Color.FromHex("#6B4A2F"), "trunk");
        var leaves = new Material(Color.FromHex("#4F8A3A"), "leaves");
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.PI * 2f * (i + 0.5f) / 16f;
            var p = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 20.5f;
            var t = scene.Create("Trunk");
            t.Transform.LocalPosition = p + new Vector3(0, 1.2f, 0);
            t.Transform.LocalScale = new Vector3(0.35f, 1.2f, 0.35f);
            var tr = t.AddComponent<MeshRenderer>();
            tr.Primitive = PrimitiveShape.Cylinder; tr.SharedMaterial = trunk; tr.IsStatic = true;
            var c = scene.Create("Crown");
            c.Transform.LocalPosition = p + new Vector3(0, 3.4f, 0);
            c.Transform.LocalScale = new Vector3(2.8f, 2.6f, 2.8f);
            var cr = c.AddComponent<MeshRenderer>();
            cr.Primitive = PrimitiveShape.Sphere; cr.SharedMaterial = leaves; cr.IsStatic = true;
        }

        // ring road, built of short straight pieces
        const float ringRadius = 30f;
        const int pieces = 32;
        for (int i = 0; i < pieces; i++)
        {
            float a = MathF.PI * 2f * i / pieces;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var rot = MathUtil.LookRotation(new Vector3(dir.Z, 0, -dir.X));
            float len = 2f * MathF.PI * ringRadius / pieces + 0.4f;
            var road = Props.Box(scene, "Road", dir * ringRadius + new Vector3(0, 0.06f, 0), new Vector3(10, 0.12f, len), asphalt, true);
            road.Transform.LocalRotation = rot;
            var d = Props.Box(scene, "Dash", dir * ringRadius + new Vector3(0, 0.13f, 0), new Vector3(0.25f, 0.02f, len * 0.5f), dash, true);
            d.Transform.LocalRotation = rot;
        }

        // buildings on the blocks around the ring
        var rng = new Random(7);
        for (int gx = -4; gx <= 4; gx++)
            for (int gz = -4; gz <= 4; gz++)
            {
                var c = new Vector3(gx * 24f, 0, gz * 24f);
                if (c.Length() < ringRadius + 17f) continue;
                float far = MathF.Min(1f, (c.Length() - 40f) / 60f);
                var size = new Vector3(14 + rng.Next(6), 8 + rng.Next(10) + far * rng.Next(45), 14 + rng.Next(6));
                Props.Building(scene, c.X, c.Z, size, walls[rng.Next(walls.Length)], windows);
            }

        // the red box in the middle of the view
        var red = new Material(new Color(0.9f, 0.08f, 0.06f), "red");
        Props.Box(scene, "RedBox", new Vector3(0, 1.2f, 0), new Vector3(2.4f, 2.4f, 2.4f), red, false);

        // a spinning lantern with an emissive top
        var post = new Material(Color.FromHex("#2E3238"), "post");
        var glow = new Material(Props.TaxiYellow, "glow") { Emission = Props.TaxiYellow * 0.6f };
        var lantern = scene.Create("Lantern");
        lantern.Transform.LocalPosition = new Vector3(-7, 0, 3);
        lantern.AddComponent<Spinner>().DegreesPerSecond = 45f;
        var pole = scene.Create("Pole", lantern.Transform);
        pole.Transform.LocalPosition = new Vector3(0, 2, 0);
        pole.Transform.LocalScale = new Vector3(0.35f, 2f, 0.35f);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Primitive = PrimitiveShape.Cylinder;
        pr.SharedMaterial = post;
        var lamp = scene.Create("Lamp", lantern.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 4.6f, 0);
        lamp.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        var lr = lamp.AddComponent<MeshRenderer>();
        lr.Primitive = PrimitiveShape.Sphere;
        lr.SharedMaterial = glow;
        Props.Box(scene, "Arm", new Vector3(0.9f, 3.7f, 0), new Vector3(1.8f, 0.2f, 0.2f), post, false, lantern.Transform);

        // two cars going round the ring in opposite directions; the taxi's brake lights glow
        var wheel = new Material(Color.FromHex("#1C1D20"), "tyre");
        var cabin = new Material(Color.FromHex("#2B3540"), "cabin glass");
        var brake = new Material(new Color(0.5f, 0.05f, 0.05f), "brake lights") { Emission = new Color(0.8f, 0.1f, 0.08f) };
        var taxi = Props.Car(scene, "Taxi", new Material(Props.TaxiYellow, "taxi paint"), cabin, wheel, brake);
        var d1 = taxi.AddComponent<CircleDriver>();
        d1.Radius = ringRadius - 2.5f; d1.Speed = 9f; d1.Angle = -0.5f;
        var blue = Props.Car(scene, "Car", new Material(Color.FromHex("#3E6FB0"), "blue paint"), cabin, wheel, brake);
        var d2 = blue.AddComponent<CircleDriver>();
        d2.Radius = ringRadius + 2.5f; d2.Speed = 7f; d2.Angle = 0.9f; d2.Clockwise = false;

        // a camera high above the plaza, seen on a screen beside the red box
        var overview = new RenderTexture(256, 256);
        var top = scene.Create("OverviewCamera");
        top.Transform.LocalPosition = new Vector3(0, 90, 0);
        top.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        var topCam = top.AddComponent<Camera>();
        topCam.TargetTexture = overview;
        topCam.FieldOfView = 50f;
        topCam.FarClip = 200f;
        var screenFrame = Props.Box(scene, "ScreenFrame", new Vector3(6.5f, 3.2f, 2.05f), new Vector3(4.6f, 4.6f, 0.1f), post, false);
        Props.Box(scene, "ScreenPost", new Vector3(6.5f, 0.9f, 2.1f), new Vector3(0.25f, 1.8f, 0.25f), post, false);
        _ = screenFrame;
        var screen = scene.Create("Screen");
        screen.Transform.LocalPosition = new Vector3(6.5f, 3.2f, 1.98f);
        screen.Transform.LocalScale = new Vector3(4.2f, 4.2f, 1f);
        var sr = screen.AddComponent<MeshRenderer>();
        sr.Primitive = PrimitiveShape.Quad;
        sr.SharedMaterial = new Material(Color.White, "overview screen") { MainRenderTexture = overview, Unlit = true };

        // a picture made in code: the chequered sign of a taxi rank, and a ramp (a mesh built in code) in it
        var chequer = Chequer(64, 8, Props.TaxiYellow, Color.FromHex("#1C1D20"));
        var signMaterial = new Material(Color.White, "rank sign") { MainTexture = chequer };
        var rank = scene.Create("TaxiRank");
        rank.Transform.LocalPosition = new Vector3(11.5f, 0, 4f);
        rank.Transform.LocalRotation = MathUtil.Euler(0, 36, 0);   // facing the plaza's main view
        Props.Box(scene, "SignPost", new Vector3(0, 1.1f, 0.12f), new Vector3(0.2f, 2.2f, 0.2f), post, true, rank.Transform);
        var sign = scene.Create("RankSign", rank.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 3f, 0);
        sign.Transform.LocalScale = new Vector3(2.4f, 1.6f, 1f);
        var sgn = sign.AddComponent<MeshRenderer>();
        sgn.Primitive = PrimitiveShape.Quad;
        sgn.SharedMaterial = signMaterial;
        sgn.IsStatic = true;
        var ramp = scene.Create("Ramp");
        ramp.Transform.LocalPosition = new Vector3(9f, 0.1f, -6f);
        ramp.Transform.LocalRotation = MathUtil.Euler(0, -30, 0);
        var rr = ramp.AddComponent<MeshRenderer>();
        rr.Mesh = Wedge(new Vector3(3f, 1.2f, 4f));
        rr.SharedMaterial = new Material(Color.White, "ramp") { MainTexture = chequer };
        rr.IsStatic = true;

        ShowcaseUi.Build(scene, overview, d1, chequer);

        // the player's view: the red box straight ahead
        var eye = scene.Create("MainCamera");
        eye.Transform.LocalPosition = new Vector3(-3.5f, 6.5f, -17.5f);
        eye.Transform.LookAt(new Vector3(0, 1.2f, 0));
        var cam = eye.AddComponent<Camera>();
        cam.Depth = 1;
        cam.FieldOfView = 55f;
    }

    /// <summary>A chequerboard of <paramref name="cells"/> × <paramref name="cells"/> squares, crisp when magnified.</summary>
    public static Texture2D Chequer(int size, int cells, Color a, Color b)
    {
        var tex = new Texture2D(size, size, "chequer") { Smooth = false };
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// A ramp of <paramref name="size"/> (width, height, length) standing on its origin: the slope rises from the
    /// front edge (+Z) to the full height at the back (-Z).
    /// </summary>
    public static Mesh Wedge(Vector3 size)
    {
        var b = new PrimitiveMeshes.Builder("ramp");
        float w = size.X * 0.5f, h = size.Y, l = size.Z * 0.5f;
        Vector3 a0 = new(-w, 0, -l), b0 = new(w, 0, -l), c0 = new(w, 0, l), d0 = new(-w, 0, l);
        Vector3 e = new(-w, h, -l), f = new(w, h, -l);
        Quad(b, d0, a0, b0, c0, -Vector3.UnitY);                                       // bottom
        Quad(b, a0, e, f, b0, -Vector3.UnitZ);                                         // back wall
        Quad(b, d0, e, f, c0, Vector3.Normalize(new Vector3(0, size.Z, size.Y)));      // slope
        Tri(b, a0, d0, e, -Vector3.UnitX);
        Tri(b, b0, c0, f, Vector3.UnitX);
        return b.Build();

        // corners in either turning order; put in the world's winding for the given outward normal
        static void Quad(PrimitiveMeshes.Builder b, Vector3 p, Vector3 q, Vector3 r, Vector3 s, Vector3 n)
        {
            if (Vector3.Dot(Vector3.Cross(q - p, r - p), n) >= 0f) b.Quad(p, q, r, s, n);
            else b.Quad(p, s, r, q, n);
        }

        static void Tri(PrimitiveMeshes.Builder b, Vector3 p, Vector3 q, Vector3 r, Vector3 n)
        {
            if (Vector3.Dot(Vector3.Cross(q - p, r - p), n) >= 0f) b.Triangle(p, q, r, n);
            else b.Triangle(p, r, q, n);
        }
    }
}
