using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Taxi.Engine;

/// <summary>A box of <see cref="Size"/> centred on <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }

    internal override void BuildShapes(List<RigidBodyShape> into)
    {
        var s = Vector3.Max(_size, new Vector3(0.001f));
        into.Add(PhysicsConvert.Offset(new BoxShape(s.X, s.Y, s.Z), _center));
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    internal override void BuildShapes(List<RigidBodyShape> into)
        => into.Add(PhysicsConvert.Offset(new SphereShape(MathF.Max(_radius, 0.001f)), _center));
}

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> is the whole length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }

    internal override void BuildShapes(List<RigidBodyShape> into)
    {
        float r = MathF.Max(_radius, 0.001f);
        float length = MathF.Max(_height - 2f * r, 0f);
        into.Add(PhysicsConvert.Offset(length <= 0f ? new SphereShape(r) : new CapsuleShape(r, length), _center));
    }
}

/// <summary>
/// Static triangle geometry from a mesh (building shells, ramps). Meant for colliders without a rigid body;
/// on a rigid body it acts as a thin shell. For closed blocks several <see cref="BoxCollider"/>s on one
/// object are cheaper and sturdier.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _builtVersion = -1;

    public Mesh? Mesh { get => _mesh; set { if (_mesh != value) { _mesh = value; Changed(); } } }

    internal override void BuildShapes(List<RigidBodyShape> into)
    {
        var mesh = _mesh;
        if (mesh == null || mesh.Indices.Length < 3) return;
        _builtVersion = mesh.Version;
        var tris = new List<JTriangle>(mesh.Indices.Length / 3);
        var v = mesh.Vertices;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            var a = v[mesh.Indices[i]];
            var b = v[mesh.Indices[i + 1]];
            var c = v[mesh.Indices[i + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue; // degenerate
            JVector ja = PhysicsConvert.V(a), jb = PhysicsConvert.V(b), jc = PhysicsConvert.V(c);
            tris.Add(new JTriangle(ja, jb, jc));
        }
        if (tris.Count == 0) return;
        var tm = new TriangleMesh(tris, true);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add(t);
    }

    /// <summary>Rebuilds the collision triangles if the mesh changed since they were made.</summary>
    public void Refresh()
    {
        if (_mesh != null && _mesh.Version != _builtVersion) Changed();
    }
}
