using Taxi.Shared.Pictures;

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

    /// <summary>
    /// Never moves after the scene is built; the renderer merges it with other static geometry of the same
    /// material. Switching the object off or on still works (the merged meshes are rebuilt), moving it does not.
    /// </summary>
    public bool IsStatic
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            if (ListIndex >= 0)
            {
                var list = RenderList.Of(App);
                list.Remove(this);
                list.Add(this);
            }
        }
    }

    public bool CastShadows { get; set; } = true;

    private bool _static;
    internal int ListIndex = -1;
    internal bool ListedStatic;

    protected internal override void OnEnable() => RenderList.Of(App).Add(this);
    protected internal override void OnDisable() => RenderList.Of(App).Remove(this);
}
