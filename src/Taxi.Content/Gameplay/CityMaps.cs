using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using T = Taxi.Content.City.CityTables;

namespace Taxi.Content.Gameplay;

/// <summary>
/// The city as a map, made once from the plan (blocks, river, road graph), never by drawing the city again:
/// a picture for the map screen and a flat drawing on a layer of its own for the minimap's camera.
/// </summary>
public static class CityMaps
{
    /// <summary>Layer of the minimap's drawing and icons; only the minimap camera sees it.</summary>
    public const int MinimapLayer = 12;
    /// <summary>The minimap's drawing lies this far below the city, out of sight of every other camera.</summary>
    public const float MinimapPlaneY = -60f;

    public static readonly Color Land = Color.FromHex("#E9E2D3");
    public static readonly Color BuildingBlock = Color.FromHex("#D6C9B1");
    public static readonly Color ParkGreen = Color.FromHex("#8CC063");
    public static readonly Color SquareStone = Color.FromHex("#EFE3B8");
    public static readonly Color StationGrey = Color.FromHex("#B4A9A0");
    public static readonly Color Water = Color.FromHex("#5B93C7");
    public static readonly Color Road = Color.FromHex("#FFFFFF");
    public static readonly Color MiniRoad = Color.FromHex("#5A5F68");
    public static readonly Color MiniBlock = Color.FromHex("#2A2F36");
    public static readonly Color MiniPark = Color.FromHex("#3C6B33");
    public static readonly Color MiniWater = Color.FromHex("#2E5C8A");

    /// <summary>The part of the world the map shows (the road grid with a margin).</summary>
    public static Rect2 Bounds(CityLayout l) => l.Extent.Inflate(30f);

    /// <summary>The map picture, one pixel per <paramref name="metresPerPixel"/> metres, north up.</summary>
    public static Texture2D Picture(CityLayout l, float metresPerPixel = 1f)
    {
        var b = Bounds(l);
        int w = (int)MathF.Ceiling(b.Width / metresPerPixel), h = (int)MathF.Ceiling(b.Depth / metresPerPixel);
        var tex = new Texture2D(w, h, "city map") { Repeat = false };
        void Fill(Rect2 r, Color c)
        {
            int x0 = (int)MathF.Floor((r.X0 - b.X0) / metresPerPixel), x1 = (int)MathF.Ceiling((r.X1 - b.X0) / metresPerPixel);
            int y0 = (int)MathF.Floor((b.Z1 - r.Z1) / metresPerPixel), y1 = (int)MathF.Ceiling((b.Z1 - r.Z0) / metresPerPixel);
            x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(w, x1); y1 = Math.Min(h, y1);
            byte R = c.R8, G = c.G8, B = c.B8;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * w + x) * 4;
                    tex.Pixels[i] = R; tex.Pixels[i + 1] = G; tex.Pixels[i + 2] = B; tex.Pixels[i + 3] = 255;
                }
        }
        Fill(b, Land);
        foreach (var block in l.Blocks) Fill(block.Area, BlockColour(block.Kind, false));
        Fill(l.River, Water);
        foreach (var r in Roads(l)) Fill(r, Road);
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Where a world point lies on the picture, as fractions of its width and height from the top left.</summary>
    public static Vector2 PictureFraction(CityLayout l, Vector3 world)
    {
        var b = Bounds(l);
        return new Vector2((world.X - b.X0) / b.Width, (b.Z1 - world.Z) / b.Depth);
    }

    /// <summary>The flat drawing the minimap camera looks at: blocks, water and roads, in one mesh.</summary>
    public static GameObject MinimapDrawing(Scene scene, CityLayout l, Transform? parent = null)
    {
        var mb = new MeshBuilder();
        var b = Bounds(l).Inflate(200f);
        Flat(mb, b, MiniBlock, 0f);
        foreach (var block in l.Blocks) Flat(mb, block.Area, BlockColour(block.Kind, true), 0.02f);
        Flat(mb, new Rect2(b.X0, l.River.Z0, b.X1, l.River.Z1), MiniWater, 0.04f);
        foreach (var r in Roads(l)) Flat(mb, r, MiniRoad, 0.06f);
        var go = scene.Create("Minimap drawing", parent);
        go.Layer = MinimapLayer;
        go.Transform.Position = new Vector3(0, MinimapPlaneY, 0);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mb.ToMesh("minimap");
        renderer.SharedMaterial = new Material(Color.White, "minimap") { Unlit = true };
        renderer.CastShadows = false;
        return go;
    }

    /// <summary>A flat mark on the minimap's layer (a ride point's icon, the taxi).</summary>
    public static GameObject Mark(Scene scene, string name, Transform? parent, Vector3 world, float size, Color colour, bool arrow = false)
    {
        var mb = new MeshBuilder();
        if (arrow)
        {
            float s = size * 0.5f;
            mb.Tri(new Vector3(0, 0, s * 1.3f), new Vector3(s, 0, -s), new Vector3(-s, 0, -s), Vector3.UnitY, colour);
        }
        else
        {
            mb.Quad(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, size, size, colour);
            mb.Quad(new Vector3(0, 0.01f, 0), Vector3.UnitY, Vector3.UnitZ, size * 0.55f, size * 0.55f, Color.White);
        }
        var go = scene.Create(name, parent);
        go.Layer = MinimapLayer;
        go.Transform.Position = new Vector3(world.X, MinimapPlaneY + 0.2f, world.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.SharedMaterial = new Material(Color.White, name) { Unlit = true };
        r.CastShadows = false;
        return go;
    }

    private static IEnumerable<Rect2> Roads(CityLayout l)
    {
        foreach (var e in l.Graph.Edges) yield return l.Graph.Stretch(e);
        float half = T.RoadWidth * 0.5f;
        foreach (var n in l.Graph.Nodes) yield return new Rect2(n.Position.X - half, n.Position.Z - half, n.Position.X + half, n.Position.Z + half);
    }

    private static Color BlockColour(BlockKind kind, bool mini) => kind switch
    {
        BlockKind.Park => mini ? MiniPark : ParkGreen,
        BlockKind.Square => mini ? Color.FromHex("#4D4A3C") : SquareStone,
        BlockKind.Station => mini ? Color.FromHex("#3E3A38") : StationGrey,
        BlockKind.River => mini ? MiniWater : Water,
        _ => mini ? Color.FromHex("#363B44") : BuildingBlock,
    };

    private static void Flat(MeshBuilder mb, Rect2 r, Color c, float y)
        => mb.Quad(new Vector3(r.Center.X, y, r.Center.Y), Vector3.UnitY, Vector3.UnitZ, r.Width, r.Depth, c);
}
