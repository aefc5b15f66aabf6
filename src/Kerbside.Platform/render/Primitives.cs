using System.Numerics;

namespace Kerbside.Platform.Render;

/// <summary>
/// The unit primitive shapes (see <see cref="PrimitiveShape"/> for their sizes), built once each in two
/// levels of detail: round shapes far away or small on screen use fewer segments.
/// </summary>
internal static class Primitives
{
    private static readonly int Count = Enum.GetValues<PrimitiveShape>().Length;
    private static readonly MeshGeometry[] _built = new MeshGeometry[Count * 2];

    public static MeshGeometry Get(PrimitiveShape shape, bool lowDetail = false)
    {
        int slot = (int)shape * 2 + (lowDetail ? 1 : 0);
        var g = Volatile.Read(ref _built[slot]);
        if (g != null) return g;
        g = new MeshGeometry(256, 512);
        int segments = lowDetail ? 8 : 12, rings = lowDetail ? 4 : 8;
        switch (shape)
        {
            case PrimitiveShape.Cube: Box(g); break;
            case PrimitiveShape.Sphere: RoundBody(g, 0f, segments, rings); break;
            case PrimitiveShape.Cylinder: Cylinder(g, 0.5f, segments); break;
            case PrimitiveShape.Cone: Cylinder(g, 0f, segments); break;
            case PrimitiveShape.Plane: Plane(g); break;
            case PrimitiveShape.Capsule: RoundBody(g, 0.5f, segments, rings); break;
            case PrimitiveShape.Wedge: Wedge(g); break;
        }
        g.ComputeBounds();
        // Worlds on other threads may build the same shape at once; the first one kept is every world's.
        return Interlocked.CompareExchange(ref _built[slot], g, null) ?? g;
    }

    /// <summary>Whether a shape has a cheaper far version at all.</summary>
    public static bool HasLowDetail(PrimitiveShape shape) =>
        shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Cone or PrimitiveShape.Capsule;

    private static int V(MeshGeometry g, Vector3 p, Vector3 n) => g.AddVertex(new Vertex { position = p, normal = n, color = Vertex.White });

    // Adds a triangle, ordering its corners so that its front faces the way its vertex normals point.
    private static void Tri(MeshGeometry g, int a, int b, int c)
    {
        var v = g.vertices;
        var facing = Vector3.Cross(v[b].position - v[a].position, v[c].position - v[a].position);
        if (Vector3.Dot(facing, v[a].normal + v[b].normal + v[c].normal) < 0f) (b, c) = (c, b);
        g.AddTriangle(a, b, c);
    }

    private static void Quad(MeshGeometry g, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int ia = V(g, a, n), ib = V(g, b, n), ic = V(g, c, n), id = V(g, d, n);
        Tri(g, ia, ib, ic);
        Tri(g, ia, ic, id);
    }

    private static void Box(MeshGeometry g)
    {
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var n = Axis(axis) * sign;
            var u = Axis((axis + 1) % 3) * 0.5f;
            var v = Axis((axis + 2) % 3) * 0.5f;
            var c = n * 0.5f;
            Quad(g, c - u - v, c + u - v, c + u + v, c - u + v, n);
        }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static void Plane(MeshGeometry g) =>
        Quad(g, new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);

    private static Vector3 Ring(int i, int segments, float radius, float y)
    {
        float a = i * MathF.Tau / segments;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    // A cylinder of radius 0.5, or a cone when the top radius is 0: smooth sides, flat caps.
    private static void Cylinder(MeshGeometry g, float top, int segments)
    {
        const float bottom = 0.5f;
        float slope = bottom - top; // the side normal leans up by the radius lost over the unit height
        int side = g.vertexCount;
        for (int i = 0; i <= segments; i++)
        {
            var n = Vector3.Normalize(Ring(i, segments, 1f, slope));
            V(g, Ring(i, segments, bottom, -0.5f), n);
            V(g, top > 0f ? Ring(i, segments, top, 0.5f) : new Vector3(0, 0.5f, 0),
                top > 0f ? n : Vector3.Normalize(Ring(i * 2 + 1, segments * 2, 1f, slope)));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = side + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            if (top > 0f)
            {
                Tri(g, b0, b1, t1);
                Tri(g, b0, t1, t0);
            }
            else Tri(g, b0, b1, t0); // each segment has its own tip, with the segment's middle normal
        }
        Cap(g, -0.5f, bottom, -Vector3.UnitY, segments);
        if (top > 0f) Cap(g, 0.5f, top, Vector3.UnitY, segments);
    }

    private static void Cap(MeshGeometry g, float y, float radius, Vector3 n, int segments)
    {
        int centre = V(g, new Vector3(0, y, 0), n);
        for (int i = 0; i <= segments; i++) V(g, Ring(i, segments, radius, y), n);
        for (int i = 0; i < segments; i++) Tri(g, centre, centre + 1 + i, centre + 2 + i);
    }

    // A sphere of radius 0.5 whose upper and lower halves are pulled apart by stretch each way (0 = a sphere);
    // the rings of the two halves at the equator are joined by the straight middle of a capsule.
    private static void RoundBody(MeshGeometry g, float stretch, int segments, int rings)
    {
        int first = g.vertexCount;
        int rows = 0;
        for (int r = 0; r <= rings; r++)
        {
            float polar = r * MathF.PI / rings;
            bool pole = r == 0 || r == rings;
            float s = pole ? 0f : MathF.Sin(polar), y = pole ? (r == 0 ? 1f : -1f) : MathF.Cos(polar);
            for (int copy = 0; copy < (stretch > 0f && r == rings / 2 ? 2 : 1); copy++)
            {
                float lift = stretch > 0f ? (r < rings / 2 || (r == rings / 2 && copy == 0) ? stretch : -stretch) : 0f;
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    var n = new Vector3(MathF.Cos(a) * s, y, MathF.Sin(a) * s);
                    V(g, n * 0.5f + new Vector3(0, lift, 0), n.LengthSquared() > 0f ? n : new Vector3(0, y, 0));
                }
                rows++;
            }
        }
        int stride = segments + 1;
        for (int row = 0; row < rows - 1; row++)
        for (int i = 0; i < segments; i++)
        {
            int a = first + row * stride + i, b = a + 1, c = a + stride, d = c + 1;
            if (g.vertices[a].position != g.vertices[b].position) Tri(g, a, b, d);
            if (g.vertices[c].position != g.vertices[d].position) Tri(g, a, d, c);
        }
    }

    // A ramp: full height at the back (+Z), a sharp edge along the bottom front (−Z).
    private static void Wedge(MeshGeometry g)
    {
        Vector3 fl = new(-0.5f, -0.5f, -0.5f), fr = new(0.5f, -0.5f, -0.5f);
        Vector3 bl = new(-0.5f, -0.5f, 0.5f), br = new(0.5f, -0.5f, 0.5f);
        Vector3 tl = new(-0.5f, 0.5f, 0.5f), tr = new(0.5f, 0.5f, 0.5f);
        Quad(g, fl, fr, br, bl, -Vector3.UnitY);
        Quad(g, bl, br, tr, tl, Vector3.UnitZ);
        Quad(g, fl, tl, tr, fr, Vector3.Normalize(new Vector3(0, 1, -1)));
        var left = -Vector3.UnitX;
        Tri(g, V(g, fl, left), V(g, bl, left), V(g, tl, left));
        Tri(g, V(g, fr, Vector3.UnitX), V(g, tr, Vector3.UnitX), V(g, br, Vector3.UnitX));
    }
}
