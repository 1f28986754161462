namespace Taxi.Engine;

/// <summary>A picture a camera draws into (the minimap, the map screens, the slow-motion view).</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public object? HostHandle { get; set; }
}
