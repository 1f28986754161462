using Taxi.Shared.Pictures;

namespace Taxi.Engine;

/// <summary>
/// Surface of a mesh: a colour, an optional picture and an emission colour (glowing parts such as brake
/// lights). Renderers share a material unless they ask for their own copy.
/// </summary>
public sealed class Material
{
    public Material(Color color, string name = "material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }
    public RenderTexture? MainRenderTexture { get; set; }
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn without lighting (UI-like signs, glows).</summary>
    public bool Unlit { get; set; }
    /// <summary>Alpha-blended; drawn after opaque geometry.</summary>
    public bool Transparent { get; set; }
    public float TextureScale { get; set; } = 1f;

    public Material Clone() => new(Color, Name + " (instance)")
    {
        MainTexture = MainTexture,
        MainRenderTexture = MainRenderTexture,
        Emission = Emission,
        Unlit = Unlit,
        Transparent = Transparent,
        TextureScale = TextureScale,
    };
}
