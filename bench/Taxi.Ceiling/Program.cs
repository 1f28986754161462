// The ceiling for the game's frame: a box city of about the city's triangle count (3,750 boxes, 45,000
// triangles), drawn the simplest way the window library offers (a flat-coloured cube call per box, no
// lighting, no culling of our own), in the same window and measured the way the game's --stats measures.
// Usage: box-city [--frames N] [--scale S] [--size WxH] [--screenshot FILE]
//   --scale S draws the boxes into an off-screen picture S times the window's size and stretches it onto
//   the window, as the game does at quality 1 (0.85); without it the boxes go straight to the window.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

int frames = 1200, width = 1280, height = 720;
float scale = 0f;
string? shot = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--screenshot": shot = args[i + 1]; break;
        case "--scale": scale = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--size":
            var wh = args[i + 1].Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
    }
}

// 75 × 50 lots of 12 m, a street every fifth lot; the camera looks down one street at the height of a
// chase camera, with the far plane where the city's fog ends
const int Cols = 75, Rows = 50;
const float Lot = 12f;
var rng = new Random(7);
var boxes = new (Vector3 Centre, Vector3 Size, Color Colour)[Cols * Rows + 1];
// the ground under it all
boxes[^1] = (new Vector3(-Lot * 0.5f, -0.5f, -Lot * 0.5f), new Vector3(Cols * Lot, 1f, Rows * Lot), new Color(96, 110, 84, 255));
for (int z = 0; z < Rows; z++)
    for (int x = 0; x < Cols; x++)
    {
        bool street = x % 5 == 2 || z % 5 == 2;
        float h = street ? 0.2f : 6f + (float)rng.NextDouble() * 24f;
        var size = street ? new Vector3(Lot, h, Lot) : new Vector3(Lot * 0.8f, h, Lot * 0.8f);
        byte g = (byte)rng.Next(120, 200);
        var colour = street ? new Color(70, 72, 78, 255) : new Color(g, (byte)(g - 10), (byte)(g - 30), (byte)255);
        boxes[z * Cols + x] = (new Vector3((x - Cols / 2) * Lot, h * 0.5f, (z - Rows / 2) * Lot), size, colour);
    }

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "box city");
Raylib.SetTargetFPS(0);
var camera = new Camera3D(new Vector3((2 - Cols / 2) * Lot, 3f, -Rows / 2 * Lot), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
camera.Target = camera.Position + new Vector3(0.1f, -0.15f, 1f);
Rlgl.SetClipPlanes(0.3, 520);
int tw = Math.Max(1, (int)(width * scale)), th = Math.Max(1, (int)(height * scale));
var target = scale > 0f ? Raylib.LoadRenderTexture(tw, th) : default;
if (scale > 0f) Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

var sky = new Color(217, 215, 208, 255);
var times = new List<double>(frames);
long last = 0, drawTicks = 0, showTicks = 0;
int warmup = Math.Min(60, frames / 4);
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long start = Stopwatch.GetTimestamp();
    if (last != 0 && f > warmup) times.Add((start - last) * 1000.0 / Stopwatch.Frequency);
    last = start;
    Raylib.BeginDrawing();
    if (scale > 0f) Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(sky);
    Raylib.BeginMode3D(camera);
    foreach (var b in boxes) Raylib.DrawCubeV(b.Centre, b.Size, b.Colour);
    Raylib.EndMode3D();
    if (scale > 0f)
    {
        Raylib.EndTextureMode();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
    }
    Rlgl.DrawRenderBatchActive();
    long drawn = Stopwatch.GetTimestamp();
    Raylib.EndDrawing();
    if (f > warmup) { drawTicks += drawn - start; showTicks += Stopwatch.GetTimestamp() - drawn; }
}
if (shot != null) Raylib.TakeScreenshot(shot);
if (scale > 0f) Raylib.UnloadRenderTexture(target);
Raylib.CloseWindow();

times.Sort();
double Pick(double p) => times[Math.Min(times.Count - 1, (int)(p * times.Count))];
int n = Math.Max(1, frames - warmup - 1);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"stats: frames {times.Count}, median {Pick(0.5):F2} ms, p95 {Pick(0.95):F2} ms, p99 {Pick(0.99):F2} ms, {boxes.Length} boxes, {boxes.Length * 12} triangles, {width}x{height}, scale {(scale > 0f ? scale : 1f) * 100:F0} %; " +
    $"per frame {drawTicks * 1000.0 / Stopwatch.Frequency / n:F2} ms drawing, {showTicks * 1000.0 / Stopwatch.Frequency / n:F2} ms showing"));
