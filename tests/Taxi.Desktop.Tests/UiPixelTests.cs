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
}
