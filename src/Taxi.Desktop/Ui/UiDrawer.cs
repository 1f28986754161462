using System.Numerics;
using System.Text;
using Raylib_cs;
using Taxi.Desktop.Rendering;
using Taxi.Engine;
using Taxi.Engine.UI;
using RlColor = Raylib_cs.Color;
using EngineColor = Taxi.Shared.Pictures.Color;

namespace Taxi.Desktop.Ui;

/// <summary>
/// Draws the game's UI with Raylib. The host makes one after the window is open and, every frame, calls
/// <see cref="Draw"/> between BeginDrawing and EndDrawing, after the 3D scene is on screen (outside any 3D or
/// texture mode), with <see cref="GraphicsSettings.ScreenWidth"/>/<see cref="GraphicsSettings.ScreenHeight"/>
/// of the app set to the window's size. The mouse reaches the UI through <see cref="InputState"/>
/// (window pixels), typed characters through its typed text (the host's input mapper feeds both).
///
/// Each canvas is scaled from its 1280×720 reference to the window (see <see cref="CanvasScaleMode"/>);
/// labels use the shipped TTF font at the exact pixel size; rounded panels, borders, pictures, bar and pie fills
/// and a camera's picture (a <see cref="Taxi.Engine.RenderTexture"/>) are drawn in hierarchy order. Pictures and
/// camera pictures come from the renderer's <see cref="GpuResources"/> when the host passes them, so both share
/// one upload; without them the drawer keeps its own picture uploads and shows camera pictures as their tint.
/// Replaying the frame's commands allocates nothing.
/// </summary>
public sealed unsafe class UiDrawer : IDisposable
{
    private readonly UiFonts _fonts;
    private readonly GpuResources? _resources;
    private readonly UiTextures _textures = new();
    private byte[] _utf8 = new byte[256];
    private bool _disposed;
    // shapes are drawn from the white corner of the last font's picture, so that a label's panel and its
    // letters go to the graphics library as one draw: a software rasteriser pays dearly for each draw
    private readonly Dictionary<uint, bool> _whiteCorner = new();
    private Raylib_cs.Texture2D _shapes;
    private Rectangle _shapesWhite;

    /// <summary>
    /// Loads the UI font from <paramref name="fontDirectory"/> (by default assets/fonts next to the executable);
    /// needs the open window. <paramref name="resources"/> are the renderer's uploads, shared for pictures.
    /// </summary>
    public UiDrawer(DebugLog log, GpuResources? resources = null, string? fontDirectory = null)
    {
        _resources = resources;
        _fonts = new UiFonts(fontDirectory ?? DefaultFontDirectory, log);
    }

    public static string DefaultFontDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>The text metrics of the drawn font (what the UI measures and wraps with).</summary>
    public IFontMetrics Metrics => _fonts;

    /// <summary>Commands replayed by the last <see cref="Draw"/>.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Makes the app's UI measure text with the drawn font. <see cref="Draw"/> does it too; call it early to lay out the first frame right.</summary>
    public void Attach(App app)
    {
        var ui = UiSystem.Of(app);
        if (!ReferenceEquals(ui.Fonts, _fonts)) ui.Fonts = _fonts;
    }

    /// <summary>Draws every active canvas of <paramref name="app"/> and its toast line over what is on screen.</summary>
    public void Draw(App app)
    {
        Attach(app);
        _fonts.BeginFrame();
        Replay(UiSystem.Of(app).BuildDrawList());
    }

    /// <summary>Draws a list of UI commands in window pixels over what is on screen (the UI, an advert card).</summary>
    public void Replay(UiDrawList list)
    {
        LastCommandCount = list.Count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        UseDefaultShapesTexture();
        var points = list.Points;
        var uvs = list.Uvs;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case UiCommandKind.Rect: DrawRect(in c); break;
                case UiCommandKind.Image: DrawImage(in c); break;
                case UiCommandKind.Fan: DrawFan(in c, points, uvs); break;
                case UiCommandKind.Text: DrawText(in c); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        UseDefaultShapesTexture();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        _textures.EndFrame();
    }

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private void UseDefaultShapesTexture()
    {
        _shapes = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shapesWhite = new Rectangle(0, 0, 1, 1);
        Raylib.SetShapesTexture(_shapes, _shapesWhite);
    }

