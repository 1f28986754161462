using System.Numerics;
using Taxi.Shared.Pictures;

namespace Taxi.Engine;

/// <summary>
/// Triangle mesh data built in code. Triangles wind clockwise seen from the front (the world is
/// left-handed: +X right, +Y up, +Z forward). The host uploads it once and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = [];

    public int Version { get; private set; }

    /// <summary>Host-side handle (uploaded buffers), owned by the renderer.</summary>
    public object? HostHandle { get; set; }

    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>The built-in shapes; the renderer supplies their meshes.</summary>
public enum PrimitiveShape { None, Box, Cylinder, Sphere, Plane, Quad }
