using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>
/// A coloured or pictured rectangle: panels (rounded, with an optional border), icons, gauges. With a
/// <see cref="Fill"/> method it shows only <see cref="FillAmount"/> (clamped to 0..1) of itself: a horizontal or
/// vertical bar from <see cref="Origin"/>, or a 360° pie starting at <see cref="Origin"/> and turning clockwise
/// (or counter-clockwise). A pictured radial fill cuts the picture's rectangle; a plain-colour radial fill is a
/// round pie (a dial or a stop indicator without a picture).
/// </summary>
public sealed class Sprite : Widget
{
    private float _fill = 1f;

    public Sprite() => RaycastTarget = true;

    public Color Color = Color.White;
    public Texture2D? Texture;
    /// <summary>A camera's picture (minimap, map screens); drawn instead of <see cref="Texture"/> when set.</summary>
    public RenderTexture? RenderTexture;
    public float CornerRadius;
    public float BorderWidth;
    public Color BorderColor = UiStyle.Accent;
    /// <summary>Clockwise turn in degrees of this sprite's own drawing (needles, arrows); layout and pointer ignore it.</summary>
    public float Rotation;

    public FillMethod Fill = FillMethod.None;
    public FillOrigin Origin = FillOrigin.Left;
    public bool Clockwise = true;

    /// <summary>Shown part, 0..1; values outside are clamped, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : value < 0f ? 0f : value > 1f ? 1f : value;
    }

    internal override void Emit(UiSystem ui, UiDrawList list, UiRect rect, float alpha)
    {
        var c = Color * StateTint;
        c = c.WithAlpha(c.A * alpha);
        var border = BorderColor.WithAlpha(BorderColor.A * alpha);
        bool pictured = Texture != null || RenderTexture != null;
        switch (Fill)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                EmitBar(list, rect, c, border, pictured);
                return;
            case FillMethod.Radial360:
                EmitRadial(list, rect, c, pictured);
                return;
        }
        if (pictured)
        {
            list.AddImage(rect, Texture, RenderTexture, c, rotation: Rotation);
            if (BorderWidth > 0f) list.AddRect(rect, Color.Clear, CornerRadius, BorderWidth, border);
        }
        else list.AddRect(rect, c, CornerRadius, BorderWidth, border, Rotation);
    }

    private void EmitBar(UiDrawList list, UiRect r, Color c, Color border, bool pictured)
    {
        float f = _fill;
        if (f <= 0f) return;
        UiRect part;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (Fill == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            if (Origin == FillOrigin.Right) { part = new UiRect(r.Right - w, r.Y, w, r.Height); u0 = 1f - f; }
            else { part = new UiRect(r.X, r.Y, w, r.Height); u1 = f; }
        }
        else
        {
            float h = r.Height * f;
            if (Origin == FillOrigin.Top) { part = new UiRect(r.X, r.Y, r.Width, h); v1 = f; }
            else { part = new UiRect(r.X, r.Bottom - h, r.Width, h); v0 = 1f - f; }
        }
        if (pictured) list.AddImage(part, Texture, RenderTexture, c, u0, v0, u1, v1);
        else list.AddRect(part, c, CornerRadius, BorderWidth, border);
    }

    private void EmitRadial(UiDrawList list, UiRect r, Color c, bool pictured)
    {
        float f = _fill;
        if (f <= 0f || c.A <= 0f) return;
        // angles in degrees, 0 = up, growing clockwise on screen
        float start = Origin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = 360f * f * (Clockwise ? 1f : -1f);
        var centre = r.Center;
        list.BeginFan(r, c, Texture, RenderTexture);
        list.AddFanPoint(centre, new Vector2(0.5f, 0.5f));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        if (pictured)
        {
            // the pie cut out of the picture's rectangle: the rim runs along the edges, so its corners are the
            // start, every rectangle corner the sweep passes, and the end
            float cornerA = MathF.Atan2(hx, hy) * MathUtil.Rad2Deg;   // angle of the top-right corner from up
            AddRimPoint(list, r, centre, start, hx, hy);
            float dir = MathF.Sign(sweep), end = start + sweep;
            // walk whole turns of corners in the sweep's direction
            for (int turn = -1; turn <= 2; turn++)
            {
                for (int k = 0; k < 4; k++)
                {
                    int idx = dir > 0 ? k : 3 - k;
                    float corner = idx switch { 0 => cornerA, 1 => 180f - cornerA, 2 => 180f + cornerA, _ => 360f - cornerA };
                    float a = corner + 360f * (dir > 0 ? turn : -turn);
                    if (dir > 0 ? a > start && a < end : a < start && a > end) AddRimPoint(list, r, centre, a, hx, hy);
                }
            }
            AddRimPoint(list, r, centre, end, hx, hy);
            return;
        }
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 9f));
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + sweep * i / steps) * MathUtil.Deg2Rad;
            var p = centre + new Vector2(MathF.Sin(a) * hx, -MathF.Cos(a) * hy);
            list.AddFanPoint(p, Uv(r, p));
        }
    }

    private static Vector2 Uv(UiRect r, Vector2 p)
        => new((p.X - r.X) / Math.Max(1e-6f, r.Width), (p.Y - r.Y) / Math.Max(1e-6f, r.Height));

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> (0 = up, clockwise) leaves the rectangle.</summary>
    private static void AddRimPoint(UiDrawList list, UiRect r, Vector2 centre, float degrees, float hx, float hy)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        var p = centre + dir * MathF.Min(tx, ty);
        list.AddFanPoint(p, Uv(r, p));
    }
}
