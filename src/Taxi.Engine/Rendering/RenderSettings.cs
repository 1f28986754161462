using Taxi.Shared.Pictures;

namespace Taxi.Engine;

/// <summary>The look of a scene: sky, ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    public Color SkyColor { get; set; } = Color.FromHex("#9CC7EA");
    public Color SkyHorizonColor { get; set; } = Color.FromHex("#E8D9C2");
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromHex("#C9D6E2");
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 450f;
}

/// <summary>Graphics quality and screen facts, shared by the game and the host.</summary>
public sealed class GraphicsSettings
{
    public static readonly string[] QualityNames = ["Low", "Medium", "High"];

    private int _quality = 1;

    /// <summary>0 = low, 1 = medium, 2 = high. The host applies it on its next frame.</summary>
    public int QualityLevel
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, QualityNames.Length - 1);
    }

    /// <summary>
    /// Let the frame-rate governor change the render scale at quality 0 and 1 to hold the display's rate
    /// (on by default; <c>--fixed-scale</c> turns it off).
    /// </summary>
    public bool AdaptiveResolution { get; set; } = true;

    /// <summary>The render scale the host's governor chose (0.5 to 1), or null for the quality level's own.</summary>
    public float? RenderScale { get; set; }

    /// <summary>Window, borderless full screen or full screen; the host switches on its next frame.</summary>
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;

    /// <summary>
    /// The windowed size the game asks for (0 × 0: leave it as it is). The host sizes the window on its next
    /// frame and clears the request; a player dragging the window's edge changes it too.
    /// </summary>
    public int RequestedWidth { get; set; }
    public int RequestedHeight { get; set; }

    /// <summary>Frames a second at most: 0 unlimited, null the display's rate (the default).</summary>
    public int? FrameCap { get; set; }

    /// <summary>Wait for the display's refresh before showing a frame (on by default).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The monitor's size and refresh rate in pixels and hertz (set by the host; 0 headless).</summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }
    public int MonitorRate { get; set; }

    /// <summary>
    /// Whether anyone sees the frames (true in a window). A headless simulation turns it off: what is painted
    /// only for the eye (the minimap's picture, its route) is then left alone, while every rule of the game
    /// still runs.
    /// </summary>
    public bool FramesSeen { get; set; } = true;

    /// <summary>Size of the window's drawing area in pixels (set by the host).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

/// <summary>How the game's picture fills the screen.</summary>
public enum WindowMode { Windowed = 0, Borderless = 1, FullScreen = 2 }
