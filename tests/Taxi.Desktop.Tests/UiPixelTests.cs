using System.Numerics;
using Raylib_cs;
using Taxi.Desktop.Rendering;
using Taxi.Desktop.Tests.Support;
using Taxi.Desktop.Ui;
using Taxi.Engine;
using Taxi.Engine.UI;
using EngineColor = Taxi.Shared.Pictures.Color;

namespace Taxi.Desktop.Tests;

/// <summary>The UI drawn in the shared test window (run under a virtual display).</summary>
[Collection("window")]
public class UiPixelTests(WindowFixture window)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    private static readonly RlBackground Background = new(30, 90, 160);

    private readonly record struct RlBackground(byte R, byte G, byte B);

    /// <summary>Runs one frame of a scene holding <paramref name="build"/>'s UI, draws it over a plain background and returns the pixels.</summary>
    private unsafe RlPixels Render(Action<Canvas> build)
    {
        _ = window.Host;   // opens the window
        var runner = HeadlessRunner.Start(3, app => app.Scenes.Register(0, "ui", scene => build(UiFactory.Canvas(scene))));
        var app = runner.App;
        app.Graphics.ScreenWidth = Raylib.GetScreenWidth();
        app.Graphics.ScreenHeight = Raylib.GetScreenHeight();
        using var resources = new GpuResources();
        using var drawer = new UiDrawer(app.Log, resources);
        drawer.Attach(app);
        runner.Step();
        Image shot = default;
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(Background.R, Background.G, Background.B, (byte)255));
            drawer.Draw(app);
            Rlgl.DrawRenderBatchActive();
            if (frame == 1) shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[shot.Width * shot.Height * 4];
        new ReadOnlySpan<byte>(shot.Data, bytes.Length).CopyTo(bytes);
        var result = new RlPixels(shot.Width, shot.Height, bytes);
        Raylib.UnloadImage(shot);
        Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
        return result;
    }

    private sealed record RlPixels(int Width, int Height, byte[] Rgba)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>Pixels in the rectangle whose colour differs from the background.</summary>
        public int Changed(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool>? match = null)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var p = At(x, y);
                    bool changed = p != (Background.R, Background.G, Background.B);
                    if (changed && (match == null || match(p))) n++;
                }
            return n;
        }
    }

    [WindowFact]
    public void LabelsDrawTextPanelsAtAlphaZeroDrawNothingAndGaugesFillTheirShare()
    {
        // canvas 1280×720 on a 640×360 window: every canvas unit is half a pixel
        var px = Render(canvas =>
        {
            var label = UiFactory.Label(canvas.Transform, "cash", "£ 0012345 Café", Vector2.Zero, new Vector2(40, 40),
                                        new Vector2(520, 80), fontSize: 56);
            label.Outline = false;
            var hidden = UiFactory.Sprite(canvas.Transform, "hidden", new Vector2(1, 0), Vector2.Zero, new Vector2(640, 720), EngineColor.Red);
            hidden.Alpha = 0f;
            UiFactory.Label(hidden.Transform, "hidden text", "PAUSED", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100), 64);
            var fuel = UiFactory.Sprite(canvas.Transform, "fuel", Vector2.Zero, new Vector2(40, 400), new Vector2(400, 40), EngineColor.Green);
            fuel.Fill = FillMethod.Horizontal;
            fuel.FillAmount = 0.25f;
            var picture = new Taxi.Shared.Pictures.Texture2D(2, 2);
            picture.Fill(new EngineColor(1, 0, 1));
            var pie = UiFactory.Sprite(canvas.Transform, "pie", Vector2.Zero, new Vector2(40, 480), new Vector2(200, 200), EngineColor.White);
            pie.Texture = picture;
            pie.Fill = FillMethod.Radial360;
            pie.Origin = FillOrigin.Top;
            pie.FillAmount = 0.5f;
        });
        Assert.Equal(W, px.Width);

        // the label's area has light text pixels, and they end where the text ends
        int white = px.Changed(20, 20, 280, 60, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(white > 150, $"only {white} text pixels");
        Assert.Equal(0, px.Changed(20, 70, 280, 190));
        // the panel at alpha 0 and its label change nothing
        Assert.Equal(0, px.Changed(320, 0, W, H));
        // the gauge: a quarter of 200 px drawn green from the left, nothing beyond
        Assert.Equal(50 * 20, px.Changed(20, 200, 120, 220, p => p.G > 200 && p.R < 30));
        Assert.Equal(0, px.Changed(72, 200, 220, 220));
        // a pictured pie half full from the top, clockwise: the right half of its square, in the picture's colour
        static bool Magenta((int R, int G, int B) p) => p.R > 230 && p.B > 230 && p.G < 30;
        Assert.True(px.Changed(72, 242, 118, 338, Magenta) >= 46 * 96 - 10);
        Assert.Equal(0, px.Changed(20, 240, 68, 340));
    }

    /// <summary>Clears the window, runs <paramref name="draw"/> and returns the pixels (grey background).</summary>
    private static unsafe byte[] Shot(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(60, 70, 80, 255));
        draw();
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[shot.Width * shot.Height * 4];
        new ReadOnlySpan<byte>(shot.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(shot);
        return bytes;
    }

    private static (int Differ, int Worst) Compare(byte[] a, byte[] b, int fromRow, int toRow)
    {
        int differ = 0, worst = 0;
        for (int i = fromRow * W * 4; i < Math.Min(a.Length, toRow * W * 4); i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > 0) differ++;
            worst = Math.Max(worst, d);
        }
        return (differ, worst);
    }

    private static int Lit(byte[] a) { int n = 0; for (int i = 0; i < a.Length; i += 4) if (a[i] > 150) n++; return n; }

    [WindowFact]
    public unsafe void TextFromTheSharedGlyphPictureLooksAsTheLibraryDrawsItsOwnFonts()
    {
        _ = window.Host;
        // sizes, weights and outlines of the HUD, letters beyond ASCII, and a character the font lacks ('?')
        const string text = "£ 0012345 Café Žluť – ✓ 日 (Y)";
        var cases = new (float Size, bool Bold, bool Outline)[] { (12, false, false), (17, false, true), (20, true, true), (32, true, true), (50, true, false), (19.4f, true, true) };
        var app = new App(1);
        using var drawer = new UiDrawer(app.Log);
        var list = new UiDrawList();
        var white = new EngineColor(1f, 1f, 1f);
        var dark = new EngineColor(0.05f, 0.05f, 0.1f);
        float y = 4;
        foreach (var c in cases)
        {
            list.AddText(text, new Vector2(6.3f, y), c.Size, white, c.Bold, c.Outline, dark);
            y += c.Size * 1.6f;
        }
        // outlines drawn the same way for half a second come composed; the first frames draw the four copies
        var copies = Shot(() => drawer.Replay(list));
        for (int frame = 0; frame < 30; frame++) drawer.Replay(list);
        var ours = Shot(() => drawer.Replay(list));
        Assert.NotEqual(copies, ours);

        // the same lines through the library's own font loading and text drawing
        int[] codepoints = FontCharacters.All();
        var reference = Shot(() =>
        {
            float line = 4;
            foreach (var c in cases)
            {
                string file = Path.Combine(UiDrawer.DefaultFontDirectory, c.Bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
                var font = Raylib.LoadFontEx(file, (int)MathF.Round(c.Size), codepoints, codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                var pos = new Vector2(MathF.Round(6.3f), MathF.Round(line));
                float o = MathF.Max(1f, MathF.Round(c.Size / 20f));
                var oc = new Raylib_cs.Color(dark.R8, dark.G8, dark.B8, (byte)MathF.Round(255 * 0.75f));
                if (c.Outline)
                    foreach (var d in new[] { new Vector2(-o, -o), new Vector2(o, -o), new Vector2(-o, o), new Vector2(o, o) })
                        Raylib.DrawTextEx(font, text, pos + d, c.Size, 0f, oc);
                Raylib.DrawTextEx(font, text, pos, c.Size, 0f, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadFont(font);
                line += c.Size * 1.6f;
            }
        });

        Assert.True(Lit(ours) > 3000, $"only {Lit(ours)} letter pixels");
        // plain letters come out as the library draws them; an outline's four copies, composed in the picture
        // once instead of blended four times, differ by the rounding of those blends
        float top = 4;
        foreach (var c in cases)
        {
            int from = (int)top - 3, to = (int)(top + c.Size * 1.45f);
            var (differ, worst) = Compare(ours, reference, from, to);
            if (c.Outline) Assert.True(worst <= 6, $"size {c.Size}: {differ} pixels differ, by up to {worst}");
            else Assert.True(differ <= 20 && worst <= 2, $"size {c.Size}: {differ} pixels differ, by up to {worst}");
            top += c.Size * 1.6f;
        }
    }

    [WindowFact]
    public void SizesPastTheSharedPictureGetPicturesOfTheirOwnAndComeBackWhenItIsPackedAgain()
    {
        _ = window.Host;
        var app = new App(1);
        using var fonts = new UiFonts(UiDrawer.DefaultFontDirectory, app.Log);
        var atlas = fonts.Atlas!;
        // every size up to the largest shared one, both weights: more than one picture holds
        for (int size = 6; size <= UiFonts.MaxSharedSize; size++)
        {
            fonts.Get(size, false);
            fonts.Get(size, true);
        }
        Assert.NotEqual(atlas.Texture.Id, fonts.Get(UiFonts.MaxSharedSize, true).Texture.Id);
        Assert.Equal(atlas.Texture.Id, fonts.Get(6, false).Texture.Id);
        int before = fonts.LoadedSizes;

        // a while later only three sizes are in use: the rest go, and those three share the picture again
        for (int frame = 0; frame < 200; frame++)
        {
            fonts.BeginFrame();
            fonts.Get(20, true);
            fonts.Get(17, false);
            fonts.Get(UiFonts.MaxSharedSize, true);
        }
        Assert.True(fonts.LoadedSizes < 10, $"{fonts.LoadedSizes} of {before} sizes still loaded");
        foreach (var (size, bold) in new[] { (20, true), (17, false), (UiFonts.MaxSharedSize, true) })
            Assert.Equal(atlas.Texture.Id, fonts.Get(size, bold).Texture.Id);
        // a size over the shared limit always has its own picture
        Assert.NotEqual(atlas.Texture.Id, fonts.Get(UiFonts.MaxSharedSize + 1, false).Texture.Id);
    }

    [WindowFact]
    public void AnOutlineIsComposedOnceItIsDrawnTheSameWayForAWhileAndAFadeComposesNone()
    {
        _ = window.Host;
        var app = new App(1);
        using var fonts = new UiFonts(UiDrawer.DefaultFontDirectory, app.Log);
        fonts.Get(20, true);
        int used = fonts.Atlas!.UsedHeight;
        // a label fading out: a new alpha every frame, each drawn as four copies, the picture untouched
        for (int alpha = 255; alpha > 0; alpha -= 3)
            Assert.Null(fonts.GetOutline(20, true, 1, (byte)alpha));
        Assert.Equal(used, fonts.Atlas.UsedHeight);
        // a label standing still gets its outline composed within half a second, and keeps it
        UiFonts.Outline? composed = null;
        for (int frame = 0; frame < 30 && composed == null; frame++) composed = fonts.GetOutline(20, true, 1, 134);
        Assert.NotNull(composed);
        Assert.Same(composed, fonts.GetOutline(20, true, 1, 134));
        Assert.True(fonts.Atlas.UsedHeight > used);
    }
}
