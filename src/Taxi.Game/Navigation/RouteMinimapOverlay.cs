using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Navigation;

/// <summary>
/// The route on the minimap: painted into the minimap's own picture, over the map, each time the minimap
/// draws it (the car moved or turned) or the route changes, the same way round as the map (the road ahead
/// up, the car in the middle). One picture, so the window uploads and draws one.
/// </summary>
public sealed class RouteMinimapOverlay : Component, IMinimapLayer
{
    public RouteGuide? Guide;
    public Color Color = new(1f, 0.9f, 0.35f, 0.85f);
    /// <summary>Half the line's width, pixels.</summary>
    public float HalfWidth = 1.6f;

    private int _paintedVersion = -1;
    private Color _paintedColor;
    private bool _blank = true;
    private byte[] _mask = [];

    /// <summary>Times the route has been painted.</summary>
    public int Paints { get; private set; }

    public bool Changed => Guide is { HasRoute: true, Car: not null }
        ? _blank || Guide.Path.Version != _paintedVersion || _paintedColor != Color
        : !_blank;

    public void PaintOver(Span<uint> pixels, int width, int height, float metresPerPixel, Vector3 centre, float yaw)
    {
        if (Guide is not { HasRoute: true, Car: not null })
        {
            _blank = true;
            _paintedVersion = -1;
            return;
        }
        var path = Guide.Path;
        float from = Guide.Progress;
        if (_mask.Length != width * height) _mask = new byte[width * height];
        else Array.Clear(_mask);
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        float reach = (width + height) * metresPerPixel;   // further off than that cannot show
        var a = ToPixels(path.PointAt(from), centre, sin, cos, width, height, metresPerPixel);
        for (int i = path.Segment(from) + 1; i < path.Count; i++)
        {
            if (path.AlongAt(i) - from > reach * 3f) break;
            var b = ToPixels(path[i], centre, sin, cos, width, height, metresPerPixel);
            Line(width, height, a, b);
            a = b;
        }
        // the line's pixels take the ink over the map once each, however often the pen passed them
        float k = Color.A;
        for (int i = 0; i < _mask.Length; i++)
            if (_mask[i] != 0) pixels[i] = Blend(pixels[i], k);
        _blank = false;
        _paintedVersion = path.Version;
        _paintedColor = Color;
        Paints++;
    }

    private uint Blend(uint under, float k)
    {
        // pixels are R, G, B, A in memory order
        uint r = under & 0xFF, g = (under >> 8) & 0xFF, b = (under >> 16) & 0xFF, alpha = under & 0xFF000000u;
        if (!BitConverter.IsLittleEndian) { r = under >> 24; g = (under >> 16) & 0xFF; b = (under >> 8) & 0xFF; alpha = under & 0xFF; }
        uint nr = Mix(r, Color.R8, k), ng = Mix(g, Color.G8, k), nb = Mix(b, Color.B8, k);
        return BitConverter.IsLittleEndian ? nr | ng << 8 | nb << 16 | alpha : nr << 24 | ng << 16 | nb << 8 | alpha;
    }

    private static uint Mix(uint under, byte ink, float k) => (uint)MathF.Round(under + (ink - (float)under) * k);

    // into the car's frame, as the minimap turns it: x to its right, y ahead (up on the screen)
    private static Vector2 ToPixels(Vector3 world, Vector3 centre, float sin, float cos, int w, int h, float metresPerPixel)
    {
        var d = world - centre;
        float right = d.X * cos - d.Z * sin, ahead = d.X * sin + d.Z * cos;
        return new Vector2(w * 0.5f - 0.5f + right / metresPerPixel, h * 0.5f - 0.5f - ahead / metresPerPixel);
    }

    private void Line(int w, int h, Vector2 a, Vector2 b)
    {
        float r = HalfWidth;
        if (MathF.Max(a.X, b.X) < -r || MathF.Min(a.X, b.X) > w + r || MathF.Max(a.Y, b.Y) < -r || MathF.Min(a.Y, b.Y) > h + r) return;
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len * 2f));
        int ri = (int)MathF.Ceiling(r);
        for (int s = 0; s <= steps; s++)
        {
            var c = Vector2.Lerp(a, b, s / (float)steps);
            int cx = (int)MathF.Round(c.X), cy = (int)MathF.Round(c.Y);
            for (int y = cy - ri; y <= cy + ri; y++)
            {
                if ((uint)y >= (uint)h) continue;
                for (int x = cx - ri; x <= cx + ri; x++)
                {
                    if ((uint)x >= (uint)w) continue;
                    float dx = x - c.X, dy = y - c.Y;
                    if (dx * dx + dy * dy <= r * r) _mask[y * w + x] = 1;
                }
            }
        }
    }
}
