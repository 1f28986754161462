/*
 * Carries a light's settings as plain values; enabling the component adds it to the app's render
 * list and disabling removes it.
 */
using Taxi.Shared.Pictures;

namespace Taxi.Engine;

public enum LightType { Directional }

/// <summary>The sun: a directional light shining along this object's +Z.</summary>
public sealed class Light : Component
{
    /// <summary>
    /// Setting this or the properties below only stores the value; the render list is not told.
    /// </summary>
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public bool Shadows { get; set; } = true;

    protected internal override void OnEnable() => RenderList.Of(App).Add(this);
    protected internal override void OnDisable() => RenderList.Of(App).Remove(this);
}
