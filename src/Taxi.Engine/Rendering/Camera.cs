using Taxi.Shared.Pictures;

namespace Taxi.Engine;

/// <summary>
/// A view of the scene from this object's transform, looking along +Z. The host draws every enabled camera
/// each frame: those with a <see cref="TargetTexture"/> into it, the highest <see cref="Depth"/> of the rest
/// on screen.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 50f;
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>When set, the camera clears to this colour instead of the sky.</summary>
    public Color? ClearColor { get; set; }
    /// <summary>Objects whose layer is in this mask are drawn (all by default).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>
    /// How far away objects of each layer are still drawn, in metres; 0 leaves the layer to the far clip.
    /// Small details (lane marks, kerbs, posts) on a layer of their own stop costing anything once they
    /// would be a pixel or two on screen.
    /// </summary>
    public float[] LayerCullDistances { get; } = new float[32];

    protected internal override void OnEnable() => RenderList.Of(App).Add(this);
    protected internal override void OnDisable() => RenderList.Of(App).Remove(this);
}
