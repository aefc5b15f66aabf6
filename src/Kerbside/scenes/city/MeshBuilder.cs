/*
 * Turns simple solids into flat-shaded triangle meshes. The shape methods break their solid down
 * into Quad and Triangle calls, and those two append corners, normals, colours and indices to
 * shared lists. Both call Reserve first, which has Cut move the lists into a finished mesh when
 * the new corners would not fit. Callers add shapes in whatever order they like, then call Finish
 * to collect the meshes and leave the builder empty for reuse.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Scenes;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for the static city. A triangle's front is the side its
/// normal points to; meshes are cut into chunks small enough for 16-bit indices.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// A chunk may hold exactly this many: 15000 quads fill it and the next quad starts a new one.
    /// It has to stay within the 65536 values of a 16-bit index.
    /// </summary>
    public const int MaxVertices = 60000;

    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Indices count from the start of the current chunk, so this list must be emptied together
    /// with the three vertex lists.
    /// </summary>
    private readonly List<int> _triangles = new();
    private readonly List<Mesh> _done = new();

    /// <summary>
    /// Runs on across chunks and Finish calls; degenerate triangles that were dropped are not
    /// counted.
    /// </summary>
    public int TriangleCount { get; private set; }

    /// <summary>A four-cornered face; the corners go round its edge, and the normal says which side is the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        // Must run before i is read: a cut empties the lists, and the new corners then start at
        // index 0.
        Reserve(4);
        // The winding is judged from a, b and c alone, so the corners should lie in one plane.
        // Swapping b and d walks the same outline backwards; swapping b and c would fold the face.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, d) = (d, b);
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
        // The normal is stored as given, not normalised as in Triangle, so pass one of unit
        // length.
        for (int k = 0; k < 4; k++) { _normals.Add(normal); _colors.Add(color); }
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
        _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 3);
        TriangleCount += 2;
    }

    /// <summary>A triangle whose front faces the side <paramref name="outward"/> points to.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        Reserve(3);
        var normal = Vector3.Cross(b - a, c - a);
        // The cross product is twice the triangle's area long, so this drops slivers below about
        // 5e-7 square units, whose normal could not be computed reliably.
        if (normal.LengthSquared() < 1e-12f) return;
        // Only the sign counts, so outward may have any length and be a rough direction. Swapping
        // two corners reverses the winding, and the normal has to flip with it.
        if (Vector3.Dot(normal, outward) < 0) { (b, c) = (c, b); normal = -normal; }
        normal = Vector3.Normalize(normal);
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        for (int k = 0; k < 3; k++) { _normals.Add(normal); _colors.Add(color); }
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
        TriangleCount++;
    }

    /// <summary>A horizontal rectangle facing up at height y.</summary>
    public void Flat(GroundRect r, float y, Color color) =>
        Quad(new Vector3(r.x0, y, r.z0), new Vector3(r.x0, y, r.z1), new Vector3(r.x1, y, r.z1), new Vector3(r.x1, y, r.z0), Vector3.UnitY, color);

    /// <summary>An axis-aligned box; the bottom is left out unless asked for.</summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool bottom = false, Color? top = null)
    {
        // Each component of min must not exceed max, since the normals are fixed per face. A box
        // costs 20 vertices and 10 triangles, or 24 and 12 with its bottom.
        Quad(new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), Vector3.UnitY, top ?? color);
        if (bottom) Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), -Vector3.UnitY, color);
        Quad(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), Vector3.UnitZ, color);
        Quad(new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, min.Y, min.Z), -Vector3.UnitZ, color);
        Quad(new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z), Vector3.UnitX, color);
        Quad(new(min.X, min.Y, min.Z), new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), -Vector3.UnitX, color);
    }

    /// <summary>A box turned about the vertical axis by yaw degrees around its centre.</summary>
    public void TurnedBox(Vector3 center, Vector3 size, float yaw, Color color, Color? top = null)
    {
        var q = MathX.Euler(0, yaw, 0);
        var h = size / 2f;
        // Takes a corner as signs of -1 or +1, scales it by the half size, then turns and moves
        // it.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(Vector3 n) => Vector3.Transform(n, q);
        // Turning about the vertical leaves the up normal unchanged, so only the side normals go
        // through N.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, top ?? color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ), color);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX), color);
    }

    /// <summary>An upright prism with the given number of sides (trunks, poles, basins).</summary>
    public void Prism(Vector3 baseCenter, float radius, float height, int sides, Color color, Color? top = null)
    {
        var up = new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            // Angle 0 points to +Z and grows toward +X. With 4 sides the first face runs from +Z
            // to +X, and its normal lies halfway, at 45 degrees.
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            float am = (a0 + a1) / 2f;
            Quad(p0, p1, p1 + up, p0 + up, new Vector3(MathF.Sin(am), 0, MathF.Cos(am)), color);
            // One slice of the top cap per side; the underside stays open.
            Triangle(baseCenter + up, p1 + up, p0 + up, Vector3.UnitY, top ?? color);
        }
    }

    /// <summary>A cone standing on its base (pine canopies, roofs).</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color color)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            // The added height tilts the hint square to the slope: radius 1 and height 2 give 1
            // outward and 0.5 up, against a slope of 1 inward and 2 up. Triangle uses it only to
            // pick the side.
            Triangle(p1, p0, tip, (p0 + p1) / 2f - baseCenter + new Vector3(0, radius * radius / height, 0), color);
        }
    }

    /// <summary>A low-poly ball: an octahedron squashed to the given radii (leafy canopies).</summary>
    public void Blob(Vector3 center, Vector3 radii, Color color, Color shade)
    {
        var top = center + new Vector3(0, radii.Y, 0);
        var bottom = center - new Vector3(0, radii.Y * 0.6f, 0);
        const int sides = 6;
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = center + new Vector3(MathF.Sin(a0) * radii.X, 0, MathF.Cos(a0) * radii.Z);
            var p1 = center + new Vector3(MathF.Sin(a1) * radii.X, 0, MathF.Cos(a1) * radii.Z);
            // The centre lies inside the ball, so the direction from it to a triangle's centroid
            // always points outward.
            Triangle(p1, p0, top, (p0 + p1 + top) / 3f - center, s % 2 == 0 ? color : color * 0.92f);
            Triangle(p0, p1, bottom, (p0 + p1 + bottom) / 3f - center, shade);
        }
    }

    private void Reserve(int vertices)
    {
        if (_vertices.Count + vertices > MaxVertices) Cut();
    }

    private void Cut()
    {
        // Keeps Finish from adding an empty mesh when nothing is pending.
        if (_vertices.Count == 0) return;
        _done.Add(new Mesh
        {
            vertices = _vertices.ToArray(),
            normals = _normals.ToArray(),
            colors = _colors.ToArray(),
            triangles = _triangles.ToArray(),
        });
        _vertices.Clear(); _normals.Clear(); _colors.Clear(); _triangles.Clear();
    }

    /// <summary>The finished chunks (at least one when anything was added).</summary>
    public List<Mesh> Finish()
    {
        Cut();
        // The caller gets its own list, which clearing _done does not touch. It is empty if
        // nothing was added.
        var list = new List<Mesh>(_done);
        _done.Clear();
        return list;
    }
}
