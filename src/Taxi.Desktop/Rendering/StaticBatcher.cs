using System.Numerics;
using Taxi.Engine;
using EMesh = Taxi.Engine.Mesh;

namespace Taxi.Desktop.Rendering;

/// <summary>A merged piece of static geometry: one material, one layer, one stretch of the world, casting shadows or not.</summary>
internal sealed class StaticChunk(GpuMesh mesh, Material material, int layer, bool castShadows)
{
    public readonly GpuMesh Mesh = mesh;
    public readonly Material Material = material;
    public readonly int Layer = layer;
    public readonly bool CastShadows = castShadows;
}

/// <summary>
/// Merges the static renderers of the running game, per material, layer, shadow casting and 150 m square
/// of the world, into a few big meshes. Rebuilt when static renderers come or go (a scene load, an object
/// switched off or on).
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    private const float CellSize = 150f;
    private int _version = -1;
    private RenderList? _list;

    public readonly List<StaticChunk> Chunks = new();
    public int Rebuilds { get; private set; }

    public void Update(RenderList list, Func<MeshRenderer, EMesh?> meshOf)
    {
        if (list.StaticVersion == _version && ReferenceEquals(list, _list)) return;
        _version = list.StaticVersion;
        _list = list;
        Dispose();
        Rebuilds++;

        var groups = new Dictionary<(Material, int, int, int, bool), MeshData>(ReferenceKeyComparer.Instance);
        var statics = list.Static;
        for (int i = 0; i < statics.Count; i++)
        {
            var r = statics[i];
            var mesh = meshOf(r);
            if (mesh == null || mesh.Vertices.Length == 0) continue;
            var world = r.Transform.WorldMatrix;
            var p = world.Translation;
            var key = (r.SharedMaterial, r.GameObject.Layer, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize), r.CastShadows);
            if (!groups.TryGetValue(key, out var data)) groups[key] = data = new MeshData();
            data.Append(mesh, world, null);
        }
        foreach (var (key, data) in groups)
        {
            var g = new GpuMesh();
            if (data.VertexCount > 0)
            {
                var min = data.Positions[0];
                var max = min;
                foreach (var v in data.Positions) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                g.Center = (min + max) * 0.5f;
                g.Radius = (max - min).Length() * 0.5f;
            }
            data.UploadInto(g);
            Chunks.Add(new StaticChunk(g, key.Item1, key.Item2, key.Item5));
        }
    }

    public void Dispose()
    {
        foreach (var c in Chunks) c.Mesh.Dispose();
        Chunks.Clear();
    }

    /// <summary>Materials are compared by identity: two materials that look alike are still two.</summary>
    private sealed class ReferenceKeyComparer : IEqualityComparer<(Material, int, int, int, bool)>
    {
        public static readonly ReferenceKeyComparer Instance = new();
        public bool Equals((Material, int, int, int, bool) a, (Material, int, int, int, bool) b)
            => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2 && a.Item3 == b.Item3 && a.Item4 == b.Item4 && a.Item5 == b.Item5;
        public int GetHashCode((Material, int, int, int, bool) k)
            => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2, k.Item3, k.Item4, k.Item5);
    }
}
