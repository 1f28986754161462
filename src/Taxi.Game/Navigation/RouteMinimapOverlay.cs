using System.Numerics;
using System.Runtime.InteropServices;
using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Navigation;

/// <summary>
/// The route on the minimap: a picture of its own, laid over the minimap's, with the route ahead of the car
/// painted on it the same way round as the minimap (the road ahead up, the car in the middle). It is painted
/// again only when the car moves or turns or the route changes, and cleared when there is no route.
/// </summary>
public sealed class RouteMinimapOverlay : Component
{
    public RouteGuide? guide;
    /// <summary>The picture the route is painted into (shown by a sprite over the minimap) and the metres one pixel covers.</summary>
    public Texture2D? picture;
    public float metresPerPixel = 1f;
    public Color color = new(1f, 0.9f, 0.35f, 0.85f);
    /// <summary>Half the line's width, pixels.</summary>
    public float halfWidth = 1.6f;

    private Vector3 _paintedAt;
    private float _paintedYaw;
    private int _paintedVersion = -1;
    private bool _blank = true;

    /// <summary>Times the route has been painted.</summary>
    public int Paints { get; private set; }

    protected override void LateUpdate()
    {
        if (picture == null || guide == null || !App.Graphics.FramesSeen) return;
        var car = guide.car;
        if (!guide.HasRoute || car == null)
        {
            if (!_blank) Clear();
            _paintedVersion = -1;
            return;
        }
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        if (guide.Path.Version == _paintedVersion && MathF.Abs(p.X - _paintedAt.X) <= 0.05f && MathF.Abs(p.Z - _paintedAt.Z) <= 0.05f
            && MathF.Abs(yaw - _paintedYaw) <= 0.002f) return;
        _paintedAt = p;
        _paintedYaw = yaw;
        _paintedVersion = guide.Path.Version;
        Paint(guide.Path, guide.Progress, p, yaw);
    }

    private void Clear()
    {
        Array.Clear(picture!.Pixels);
        picture.MarkChanged();
        _blank = true;
    }

    private void Paint(RoutePath path, float from, Vector3 centre, float yaw)
    {
        var px = MemoryMarshal.Cast<byte, uint>(picture!.Pixels.AsSpan());
        px.Clear();
        uint ink = BitConverter.IsLittleEndian
            ? (uint)(color.R8 | color.G8 << 8 | color.B8 << 16 | color.A8 << 24)
            : (uint)(color.R8 << 24 | color.G8 << 16 | color.B8 << 8 | color.A8);
        int w = picture.Width, h = picture.Height;
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        float reach = (w + h) * metresPerPixel;   // further off than that cannot show
        var a = ToPixels(path.PointAt(from), centre, sin, cos, w, h);
        for (int i = path.Segment(from) + 1; i < path.Count; i++)
        {
            if (path.AlongAt(i) - from > reach * 3f) break;
            var b = ToPixels(path[i], centre, sin, cos, w, h);
            Line(px, w, h, a, b, ink);
            a = b;
        }
        picture.MarkChanged();
        _blank = false;
        Paints++;
    }

    // into the car's frame, as the minimap turns it: x to its right, y ahead (up on the screen)
    private Vector2 ToPixels(Vector3 world, Vector3 centre, float sin, float cos, int w, int h)
    {
        var d = world - centre;
        float right = d.X * cos - d.Z * sin, ahead = d.X * sin + d.Z * cos;
        return new Vector2(w * 0.5f - 0.5f + right / metresPerPixel, h * 0.5f - 0.5f - ahead / metresPerPixel);
    }

    private void Line(Span<uint> px, int w, int h, Vector2 a, Vector2 b, uint ink)
    {
        float r = halfWidth;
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
                    if (dx * dx + dy * dy <= r * r) px[y * w + x] = ink;
                }
            }
        }
    }
}
