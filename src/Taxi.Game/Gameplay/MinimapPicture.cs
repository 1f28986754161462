using System.Numerics;
using System.Runtime.InteropServices;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Gameplay;

/// <summary>Something painted into the minimap's picture over the map (the route).</summary>
public interface IMinimapLayer
{
    /// <summary>Whether it changed since it was last painted: the minimap is then drawn again.</summary>
    bool Changed { get; }

    /// <summary>Paints over the freshly drawn map: pixels of <paramref name="width"/> × <paramref name="height"/>, centred on <paramref name="centre"/>, the heading <paramref name="yaw"/> up.</summary>
    void PaintOver(Span<uint> pixels, int width, int height, float metresPerPixel, Vector3 centre, float yaw);
}

/// <summary>
/// The minimap: the part of the city map round the taxi, turned so that the road ahead is up, copied each
/// frame from a picture of the whole city made once (no second drawing of the city), with the ride points'
/// icons laid over it. An icon beyond the edge waits at the edge, in its direction.
/// </summary>
public sealed class MinimapPicture : Component
{
    /// <summary>The whole city's map and where it lies: world x of its left edge, world z of its top edge, metres per pixel.</summary>
    public Texture2D? Source;
    public float SourceLeft, SourceTop, SourceMetresPerPixel = 1f;
    /// <summary>The minimap's own picture (shown by a sprite) and the metres one of its pixels covers.</summary>
    public Texture2D? Picture;
    public float MetresPerPixel = 1f;
    /// <summary>What lies outside the city map.</summary>
    public Color Outside = Color.Black;
    public Transform? Follow;
    /// <summary>The widget the picture fills (icons are placed over it) and the icons of the ride points.</summary>
    public Widget? Frame;
    public List<MinimapIcon> Icons = new();
    /// <summary>Painted over the map each time it is drawn (the route), or none.</summary>
    public IMinimapLayer? Layer;

    private Vector3 _drawnAt;
    private float _drawnYaw;
    private bool _drawn;

    /// <summary>Times the picture has been redrawn (it is left alone while the taxi stands still).</summary>
    public int Redraws { get; private set; }

    protected override void LateUpdate()
    {
        if (!App.Graphics.FramesSeen || Follow == null || !Follow.GameObject.IsAlive || Source == null || Picture == null) return;
        var p = Follow.Position;
        var f = Follow.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        if (!_drawn || Layer is { Changed: true } || MathF.Abs(p.X - _drawnAt.X) > 0.05f || MathF.Abs(p.Z - _drawnAt.Z) > 0.05f || MathF.Abs(yaw - _drawnYaw) > 0.002f)
        {
            Draw(p, yaw);
            _drawnAt = p;
            _drawnYaw = yaw;
            _drawn = true;
        }
        PlaceIcons(p, yaw);
    }

    private void Draw(Vector3 centre, float yaw)
    {
        var src = MemoryMarshal.Cast<byte, uint>(Source!.Pixels.AsSpan());
        var dst = MemoryMarshal.Cast<byte, uint>(Picture!.Pixels.AsSpan());
        int sw = Source.Width, sh = Source.Height, w = Picture.Width, h = Picture.Height;
        uint fill = BitConverter.IsLittleEndian
            ? (uint)(Outside.R8 | Outside.G8 << 8 | Outside.B8 << 16 | Outside.A8 << 24)
            : (uint)(Outside.R8 << 24 | Outside.G8 << 16 | Outside.B8 << 8 | Outside.A8);
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        // one pixel to the right on the minimap is the taxi's right in the world; one pixel down is its back
        float k = MetresPerPixel / SourceMetresPerPixel;
        float rx = cos * k, ry = -(-sin) * k;        // world right (cos, -sin) in source pixels (x east, y south)
        float dx = -sin * k, dy = cos * k;           // world back (-sin, -cos)
        float cx = (centre.X - SourceLeft) / SourceMetresPerPixel, cy = (SourceTop - centre.Z) / SourceMetresPerPixel;
        float x0 = cx - rx * (w * 0.5f - 0.5f) - dx * (h * 0.5f - 0.5f);
        float y0 = cy - ry * (w * 0.5f - 0.5f) - dy * (h * 0.5f - 0.5f);
        for (int v = 0; v < h; v++)
        {
            float sx = x0 + dx * v, sy = y0 + dy * v;
            int row = v * w;
            for (int u = 0; u < w; u++, sx += rx, sy += ry)
            {
                int ix = (int)MathF.Floor(sx), iy = (int)MathF.Floor(sy);
                dst[row + u] = (uint)ix < (uint)sw && (uint)iy < (uint)sh ? src[iy * sw + ix] : fill;
            }
        }
        Layer?.PaintOver(dst, w, h, MetresPerPixel, centre, yaw);
        Picture.MarkChanged();
        Redraws++;
    }

    private void PlaceIcons(Vector3 centre, float yaw)
    {
        if (Frame == null) return;
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        float half = Frame.Size.X * 0.5f, scale = Frame.Size.X / (Picture!.Width * MetresPerPixel);
        for (int i = 0; i < Icons.Count; i++)
        {
            var icon = Icons[i];
            if (!icon.IsShown || icon.Mark == null || icon.Mark.GetComponent<Widget>() is not { } widget) continue;
            var d = icon.World - centre;
            // into the taxi's frame: x to its right, y ahead; on screen y grows downwards
            float right = d.X * cos - d.Z * sin, ahead = d.X * sin + d.Z * cos;
            var at = new Vector2(right, -ahead) * scale;
            float edge = half - widget.Size.X * 0.5f;
            float m = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y));
            if (m > edge) at *= edge / m;
            widget.AnchoredPosition = at;
        }
    }
}
