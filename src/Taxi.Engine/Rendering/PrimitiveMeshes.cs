using System.Numerics;

namespace Taxi.Engine;

/// <summary>
/// Builds the meshes of the built-in shapes, in the world's winding (clockwise seen from the front).
/// Sizes before scaling: box 1 × 1 × 1 centred; sphere 1 across; cylinder 1 across and 2 tall, centred,
/// along Y; plane 10 × 10 on XZ facing up; quad 1 × 1 on XY facing -Z (towards a camera looking along +Z).
/// Every call makes a new mesh; the renderer keeps one of each.
/// </summary>
public static class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(Vector3.One),
        PrimitiveShape.Sphere => Sphere(0.5f, 16, 12),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 2f, 20),
        PrimitiveShape.Plane => Plane(10f, 10f),
        PrimitiveShape.Quad => Quad(1f, 1f),
        _ => new Mesh { Name = "empty" },
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("box");
        var h = size * 0.5f;
        // each face: normal, and two axes (right, up) as seen from outside
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);   // back face (+Z) seen from behind
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);   // front face (-Z)
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        return b.Build();

        static void Face(Builder b, Vector3 n, Vector3 right, Vector3 up, Vector3 h)
        {
            var c = n * h;
            var r = right * h;
            var u = up * h;
            b.Quad(c - r - u, c - r + u, c + r + u, c + r - u, n);
        }
    }

    public static Mesh Plane(float width, float depth)
    {
        var b = new Builder("plane");
        float x = width * 0.5f, z = depth * 0.5f;
        // seen from above, +X right and +Z up the screen
        b.Quad(new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z), Vector3.UnitY);
        return b.Build();
    }

    public static Mesh Quad(float width, float height)
    {
        var b = new Builder("quad");
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0), -Vector3.UnitZ);
        return b.Build();
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI;               // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float theta = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2(u, v));
            }
        }
        var idx = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b2 = a + 1, c = a + row, d = c + 1;
                // rows run downwards and theta turns from +Z towards +X: a, d, b is clockwise from outside
                idx.Add(a); idx.Add(d); idx.Add(b2);
                idx.Add(a); idx.Add(c); idx.Add(d);
            }
        return new Mesh { Name = "sphere", Vertices = [.. verts], Normals = [.. normals], UVs = [.. uvs], Indices = [.. idx] };
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder("cylinder");
        float h = height * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float t0 = MathF.PI * 2f * s / segments, t1 = MathF.PI * 2f * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(t0), 0, MathF.Cos(t0));
            var d1 = new Vector3(MathF.Sin(t1), 0, MathF.Cos(t1));
            // side: seen from outside, d1 lies to the left of d0
            b.QuadSmooth(d1 * radius - new Vector3(0, h, 0), d1 * radius + new Vector3(0, h, 0),
                         d0 * radius + new Vector3(0, h, 0), d0 * radius - new Vector3(0, h, 0), d1, d0);
            // caps
            b.Triangle(new Vector3(0, h, 0), d0 * radius + new Vector3(0, h, 0), d1 * radius + new Vector3(0, h, 0), Vector3.UnitY);
            b.Triangle(new Vector3(0, -h, 0), d1 * radius - new Vector3(0, h, 0), d0 * radius - new Vector3(0, h, 0), -Vector3.UnitY);
        }
        return b.Build();
    }

    /// <summary>Collects flat-shaded faces; all corner lists run clockwise seen from the front.</summary>
    public sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
            => QuadSmooth(a, b, c, d, normal, normal);

        /// <summary>a bottom-left, b top-left, c top-right, d bottom-right; left corners get normal nl, right ones nr.</summary>
        public void QuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 nl, Vector3 nr)
        {
            int s = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
            _n.Add(nl); _n.Add(nl); _n.Add(nr); _n.Add(nr);
            _uv.Add(new(0, 1)); _uv.Add(new(0, 0)); _uv.Add(new(1, 0)); _uv.Add(new(1, 1));
            _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
            _i.Add(s); _i.Add(s + 2); _i.Add(s + 3);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            int s = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(normal); _n.Add(normal); _n.Add(normal);
            _uv.Add(new(0.5f, 0.5f)); _uv.Add(new(0, 0)); _uv.Add(new(1, 0));
            _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        }

        public Mesh Build() => new()
        {
            Name = name,
            Vertices = [.. _v],
            Normals = [.. _n],
            UVs = [.. _uv],
            Indices = [.. _i],
        };
    }
}
