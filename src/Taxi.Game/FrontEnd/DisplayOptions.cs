using Taxi.Engine;
using Taxi.Game.State;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The display settings between the profile and <c>app.Graphics</c>: window mode and size, frame cap,
/// vertical sync and the frame-rate governor. Each change is stored and set at once (the window host acts on
/// <c>app.Graphics</c> on its next frame); <see cref="ApplyStored"/> sets them all when a game starts.
/// </summary>
public static class DisplayOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The frame caps to choose from; 0 is unlimited.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    /// <summary>Window sizes offered, smallest first; those that fit the monitor are shown, and the monitor's own.</summary>
    public static readonly (int W, int H)[] CommonSizes =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>The sizes a window can have on a monitor of the given size (all of them when it is not known).</summary>
    public static IReadOnlyList<(int W, int H)> WindowSizes(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return CommonSizes;
        var list = CommonSizes.Where(s => s.W <= monitorWidth && s.H <= monitorHeight).ToList();
        if (!list.Contains((monitorWidth, monitorHeight))) list.Add((monitorWidth, monitorHeight));
        list.Sort((a, b) => (a.W * a.H).CompareTo(b.W * b.H));
        return list;
    }

    private static Profile? ProfileOf(App app) => app.Services.TryGet<GameContext>()?.Profile;

    /// <summary>Sets every stored display setting into <c>app.Graphics</c>.</summary>
    public static void ApplyStored(App app)
    {
        var p = ProfileOf(app);
        if (p == null) return;
        var g = app.Graphics;
        g.WindowMode = p.WindowMode is >= 0 and <= 2 ? (WindowMode)p.WindowMode : WindowMode.Windowed;
        int w = p.Store.GetInt(ProfileKeys.WindowWidth), h = p.Store.GetInt(ProfileKeys.WindowHeight);
        if (w >= 320 && h >= 180) (g.RequestedWidth, g.RequestedHeight) = (w, h);
        g.FrameCap = p.FrameCap is int cap && (cap == 0 || FrameCaps.Contains(cap)) ? cap : null;
        g.VSync = p.VSync;
        g.AdaptiveResolution = p.AdaptiveResolution;
    }

    public static void SetWindowMode(App app, WindowMode mode)
    {
        app.Graphics.WindowMode = mode;
        if (ProfileOf(app) is { } p) p.WindowMode = (int)mode;
    }

    /// <summary>F11 and Alt+Enter: full screen (borderless) from a window, back to the window from either full screen.</summary>
    public static void ToggleFullScreen(App app)
        => SetWindowMode(app, app.Graphics.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);

    public static void SetWindowSize(App app, int width, int height)
    {
        (app.Graphics.RequestedWidth, app.Graphics.RequestedHeight) = (width, height);
        if (ProfileOf(app) is not { } p) return;
        p.Store.SetInt(ProfileKeys.WindowWidth, width);
        p.Store.SetInt(ProfileKeys.WindowHeight, height);
    }

    /// <summary>The window's size while windowed, as stored (1280×720 until one is).</summary>
    public static (int W, int H) StoredWindowSize(App app)
    {
        var p = ProfileOf(app);
        int w = p?.Store.GetInt(ProfileKeys.WindowWidth) ?? 0, h = p?.Store.GetInt(ProfileKeys.WindowHeight) ?? 0;
        return w >= 320 && h >= 180 ? (w, h) : (DefaultWidth, DefaultHeight);
    }

    /// <summary>Where the window was last, if it was ever kept.</summary>
    public static (int X, int Y)? StoredWindowPosition(App app)
    {
        var p = ProfileOf(app);
        if (p == null || !p.Store.HasKey(ProfileKeys.WindowX) || !p.Store.HasKey(ProfileKeys.WindowY)) return null;
        return (p.Store.GetInt(ProfileKeys.WindowX), p.Store.GetInt(ProfileKeys.WindowY));
    }

    /// <summary>Keeps the window's place and size for the next run (the host calls it as the window closes).</summary>
    public static void RememberWindow(App app, int x, int y, int width, int height)
    {
        if (ProfileOf(app) is not { } p) return;
        p.Store.SetInt(ProfileKeys.WindowX, x);
        p.Store.SetInt(ProfileKeys.WindowY, y);
        if (width >= 320 && height >= 180)
        {
            p.Store.SetInt(ProfileKeys.WindowWidth, width);
            p.Store.SetInt(ProfileKeys.WindowHeight, height);
        }
    }

    /// <summary>Frames a second at most (0 unlimited, null the display's rate).</summary>
    public static void SetFrameCap(App app, int? cap)
    {
        app.Graphics.FrameCap = cap;
        if (ProfileOf(app) is { } p && cap is int c) p.FrameCap = c;
    }

    public static void SetVSync(App app, bool on)
    {
        app.Graphics.VSync = on;
        if (ProfileOf(app) is { } p) p.VSync = on;
    }

    public static void SetAdaptiveResolution(App app, bool on)
    {
        app.Graphics.AdaptiveResolution = on;
        if (ProfileOf(app) is { } p) p.AdaptiveResolution = on;
    }
}
