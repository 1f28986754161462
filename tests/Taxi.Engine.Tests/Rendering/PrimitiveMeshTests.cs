/*
 * Builds meshes with PrimitiveMeshes.Create and checks their geometry: which way triangles wind
 * against their normals, how large the shape is and where its centre lies, and which way the quad
 * faces. Each test creates its own mesh and needs no running app, so the tests share nothing and
 * can run in any order.
 */
using System.Numerics;
using Taxi.Engine;

namespace Taxi.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveShape> Shapes => new()
    {
        PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Plane, PrimitiveShape.Quad,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_clockwise_seen_from_the_side_its_normals_face(PrimitiveShape shape)
    {
        var m = PrimitiveMeshes.Create(shape);
        Assert.NotEmpty(m.Indices);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UVs.Length);
        // Indices come in threes, one triangle per step, so i / 3 in the failure message is the
        // triangle's number.
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var b = m.Vertices[m.Indices[i + 1]];
            var c = m.Vertices[m.Indices[i + 2]];
            // With a = (0,0,0), b = (0,1,0), c = (1,0,0) this gives (0,0,-1), which agrees with a
            // normal of -Z.
            var face = Vector3.Cross(b - a, c - a);
            // A collapsed triangle has no direction; its dot product would be about zero and fail
            // the check below.
            if (face.LengthSquared() < 1e-12f) continue;   // the sphere's poles
            // The sum is left unnormalised because the check needs just its sign.
            var n = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            // in a left-handed world, clockwise seen from the front gives a face vector towards the viewer
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {i / 3} winds the wrong way");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveShape.Quad, 1f, 1f, 0f)]
    public void Shapes_have_their_documented_size_and_are_centred(PrimitiveShape shape, float x, float y, float z)
    {
        var (min, max) = PrimitiveMeshes.Create(shape).Bounds();
        var size = max - min;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
        Assert.True(((min + max) * 0.5f).Length() < 1e-4f);
    }

    [Fact]
    public void The_quad_faces_a_camera_that_looks_along_plus_z()
    {
        var m = PrimitiveMeshes.Create(PrimitiveShape.Quad);
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }
}
