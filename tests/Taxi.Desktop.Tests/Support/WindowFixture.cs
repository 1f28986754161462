using Taxi.Desktop.Cli;
using Taxi.Desktop.Host;
using Taxi.Engine;

// One test at a time in this assembly: a process started, or an X connection made, while the window is being
// made can crash the test process. The window tests share a collection for their one window; this keeps every
// other test here (and any added later) from running beside them too. The tests outside it take milliseconds.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Taxi.Desktop.Tests.Support;

/// <summary>A test that needs a real window; skipped with a message where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "No DISPLAY: window tests run under xvfb-run -a.";
    }
}

/// <summary>A table of cases that need a real window; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "No DISPLAY: window tests run under xvfb-run -a.";
    }
}

/// <summary>One window for all window tests (the window library allows one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taxi-window-tests-" + Environment.ProcessId);
    private GameHost? _host;

    public GameHost Host
    {
        get
        {
            if (_host == null)
            {
                // frames as fast as they come, each one a sixtieth of a second of the game's time: a panel that
                // takes 0.3 s to fade in has done so after 18 frames, however quick or busy the machine is
                _host = new GameHost(new LaunchOptions { Width = Width, Height = Height, Uncapped = true, FrameSeconds = 1f / 60f });
                if (!_host.OpenWindow(Console.Error)) throw new InvalidOperationException("No window could be opened.");
            }
            return _host;
        }
    }

    /// <summary>Runs a fresh game of <paramref name="build"/> for some frames and returns its last frame.</summary>
    public Picture Render(Action<Scene> build, int frames = 3, int quality = 1, string? fileName = null, Action<App>? setup = null)
    {
        var app = new App(1);
        app.Graphics.QualityLevel = quality;
        app.Scenes.Register(0, "test", build);
        setup?.Invoke(app);
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, fileName ?? Guid.NewGuid().ToString("N") + ".png");
        Host.Run(app, frames, path);
        return Picture.Load(path);
    }

    public void Dispose()
    {
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

/// <summary>A decoded screenshot.</summary>
public sealed class Picture(int width, int height, byte[] rgba, byte[] file)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] File { get; } = file;

    public static unsafe Picture Load(string path)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        var (w, h, rgba) = PngWriterTests.Decode(bytes);
        return new Picture(w, h, rgba, bytes);
    }

    public (int R, int G, int B) At(float fx, float fy)
    {
        int x = Math.Clamp((int)(fx * Width), 0, Width - 1), y = Math.Clamp((int)(fy * Height), 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>How many pixels of the given part of the picture (fractions) satisfy <paramref name="test"/>.</summary>
    public int Count(float x0, float y0, float x1, float y1, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                int i = (y * Width + x) * 4;
                if (test(rgba[i], rgba[i + 1], rgba[i + 2])) n++;
            }
        return n;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }
}
