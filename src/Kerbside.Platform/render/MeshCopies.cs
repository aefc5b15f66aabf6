using System.Numerics;

namespace Kerbside.Platform.Render;

/// <summary>Editable copies of meshes: the arrays a renderer's own copy starts from.</summary>
internal static class MeshCopies
{
    /// <summary>
    /// A mesh of the same shape with arrays of its own. A cube becomes a grid of cells on each face, its corners
    /// shared within a face and repeated where faces meet (so a push that depends on position keeps it closed);
    /// it has no normals, so each triangle is drawn flat, however it is bent.
    /// </summary>
    public static Mesh Editable(Mesh source, int cutsX, int cutsY, int cutsZ)
    {
        if (source.primitive == PrimitiveShape.Cube) return CutCube(Math.Max(1, cutsX), Math.Max(1, cutsY), Math.Max(1, cutsZ));
        if (source.primitive is { } shape)
        {
            var g = Primitives.Get(shape);
            var m = new Mesh { vertices = new Vector3[g.vertexCount], normals = new Vector3[g.vertexCount], triangles = g.indices[..g.indexCount] };
            for (int i = 0; i < g.vertexCount; i++)
            {
                m.vertices[i] = g.vertices[i].position;
                m.normals[i] = g.vertices[i].normal;
            }
            return m;
        }
        return new Mesh
        {
            vertices = (Vector3[])source.vertices?.Clone(), normals = (Vector3[])source.normals?.Clone(),
            colors = (Core.Color[])source.colors?.Clone(), triangles = (int[])source.triangles?.Clone(),
        };
    }

    private static Mesh CutCube(int nx, int ny, int nz)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var cuts = new[] { nx, ny, nz };
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int side = -1; side <= 1; side += 2)
            {
                var normal = Vector3.Zero;
                normal[axis] = side;
                int first = vertices.Count, nu = cuts[u], nv = cuts[v];
                for (int j = 0; j <= nv; j++)
                    for (int i = 0; i <= nu; i++)
                    {
                        var p = new Vector3(0.5f * side);
                        p[u] = (float)i / nu - 0.5f;
                        p[v] = (float)j / nv - 0.5f;
                        vertices.Add(p);
                    }
                for (int j = 0; j < nv; j++)
                    for (int i = 0; i < nu; i++)
                    {
                        int a = first + j * (nu + 1) + i, b = a + 1, c = a + nu + 1, d = c + 1;
                        Face(vertices, triangles, normal, a, b, d);
                        Face(vertices, triangles, normal, a, d, c);
                    }
            }
        }
        return new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
    }

    // Orders a triangle's corners so that its front faces outward (clockwise seen from the front).
    private static void Face(List<Vector3> v, List<int> t, Vector3 outward, int a, int b, int c)
    {
        if (Vector3.Dot(MeshGeometry.FaceNormal(v[a], v[b], v[c]), outward) < 0f) (b, c) = (c, b);
        t.Add(a);
        t.Add(b);
        t.Add(c);
    }
}