    /// <summary>
    /// Shapes from now on come from this font picture's white corner (the library leaves a 3×3 white square
    /// at the bottom right of every font picture it makes), if it has one; looked at once a picture.
    /// </summary>
    private void UseShapesTextureOf(Raylib_cs.Texture2D atlas)
    {
        if (atlas.Id == _shapes.Id) return;
        if (_fonts.Atlas is { } shared && atlas.Id == shared.Texture.Id)
        {
            _shapes = atlas;
            _shapesWhite = GlyphAtlas.White;
            Raylib.SetShapesTexture(_shapes, _shapesWhite);
            return;
        }
        if (!_whiteCorner.TryGetValue(atlas.Id, out bool white))
        {
            var image = Raylib.LoadImageFromTexture(atlas);
            white = image.Width >= 3 && image.Height >= 3 && IsWhite(Raylib.GetImageColor(image, image.Width - 2, image.Height - 2));
            Raylib.UnloadImage(image);
            _whiteCorner[atlas.Id] = white;
        }
        if (!white) return;
        _shapes = atlas;
        _shapesWhite = new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1);
        Raylib.SetShapesTexture(_shapes, _shapesWhite);
    }

    private static bool IsWhite(RlColor c) => c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;

    private static void DrawRect(in UiDrawCommand c)
    {
        var rec = new Rectangle(c.X, c.Y, c.Width, c.Height);
        if (c.Width <= 0f || c.Height <= 0f) return;
        float minSide = MathF.Min(c.Width, c.Height);
        if (c.Rotation != 0f)
        {
            Raylib.DrawRectanglePro(new Rectangle(c.X + c.Width * 0.5f, c.Y + c.Height * 0.5f, c.Width, c.Height),
                                    new Vector2(c.Width * 0.5f, c.Height * 0.5f), c.Rotation, ToRl(c.Color));
            return;
        }
        float roundness = c.CornerRadius > 0f ? Math.Clamp(2f * c.CornerRadius / minSide, 0f, 1f) : 0f;
        int segments = CornerSegments(c.CornerRadius);
        if (c.Color.A > 0f)
        {
            if (roundness > 0f) Raylib.DrawRectangleRounded(rec, roundness, segments, ToRl(c.Color));
            else Raylib.DrawRectangleRec(rec, ToRl(c.Color));
        }
        if (c.BorderWidth > 0f && c.BorderColor.A > 0f)
        {
            // the border lies just inside the rectangle
            float bw = c.BorderWidth;
            var inner = new Rectangle(c.X + bw, c.Y + bw, c.Width - 2f * bw, c.Height - 2f * bw);
            if (inner.Width <= 0f || inner.Height <= 0f) return;
            float r = MathF.Max(0f, c.CornerRadius - bw);
            float innerRound = r > 0f ? Math.Clamp(2f * r / MathF.Min(inner.Width, inner.Height), 0f, 1f) : 0f;
            if (innerRound > 0f) Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, segments, bw, ToRl(c.BorderColor));
            else Raylib.DrawRectangleLinesEx(rec, bw, ToRl(c.BorderColor));
        }
    }

    /// <summary>
    /// Segments a quarter circle of this radius needs for its edge to stay within a quarter of a pixel of the
    /// true circle: a software rasteriser pays for every triangle, and closer than that moves almost no pixel.
    /// Four at least (the library works out its own count below four).
    /// </summary>
    internal static int CornerSegments(float radius)
    {
        if (radius <= MaxCornerError) return 4;
        float step = 2f * MathF.Acos(1f - MaxCornerError / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 4, 12);
    }

    private const float MaxCornerError = 0.25f;

    private bool TryPicture(in UiDrawCommand c, out Raylib_cs.Texture2D tex, out bool flipped)
    {
        flipped = false;
        if (c.RenderTexture != null && _resources != null)
        {
            tex = _resources.GetRenderTexture(c.RenderTexture).Texture;
            flipped = true;   // render targets are stored bottom-up
            return true;
        }
        if (c.Texture != null)
        {
            tex = _resources != null ? _resources.GetTexture(c.Texture) : _textures.Get(c.Texture);
            return true;
        }
        tex = default;
        return false;
    }

    private void DrawImage(in UiDrawCommand c)
    {
        if (!TryPicture(in c, out var tex, out bool flipped))
        {
            Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), ToRl(c.Color));
            return;
        }
        float v0 = c.V0, v1 = c.V1;
        if (flipped) { v0 = 1f - c.V0; v1 = 1f - c.V1; }
        var src = new Rectangle(c.U0 * tex.Width, v0 * tex.Height, (c.U1 - c.U0) * tex.Width, (v1 - v0) * tex.Height);
        var origin = new Vector2(c.Width * 0.5f, c.Height * 0.5f);
        var dst = new Rectangle(c.X + origin.X, c.Y + origin.Y, c.Width, c.Height);
        Raylib.DrawTexturePro(tex, src, dst, origin, c.Rotation, ToRl(c.Color));
    }

    private void DrawFan(in UiDrawCommand c, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs)
    {
        if (c.PointCount < 3) return;
        var pts = points.Slice(c.PointStart, c.PointCount);
        var uv = uvs.Slice(c.PointStart, c.PointCount);
        var col = ToRl(c.Color);
        bool pictured = TryPicture(in c, out var tex, out bool flipped);
        // as quads with the last corner repeated, like the rest of the 2D batch; the texture is set after
        // Begin because starting a new mode resets the batch's texture
        Rlgl.CheckRenderBatchLimit(4 * (pts.Length - 2) + 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(pictured ? tex.Id : _shapes.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // a plain fan samples the middle of the shapes' white square
        var white = new Vector2((_shapesWhite.X + 0.5f) / _shapes.Width, (_shapesWhite.Y + 0.5f) / _shapes.Height);
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            Vertex(pts[0], uv[0], pictured, flipped, white);
            Vertex(pts[i], uv[i], pictured, flipped, white);
            Vertex(pts[i + 1], uv[i + 1], pictured, flipped, white);
            Vertex(pts[i + 1], uv[i + 1], pictured, flipped, white);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv, bool pictured, bool flipped, Vector2 white)
    {
        if (pictured) Rlgl.TexCoord2f(uv.X, flipped ? 1f - uv.Y : uv.Y);
        else Rlgl.TexCoord2f(white.X, white.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(in UiDrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text)) return;
        var font = _fonts.Get(c.FontSize, c.Bold);
        UseShapesTextureOf(font.Texture);
        float size = c.FontSize;
        var pos = new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
        bool outline = c.Outline && c.BorderColor.A > 0f;
        // a soft outline: the text in the outline colour offset diagonally four ways, then the letters
        float o = MathF.Max(1f, MathF.Round(size / 20f));
        var oc = ToRl(c.BorderColor.WithAlpha(c.BorderColor.A * 0.75f));
        if (UiFonts.IsBuiltIn(font) || text.Contains('\n'))
        {
            DrawTextTheLibrarysWay(font, text, pos, size, outline, o, oc, ToRl(c.Color));
            return;
        }
        var glyphs = new ReadOnlySpan<Rectangle>(font.Recs, font.GlyphCount);
        if (outline && _fonts.GetOutline(size, c.Bold, (int)o, oc.A) is { } composed)
        {
            // the four copies come composed in the shared picture: one quad a letter, in the outline's colour
            Letters(font, composed.Recs, composed.Offset, text, pos, size, new RlColor(oc.R, oc.G, oc.B, (byte)255));
        }
        else if (outline)
        {
            Letters(font, glyphs, 0, text, pos + new Vector2(-o, -o), size, oc);
            Letters(font, glyphs, 0, text, pos + new Vector2(o, -o), size, oc);
            Letters(font, glyphs, 0, text, pos + new Vector2(-o, o), size, oc);
            Letters(font, glyphs, 0, text, pos + new Vector2(o, o), size, oc);
        }
        Letters(font, glyphs, 0, text, pos, size, ToRl(c.Color));
    }

    /// <summary>
    /// One line of text as the library draws it (its advances, glyph offsets and picture coordinates), except
    /// that each glyph's quad reaches one texel past the glyph instead of the library's four: the texels between
    /// are empty, so the picture is the same, and a software rasteriser shades every pixel of a quad.
    /// <paramref name="pictures"/> are where the glyphs' pictures lie (the font's own, or its outline's, which
    /// reach <paramref name="margin"/> texels further on every side).
    /// </summary>
    private void Letters(Font font, ReadOnlySpan<Rectangle> pictures, int margin, string text, Vector2 position, float fontSize, RlColor tint)
    {
        float scale = fontSize / font.BaseSize;
        int pad = Math.Min(font.GlyphPadding, GlyphAtlas.Padding);
        float width = font.Texture.Width, height = font.Texture.Height;
        float offset = 0f;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            int index = _fonts.GlyphIndex(codepoint);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                Rlgl.CheckRenderBatchLimit(4);
                var picture = pictures[index];
                var src = new Rectangle(picture.X - pad, picture.Y - pad, picture.Width + 2f * pad, picture.Height + 2f * pad);
                float left = position.X + offset + glyph.OffsetX * scale - margin - pad * scale;
                float top = position.Y + glyph.OffsetY * scale - margin - pad * scale;
                float right = left + src.Width * scale, bottom = top + src.Height * scale;
                Rlgl.TexCoord2f(src.X / width, src.Y / height);
                Rlgl.Vertex2f(left, top);
                Rlgl.TexCoord2f(src.X / width, (src.Y + src.Height) / height);
                Rlgl.Vertex2f(left, bottom);
                Rlgl.TexCoord2f((src.X + src.Width) / width, (src.Y + src.Height) / height);
                Rlgl.Vertex2f(right, bottom);
                Rlgl.TexCoord2f((src.X + src.Width) / width, src.Y / height);
                Rlgl.Vertex2f(right, top);
            }
            offset += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
        Rlgl.End();
    }

    /// <summary>The built-in font (no font file) and text of several lines go through the library's own text drawing.</summary>
    private void DrawTextTheLibrarysWay(Font font, string text, Vector2 pos, float size, bool outline, float o, RlColor oc, RlColor color)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            if (outline)
            {
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(-o, -o), size, 0f, oc);
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(o, -o), size, 0f, oc);
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(-o, o), size, 0f, oc);
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(o, o), size, 0f, oc);
            }
            Raylib.DrawTextEx(font, (sbyte*)p, pos, size, 0f, color);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        _fonts.Dispose();
    }
}
