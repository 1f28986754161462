using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

/// <summary>
/// Gathers boxes and quads with vertex colours into one mesh, so that a whole block of the city is a single
/// renderer. Faces wind clockwise seen from outside, as the engine expects.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;
    public bool IsEmpty => _v.Count == 0;

    /// <summary>A quad facing <paramref name="normal"/>, with <paramref name="up"/> as its upward edge direction.</summary>
    public void Quad(Vector3 centre, Vector3 normal, Vector3 up, float width, float height, Color color,
                     Vector2 uv0 = default, Vector2 uv1 = default)
    {
        var right = Vector3.Cross(normal, up);
        var hu = right * (width * 0.5f);
        var hv = up * (height * 0.5f);
        int b = _v.Count;
        _v.Add(centre - hu + hv); _v.Add(centre + hu + hv); _v.Add(centre + hu - hv); _v.Add(centre - hu - hv);
        if (uv0 == default && uv1 == default) uv1 = Vector2.One;
        _uv.Add(new Vector2(uv0.X, uv0.Y)); _uv.Add(new Vector2(uv1.X, uv0.Y));
        _uv.Add(new Vector2(uv1.X, uv1.Y)); _uv.Add(new Vector2(uv0.X, uv1.Y));
        for (int k = 0; k < 4; k++) { _n.Add(normal); _c.Add(color); }
        _i.Add(b); _i.Add(b + 1); _i.Add(b + 2);
        _i.Add(b); _i.Add(b + 2); _i.Add(b + 3);
    }

    /// <summary>An axis-aligned box (optionally turned about +Y by <paramref name="yawDeg"/> round its centre).</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, float yawDeg = 0f, Color? top = null, bool bottom = false)
    {
        var rot = yawDeg == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathUtil.Deg2Rad);
        var h = size * 0.5f;
        var x = Vector3.Transform(Vector3.UnitX, rot);
        var z = Vector3.Transform(Vector3.UnitZ, rot);
        var y = Vector3.UnitY;
        Quad(centre + y * h.Y, y, z, size.X, size.Z, top ?? color);
        if (bottom) Quad(centre - y * h.Y, -y, -z, size.X, size.Z, color);
        Quad(centre + z * h.Z, z, y, size.X, size.Y, color);
        Quad(centre - z * h.Z, -z, y, size.X, size.Y, color);
        Quad(centre + x * h.X, x, y, size.Z, size.Y, color);
        Quad(centre - x * h.X, -x, y, size.Z, size.Y, color);
    }

    /// <summary>A box from its footprint's lower corner to its top, walls UV-mapped in metres over <paramref name="cell"/>.</summary>
    public void Tower(Rect2 fp, float y0, float y1, Color wall, Color roof, Vector2 cell, Vector2 roofUv)
    {
        float h = y1 - y0;
        float cy = (y0 + y1) * 0.5f;
        var c = new Vector3(fp.Center.X, cy, fp.Center.Y);
        float w = fp.Width, d = fp.Depth;
        // walls: u across the face in cells, v down from the top in floors
        Wall(c + new Vector3(0, 0, d * 0.5f), Vector3.UnitZ, w);
        Wall(c - new Vector3(0, 0, d * 0.5f), -Vector3.UnitZ, w);
        Wall(c + new Vector3(w * 0.5f, 0, 0), Vector3.UnitX, d);
        Wall(c - new Vector3(w * 0.5f, 0, 0), -Vector3.UnitX, d);
        Quad(new Vector3(c.X, y1, c.Z), Vector3.UnitY, Vector3.UnitZ, w, d, roof, roofUv, roofUv);

        void Wall(Vector3 centre, Vector3 n, float width)
        {
            float cols = MathF.Max(1f, MathF.Round(width / cell.X));
            float rows = h / cell.Y;
            Quad(centre, n, Vector3.UnitY, width, h, wall, new Vector2(0, 0), new Vector2(cols, rows));
        }
    }

    /// <summary>A prism of <paramref name="sides"/> sides along the X axis (a wheel), centred on <paramref name="centre"/>.</summary>
    public void WheelX(Vector3 centre, float radius, float width, int sides, Color tyre, Color hub)
    {
        float hw = width * 0.5f;
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var mid = (p0 + p1) * 0.5f;
            var n = Vector3.Normalize(mid);
            float edge = Vector3.Distance(p0, p1);
            Quad(centre + mid, n, Vector3.UnitX, edge, width, tyre);
            // side discs as fans
            Tri(centre + new Vector3(hw, 0, 0), centre + new Vector3(hw, 0, 0) + p1, centre + new Vector3(hw, 0, 0) + p0, Vector3.UnitX, hub);
            Tri(centre - new Vector3(hw, 0, 0), centre - new Vector3(hw, 0, 0) + p0, centre - new Vector3(hw, 0, 0) + p1, -Vector3.UnitX, hub);
        }
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        // keep clockwise seen from the normal's side
        var cross = Vector3.Cross(b - a, c - a);
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        for (int k = 0; k < 3; k++) { _n.Add(normal); _c.Add(color); _uv.Add(Vector2.Zero); }
        // clockwise seen from outside means the (left-handed) cross product points along the normal
        if (Vector3.Dot(cross, normal) >= 0) { _i.Add(s); _i.Add(s + 1); _i.Add(s + 2); }
        else { _i.Add(s); _i.Add(s + 2); _i.Add(s + 1); }
    }

    /// <summary>An octahedron-like crown for a tree: a low-poly diamond.</summary>
    public void Crown(Vector3 centre, float radius, float height, Color color)
    {
        var top = centre + new Vector3(0, height * 0.5f, 0);
        var bot = centre - new Vector3(0, height * 0.5f, 0);
        const int sides = 6;
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
            var p0 = centre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = centre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var nUp = Vector3.Normalize(Vector3.Cross(p1 - p0, top - p0));
            var outward = Vector3.Normalize((p0 + p1) * 0.5f - centre);
            if (Vector3.Dot(nUp, outward) < 0) nUp = -nUp;
            Tri(p0, p1, top, Vector3.Normalize(nUp + Vector3.UnitY * 0.3f), color);
            var nDown = new Vector3(nUp.X, -nUp.Y, nUp.Z);
            Tri(p0, bot, p1, nDown, color * 0.85f);
        }
    }

    /// <summary>Centre of the gathered vertices' bounds.</summary>
    public Vector3 BoundsCentre()
    {
        if (_v.Count == 0) return Vector3.Zero;
        var lo = _v[0];
        var hi = lo;
        foreach (var v in _v) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The mesh, with <paramref name="origin"/> as its local zero (place its object there).</summary>
    public Mesh ToMesh(string name, Vector3 origin = default) => new()
    {
        Name = name,
        Vertices = origin == default ? _v.ToArray() : _v.Select(v => v - origin).ToArray(),
        Normals = _n.ToArray(),
        UVs = _uv.ToArray(),
        Colors = _c.ToArray(),
        Indices = _i.ToArray(),
    };
}
