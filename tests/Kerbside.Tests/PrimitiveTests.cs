/*
 * Checks the geometry behind the built-in shapes and custom meshes straight from the vertex and
 * index arrays, with no world or window. Two theories take shapes from Primitives.Get and test
 * their bounds and the winding of their triangles, and a fact sends a hand-made mesh through
 * MeshGeometry.FromMesh. Vector comparisons that may carry rounding go through Vec3Tolerance.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

public class PrimitiveTests
{
    [Theory]
    [InlineData(PrimitiveShape.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Cone, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Plane, 1f, 0f, 1f)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Wedge, 1f, 1f, 1f)]
    public void Unit_primitives_have_their_stated_size_centred_on_the_origin(PrimitiveShape shape, float x, float y, float z)
    {
        foreach (bool low in new[] { false, true })
        {
            // The low-detail variant has to keep the same bounds, so swapping one for the other
            // changes neither size nor position.
            var g = Primitives.Get(shape, low);
            Assert.Equal(new Vector3(x, y, z), g.boundsMax - g.boundsMin, new Vec3Tolerance(1e-4f));
            Assert.Equal(Vector3.Zero, g.centre, new Vec3Tolerance(1e-4f));
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Wedge)]
    public void Every_triangle_faces_outward_along_its_normals(PrimitiveShape shape)
    {
        var g = Primitives.Get(shape);
        Assert.True(g.indexCount >= 6 && g.indexCount % 3 == 0);
        for (int i = 0; i < g.indexCount; i += 3)
        {
            var (a, b, c) = (g.vertices[g.indices[i]], g.vertices[g.indices[i + 1]], g.vertices[g.indices[i + 2]]);
            // The cross product follows the winding order and its length is twice the area, so
            // near zero means a collapsed triangle.
            var facing = Vector3.Cross(b.position - a.position, c.position - a.position);
            Assert.True(facing.Length() > 1e-7f, $"degenerate triangle {i / 3} in {shape}");
            Assert.True(Vector3.Dot(facing, a.normal + b.normal + c.normal) > 0f, $"triangle {i / 3} of {shape} faces inward");
            // A plane passes through the origin and has no inside, so this test of pointing away
            // from the centre leaves it out.
            if (shape != PrimitiveShape.Plane) Assert.True(Vector3.Dot(facing, (a.position + b.position + c.position) / 3f) > -1e-6f, $"triangle {i / 3} of {shape} points at the centre");
        }
    }

    [Fact]
    public void Custom_meshes_without_normals_get_flat_ones_and_skip_bad_triangles()
    {
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
            triangles = new[] { 0, 1, 2, 0, 1, 7 },
            colors = new[] { Color.red, Color.green, Color.blue },
        };
        // Index 7 is outside the three vertices, so the second triangle is dropped and 3 indices
        // remain. The first gives (0,0,1) x (1,0,0) = (0,1,0), hence the UnitY normals.
        var g = MeshGeometry.FromMesh(mesh);
        Assert.Equal(3, g.indexCount);
        for (int i = 0; i < g.vertexCount; i++) Assert.Equal(Vector3.UnitY, g.vertices[i].normal);
        Assert.Equal(Vertex.Pack(Color.green), g.vertices[g.indices[1]].color);
    }
}

internal sealed class Vec3Tolerance : IEqualityComparer<Vector3>
{
    private readonly float _tolerance;
    public Vec3Tolerance(float tolerance) { _tolerance = tolerance; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
    /// <summary>
    /// Vectors within tolerance count as equal and so must share a hash; a constant ensures that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
