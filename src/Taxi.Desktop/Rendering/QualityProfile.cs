namespace Taxi.Desktop.Rendering;

/// <summary>
/// What each graphics quality level means on the desktop. Switching is cheap: only the size of the
/// off-screen picture changes (one render target is made again).
/// <list type="bullet">
/// <item>0 Low: the 3D picture at 60 % of the window's size; fog pulled in to 60 % and worked out at the
/// corners of the surfaces instead of at every pixel (a long road's fog then shades in straight steps along
/// it); no edge smoothing.</item>
/// <item>1 Medium: 85 %; the scene's own fog distances.</item>
/// <item>2 High: full size with edge smoothing (FXAA); fog pushed out to 130 %; sun shadows.</item>
/// </list>
/// A smaller picture is stretched onto the window smoothly (bilinear). The cameras' distances for their
/// detail layers scale with the fog, so low quality also leaves small things out sooner.
/// </summary>
internal readonly record struct QualityProfile(float RenderScale, float FogScale, bool Fxaa, bool Shadows, bool FogAtCorners = false)
{
    public static QualityProfile For(int level) => level switch
    {
        <= 0 => new(0.6f, 0.6f, false, false, FogAtCorners: true),
        1 => new(0.85f, 1f, false, false),
        _ => new(1f, 1.3f, true, true),
    };
}
