using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

/// <summary>An axis-aligned rectangle; in canvas units (origin top-left, +Y down) unless said otherwise.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a sprite shows its <see cref="Sprite.FillAmount"/>.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Where a fill starts. Horizontal fills use Left/Right, vertical fills Bottom/Top, radial fills any of the
/// four (the direction from the centre at which the pie begins).
/// </summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// How a canvas maps its reference resolution onto the window.
/// <see cref="Fit"/>: scale = min(window width / reference width, window height / reference height), so the whole
/// reference area is always on screen and the spare room goes to the longer side.
/// <see cref="MatchHeight"/>: scale = window height / reference height.
/// Either way the canvas covers the whole window (its size in canvas units is window size / scale), so widgets
/// anchored to an edge stay on that edge.
/// </summary>
public enum CanvasScaleMode { Fit, MatchHeight }

public enum Ease { Linear, OutQuad, OutCubic, InOutCubic }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            default: return t;
        }
    }
}

/// <summary>The game's look for UI: colours and sizes shared by every screen.</summary>
public static class UiStyle
{
    /// <summary>Dark translucent panel fill (#101418 at 80 %).</summary>
    public static readonly Color Panel = new(0x10 / 255f, 0x14 / 255f, 0x18 / 255f, 0.8f);
    /// <summary>Taxi yellow, the accent colour (#F5C518).</summary>
    public static readonly Color Accent = new(0xF5 / 255f, 0xC5 / 255f, 0x18 / 255f, 1f);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = new(1f, 1f, 1f, 0.55f);
    public static readonly Color TextOutline = new(0f, 0f, 0f, 0.7f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.18f);
    public const float CornerRadius = 12f;
    public const float PanelTweenSeconds = 0.3f;
}
