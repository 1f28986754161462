using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Showcase;

/// <summary>Small builders for the showcase and bench scenes: boxes, buildings with window bands, a simple car.</summary>
internal static class Props
{
    public static readonly Color Asphalt = Color.FromHex("#3A3D42");
    public static readonly Color Pavement = Color.FromHex("#B9B4AA");
    public static readonly Color Park = Color.FromHex("#6DA544");
    public static readonly Color TaxiYellow = Color.FromHex("#F5C518");
    public static readonly Color LaneWhite = Color.FromHex("#EDEDE8");
    public static readonly Color Glass = Color.FromHex("#5B7FA3");

    public static readonly Color[] BuildingColors =
    [
        Color.FromHex("#A8553F"), // brick
        Color.FromHex("#D8C29A"), // sandstone
        Color.FromHex("#EDE3CC"), // cream
        Color.FromHex("#6F7A86"), // slate
        Color.FromHex("#8FB3CF"), // glass blue
    ];

    public static MeshRenderer Box(Scene scene, string name, Vector3 position, Vector3 size, Material material,
                                   bool isStatic, Transform? parent = null)
    {
        var go = scene.Create(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Box;
        r.SharedMaterial = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>A building standing on the ground at (x, z): a block with darker window bands on every floor.</summary>
    public static void Building(Scene scene, float x, float z, Vector3 size, Material wall, Material windows)
    {
        Box(scene, "Building", new Vector3(x, size.Y * 0.5f, z), size, wall, true);
        int floors = Math.Max(1, (int)(size.Y / 3.5f) - 1);
        for (int f = 0; f < floors; f++)
        {
            float y = 2.6f + f * 3.5f;
            if (y + 1.2f > size.Y) break;
            Box(scene, "Windows", new Vector3(x, y, z), new Vector3(size.X + 0.12f, 1.3f, size.Z + 0.12f), windows, true);
        }
    }

    /// <summary>A car made of boxes and wheels, its origin on the ground, facing +Z. Returns the root.</summary>
    public static GameObject Car(Scene scene, string name, Material body, Material cabin, Material wheel, Material lights)
    {
        var root = scene.Create(name);
        var t = root.Transform;
        Box(scene, "Body", new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.5f), body, false, t);
        Box(scene, "Cabin", new Vector3(0, 1.25f, -0.3f), new Vector3(1.6f, 0.6f, 2.3f), cabin, false, t);
        Box(scene, "Roof", new Vector3(0, 1.58f, -0.3f), new Vector3(1.62f, 0.08f, 2.2f), body, false, t);
        Box(scene, "BrakeLights", new Vector3(0, 0.75f, -2.26f), new Vector3(1.5f, 0.16f, 0.04f), lights, false, t);
        for (int i = 0; i < 4; i++)
        {
            var w = scene.Create("Wheel", t);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.85f : 0.85f, 0.36f, i < 2 ? 1.45f : -1.45f);
            w.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            w.Transform.LocalScale = new Vector3(0.72f, 0.13f, 0.72f);
            var r = w.AddComponent<MeshRenderer>();
            r.Primitive = PrimitiveShape.Cylinder;
            r.SharedMaterial = wheel;
        }
        return root;
    }

    /// <summary>The late-afternoon look: low warm sun from the west, soft blue sky, light haze.</summary>
    public static void Daylight(Scene scene, float fogStart, float fogEnd)
    {
        var look = scene.Render;
        look.SkyColor = Color.FromHex("#7FB2E5");
        look.SkyHorizonColor = Color.FromHex("#F3D9B1");
        look.FogColor = Color.FromHex("#D6DDE3");
        look.AmbientColor = new Color(0.50f, 0.53f, 0.60f);
        look.Fog = true;
        look.FogStart = fogStart;
        look.FogEnd = fogEnd;
        var sun = scene.Create("Sun");
        // shining from the west (-X) towards the east, 25 degrees above the horizon, a little from the south
        sun.Transform.LocalRotation = MathUtil.Euler(25, 75, 0);
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFE1B5");
        light.Intensity = 0.95f;
    }
}
