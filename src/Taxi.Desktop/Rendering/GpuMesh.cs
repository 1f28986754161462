/*
 * Turns engine meshes into vertex buffers on the graphics card. MeshData gathers vertices in
 * lists: Append copies one mesh after another into them, transformed and tinted, and UploadInto
 * then cuts the triangles into parts and adds these to a GpuMesh. GpuMesh.Upload runs this path
 * for a single untransformed mesh and sets the bounding sphere itself, since UploadInto fills only
 * the parts and the triangle count.
 */
using System.Numerics;
using EMesh = Taxi.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Taxi.Desktop.Rendering;

/// <summary>
/// A mesh on the graphics card: one or more parts (the library's index buffers are 16-bit, so big meshes
/// are split into parts of at most 65535 vertices), with a bounding sphere in the mesh's own space.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    public const int MaxVertices = 65535;

    public readonly List<RMesh> Parts = new();
    public Vector3 Center;
    public float Radius;
    public int Version;
    public long LastUsedFrame;
    public int Triangles;

    public static GpuMesh Upload(EMesh mesh)
    {
        var g = new GpuMesh { Version = mesh.Version };
        var (min, max) = mesh.Bounds();
        g.Center = (min + max) * 0.5f;
        // Half the diagonal of the bounding box, so the sphere holds the whole box: sides of 2, 2
        // and 1 give a diagonal of 3 and a radius of 1.5.
        g.Radius = (max - min).Length() * 0.5f;
        var data = new MeshData();
        data.Append(mesh, Matrix4x4.Identity, null);
        data.UploadInto(g);
        return g;
    }

    /// <summary>
    /// Clearing the list keeps a second call from unloading a part twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p);
        Parts.Clear();
    }
}

/// <summary>Vertex data gathered on the processor side (for uploads and for merging static geometry).</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<Shared.Pictures.Color> Colors = new();
    public readonly List<int> Indices = new();
    /// <summary>
    /// While false, Colors stays empty; once true, Append adds one colour a vertex, so Colors lines
    /// up with Positions.
    /// </summary>
    public bool HasColors;

    public int VertexCount => Positions.Count;

    /// <summary>Appends <paramref name="mesh"/> transformed by <paramref name="world"/>; a tint colours its vertices.</summary>
    public void Append(EMesh mesh, Matrix4x4 world, Shared.Pictures.Color? tint)
    {
        int start = Positions.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UVs;
        bool identity = world.IsIdentity;
        Matrix4x4 normalMatrix = Matrix4x4.Identity;
        // The inverse transpose keeps normals perpendicular to their surfaces under uneven
        // scaling; a matrix without an inverse leaves them unturned.
        if (!identity && Matrix4x4.Invert(world, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            Positions.Add(identity ? v[i] : Vector3.Transform(v[i], world));
            var ni = i < n.Length ? n[i] : Vector3.UnitY;
            if (!identity) ni = Vector3.Normalize(Vector3.TransformNormal(ni, normalMatrix));
            Normals.Add(ni);
            UVs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
        if (mesh.Colors != null || tint != null || HasColors)
        {
            if (!HasColors)
            {
                // Earlier meshes brought no colours: if 100 vertices came before, 100 whites go in
                // first, so this mesh's colours start at index 100.
                for (int i = 0; i < start; i++) Colors.Add(Shared.Pictures.Color.White);
                HasColors = true;
            }
            for (int i = 0; i < v.Length; i++)
            {
                var c = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : Shared.Pictures.Color.White;
                Colors.Add(tint is { } t ? c * t : c);
            }
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // The cast turns a negative index into a huge one, so one comparison catches both
            // ends; a triangle with a bad corner is dropped whole.
            if ((uint)idx[i] >= (uint)v.Length || (uint)idx[i + 1] >= (uint)v.Length || (uint)idx[i + 2] >= (uint)v.Length) continue;
            Indices.Add(start + idx[i]);
            Indices.Add(start + idx[i + 1]);
            Indices.Add(start + idx[i + 2]);
        }
    }

    /// <summary>Uploads the gathered data into parts of at most 65535 vertices each.</summary>
    public unsafe void UploadInto(GpuMesh target)
    {
        var remap = new Dictionary<int, int>();
        var partIdx = new List<ushort>();
        var partVerts = new List<int>();
        for (int t = 0; t + 2 < Indices.Count; t += 3)
        {
            // Counts all three corners as new, the worst case: at 65532 vertices the triangle
            // still fits, at 65533 a new part starts first, so no triangle is split between parts.
            if (partVerts.Count + 3 > GpuMesh.MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = Indices[t + k];
                // A source vertex gets its number within the part on first use and later corners
                // reuse it; one used in two parts is copied into both.
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = partVerts.Count;
                    remap[src] = dst;
                    partVerts.Add(src);
                }
                partIdx.Add((ushort)dst);
            }
        }
        Flush();

        void Flush()
        {
            if (partIdx.Count == 0) return;
            var m = new RMesh(partVerts.Count, partIdx.Count / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            if (HasColors) m.AllocColors();
            for (int i = 0; i < partVerts.Count; i++)
            {
                int s = partVerts[i];
                var p = Positions[s];
                var nn = Normals[s];
                var uv = UVs[s];
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
                if (HasColors)
                {
                    var c = Colors[s];
                    m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
                }
            }
            for (int i = 0; i < partIdx.Count; i++) m.Indices[i] = partIdx[i];
            Raylib.UploadMesh(ref m, false);
            // The part is a struct, so it is added only after UploadMesh has written the buffer
            // ids into it; an earlier copy would lack them.
            target.Parts.Add(m);
            target.Triangles += partIdx.Count / 3;
            remap.Clear();
            partIdx.Clear();
            partVerts.Clear();
        }
    }
}
