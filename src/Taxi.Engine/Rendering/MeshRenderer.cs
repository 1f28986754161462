namespace Taxi.Engine;

/// <summary>Draws a mesh (built or primitive) with a material at this object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _instance;

    public Mesh? Mesh { get; set; }
    public PrimitiveShape Primitive { get; set; }

    /// <summary>The shared material; changing it changes every renderer that uses it.</summary>
    public Material SharedMaterial { get; set; } = new(Color.White);

    /// <summary>This renderer's own material: copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_instance == null)
            {
                _instance = SharedMaterial.Clone();
                SharedMaterial = _instance;
            }
            return _instance;
        }
        set { _instance = value; SharedMaterial = value; }
    }

    /// <summary>Never moves after the scene is built; the renderer may merge it with other static geometry.</summary>
    public bool IsStatic { get; set; }
    public bool CastShadows { get; set; } = true;
}
