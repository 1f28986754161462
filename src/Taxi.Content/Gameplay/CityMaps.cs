using System.Numerics;
using T = Taxi.Content.City.CityTables;
using Taxi.Content.City;
using Taxi.Shared.Pictures;


namespace Taxi.Content.Gameplay;

/// <summary>
/// The city as a map, painted once from the plan (blocks, river, road graph), never by drawing the city
/// again: a light picture for the map screen and a dark one the minimap copies its view from.
/// </summary>
public static class CityMaps
{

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

    /// <summary>
    /// The map picture, one pixel per <paramref name="metresPerPixel"/> metres, north up: light for the map
    /// screen, or in the minimap's dark colours with <paramref name="mini"/>.
    /// </summary>
    public static Texture2D Picture(CityLayout l, float metresPerPixel = 1f, bool mini = false)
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
        Fill(b, mini ? MiniBlock : Land);
        foreach (var block in l.Blocks) Fill(block.Area, BlockColour(block.Kind, mini));
        Fill(l.River, mini ? MiniWater : Water);
        foreach (var r in Roads(l)) Fill(r, mini ? MiniRoad : Road);
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Where a world point lies on the picture, as fractions of its width and height from the top left.</summary>
    public static Vector2 PictureFraction(CityLayout l, Vector3 world)
    {
        var b = Bounds(l);
        return new Vector2((world.X - b.X0) / b.Width, (b.Z1 - world.Z) / b.Depth);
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

    /// <summary>A white arrowhead pointing up on a clear ground, for the taxi's mark.</summary>
    public static Texture2D ArrowMark(int size = 32)
    {
        var t = new Texture2D(size, size, "minimap taxi") { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // inside the triangle from the top middle to the bottom corners, with a notch at the bottom
                float fx = (x + 0.5f) / size, fy = (y + 0.5f) / size;
                float halfWidth = fy * 0.5f;
                bool inside = MathF.Abs(fx - 0.5f) <= halfWidth && fy <= 1f - MathF.Abs(fx - 0.5f) * 0.6f;
                t.SetPixel(x, y, inside ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        t.MarkChanged();
        return t;
    }
}
