using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine.UI;

public enum UiCommandKind
{
    /// <summary>A filled rectangle, rounded by <see cref="UiDrawCommand.CornerRadius"/>, with an optional border.</summary>
    Rect,
    /// <summary>A picture (a <see cref="Texture2D"/> or a camera's <see cref="RenderTexture"/>) over the rectangle, from the source rectangle U0..U1, V0..V1 (0..1, V down), tinted by the colour.</summary>
    Image,
    /// <summary>A triangle fan: the first point is the centre, then the rim in order; textured when a picture is set (UVs per point).</summary>
    Fan,
    /// <summary>One line of text with its top-left corner at X, Y.</summary>
    Text,
}

/// <summary>One drawing step, in window pixels, with the widget's effective alpha already multiplied into its colours.</summary>
public struct UiDrawCommand
{
    public UiCommandKind Kind;
    public float X, Y, Width, Height;
    public Color Color;
    public float CornerRadius;
    public float BorderWidth;
    public Color BorderColor;
    public Texture2D? Texture;
    public RenderTexture? RenderTexture;
    public float U0, V0, U1, V1;
    public int PointStart, PointCount;
    public string? Text;
    public float FontSize;
    public bool Bold;
    /// <summary>Text: draw a soft outline in <see cref="BorderColor"/> first.</summary>
    public bool Outline;
    /// <summary>Rectangles and pictures: turn by this many degrees (clockwise on screen) about the centre.</summary>
    public float Rotation;
}

/// <summary>
/// What the UI would draw this frame, in draw order and window pixels. Built by <see cref="UiSystem.BuildDrawList"/>;
/// the host only replays it. Reused from frame to frame, so building it does not allocate once warm.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[256];
    private Vector2[] _points = new Vector2[512];
    private Vector2[] _uvs = new Vector2[512];

    public int Count { get; private set; }
    public int PointCount { get; private set; }

    /// <summary>Window pixels per canvas unit of the canvas being emitted.</summary>
    public float Scale { get; internal set; } = 1f;

    public ref readonly UiDrawCommand this[int index] => ref _commands[index];
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, Count);
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, PointCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, PointCount);

    public void Clear() { Count = 0; PointCount = 0; }

    private ref UiDrawCommand Next(UiCommandKind kind)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>A rectangle given in canvas units.</summary>
    public void AddRect(UiRect r, Color color, float cornerRadius = 0f, float borderWidth = 0f, Color borderColor = default, float rotation = 0f)
    {
        if (color.A <= 0f && (borderWidth <= 0f || borderColor.A <= 0f)) return;
        ref var c = ref Next(UiCommandKind.Rect);
        SetRect(ref c, r);
        c.Color = color;
        c.CornerRadius = Math.Min(cornerRadius, Math.Min(r.Width, r.Height) * 0.5f) * Scale;
        c.BorderWidth = borderWidth * Scale;
        c.BorderColor = borderColor;
        c.Rotation = rotation;
    }

    /// <summary>A picture over a rectangle given in canvas units.</summary>
    public void AddImage(UiRect r, Texture2D? texture, RenderTexture? renderTexture, Color tint,
                         float u0 = 0f, float v0 = 0f, float u1 = 1f, float v1 = 1f, float rotation = 0f)
    {
        if (tint.A <= 0f) return;
        ref var c = ref Next(UiCommandKind.Image);
        SetRect(ref c, r);
        c.Color = tint;
        c.Texture = texture;
        c.RenderTexture = renderTexture;
        c.U0 = u0; c.V0 = v0; c.U1 = u1; c.V1 = v1;
        c.Rotation = rotation;
    }

    /// <summary>Starts a fan; add its points (canvas units) with <see cref="AddFanPoint"/>, centre first.</summary>
    public void BeginFan(UiRect bounds, Color color, Texture2D? texture, RenderTexture? renderTexture)
    {
        ref var c = ref Next(UiCommandKind.Fan);
        SetRect(ref c, bounds);
        c.Color = color;
        c.Texture = texture;
        c.RenderTexture = renderTexture;
        c.PointStart = PointCount;
    }

    public void AddFanPoint(Vector2 canvasPoint, Vector2 uv)
    {
        if (PointCount == _points.Length)
        {
            Array.Resize(ref _points, _points.Length * 2);
            Array.Resize(ref _uvs, _uvs.Length * 2);
        }
        _points[PointCount] = canvasPoint * Scale;
        _uvs[PointCount] = uv;
        PointCount++;
        _commands[Count - 1].PointCount++;
    }

    /// <summary>A line of text with its top-left at <paramref name="topLeft"/> (canvas units).</summary>
    public void AddText(string text, Vector2 topLeft, float fontSize, Color color, bool bold, bool outline, Color outlineColor)
    {
        if (color.A <= 0f || text.Length == 0) return;
        ref var c = ref Next(UiCommandKind.Text);
        c.X = topLeft.X * Scale;
        c.Y = topLeft.Y * Scale;
        c.Text = text;
        c.FontSize = fontSize * Scale;
        c.Color = color;
        c.Bold = bold;
        c.Outline = outline;
        c.BorderColor = outlineColor;
    }

    private void SetRect(ref UiDrawCommand c, UiRect r)
    {
        c.X = r.X * Scale; c.Y = r.Y * Scale; c.Width = r.Width * Scale; c.Height = r.Height * Scale;
    }
}
