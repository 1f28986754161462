using System.Numerics;
using Taxi.Engine.UI;

namespace Taxi.Content.Gameplay;

/// <summary>
/// Lays out the advanced map's names so that none covers another or runs off the map: every name has a list
/// of places it may stand (a road's name anywhere along its own road, a landmark's in its block), and each
/// in turn takes the first of its places that is clear, in a smaller type if none is. Names with the fewest
/// places go first. A name is centred on its place where it can be, else written off to one side of it.
/// </summary>
public static class MapLabels
{
    /// <summary>One name to place: its text and type, and the centres it may stand at, best first (map pixels, from the top left).</summary>
    public sealed record Request(string Text, float FontSize, bool Bold, IReadOnlyList<Vector2> Places);

    /// <summary>A placed name: its box on the map and the type it got.</summary>
    public sealed record Placed(Request Request, UiRect Box, float FontSize);

    public const float Padding = 3f;
    public const float SmallestType = 8f;

    /// <summary>Places every request it can; a name with no clear place at the smallest type is left off.</summary>
    public static List<Placed> Place(IEnumerable<Request> requests, Vector2 mapSize, IFontMetrics fonts)
    {
        var placed = new List<Placed>();
        foreach (var r in requests.OrderBy(r => r.Places.Count))
        {
            for (float size = r.FontSize; size >= SmallestType; size -= 1f)
            {
                var box = FirstClear(r, size, mapSize, fonts, placed);
                if (box is not { } b) continue;
                placed.Add(new Placed(r, b, size));
                break;
            }
        }
        return placed;
    }

    private static UiRect? FirstClear(Request r, float size, Vector2 mapSize, IFontMetrics fonts, List<Placed> placed)
    {
        float w = fonts.MeasureWidth(r.Text, size, r.Bold) + 2f * Padding, h = size + 2f * Padding;
        // centred on its place, or else to one side of it with the place near the box's end (a road at the
        // map's edge gets its name written inwards from it)
        float shift = MathF.Max(0f, w * 0.5f - 2f * Padding);
        foreach (var at in r.Places)
        {
            foreach (float dx in (ReadOnlySpan<float>)[0f, shift, -shift])
            {
                var box = new UiRect(at.X + dx - w * 0.5f, at.Y - h * 0.5f, w, h);
                if (box.X < 0f || box.Y < 0f || box.Right > mapSize.X || box.Bottom > mapSize.Y) continue;
                if (placed.Any(p => Intersect(p.Box, box))) continue;
                return box;
            }
        }
        return null;
    }

    public static bool Intersect(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Places along a line from <paramref name="from"/> to <paramref name="to"/>: one every <paramref name="step"/> from half a
    /// step in, ordered from the middle outwards (a road's name reads best near its middle).</summary>
    public static List<Vector2> Along(Vector2 from, Vector2 to, float step)
    {
        float length = Vector2.Distance(from, to);
        var places = new List<Vector2>();
        if (length <= step || step <= 0f) { places.Add((from + to) * 0.5f); return places; }
        var dir = (to - from) / length;
        for (float d = step * 0.5f; d < length; d += step) places.Add(from + dir * d);
        var middle = (from + to) * 0.5f;
        return places.OrderBy(p => Vector2.DistanceSquared(p, middle)).ToList();
    }
}
