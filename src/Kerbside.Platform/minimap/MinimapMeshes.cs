using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Minimap;

/// <summary>The flat, two-sided shapes the maps draw: a disc for items and an arrow for the player.</summary>
public static class MinimapMeshes
{
    private const int DiscSegments = 20;
    // Built once and never changed after: every world's minimap shares them.
    private static readonly Lazy<Mesh> _disc = new(BuildDisc), _arrow = new(BuildArrow);

    /// <summary>A disc of radius 0.5 lying in the XZ plane.</summary>
    public static Mesh Disc => _disc.Value;

    /// <summary>An arrow of length 1 in the XY plane pointing along +Y (laid flat by a 90° pitch).</summary>
    public static Mesh Arrow => _arrow.Value;

    private static Mesh BuildDisc()
    {
        var v = new Vector3[DiscSegments + 1];
        v[0] = Vector3.Zero;
        for (int i = 0; i < DiscSegments; i++)
        {
            float a = i * MathF.Tau / DiscSegments;
            v[i + 1] = new Vector3(0.5f * MathF.Cos(a), 0f, 0.5f * MathF.Sin(a));
        }
        var tris = new List<int>();
        for (int i = 0; i < DiscSegments; i++)
        {
            int a = i + 1, b = (i + 1) % DiscSegments + 1;
            tris.AddRange(new[] { 0, a, b, 0, b, a });
        }
        return Make(v, tris.ToArray(), Vector3.UnitY);
    }

    private static Mesh BuildArrow()
    {
        var v = new[]
        {
            new Vector3(0f, 0.5f, 0f), new Vector3(-0.4f, -0.5f, 0f), new Vector3(0f, -0.25f, 0f), new Vector3(0.4f, -0.5f, 0f),
        };
        var tris = new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 };
        return Make(v, tris, -Vector3.UnitZ);
    }

    private static Mesh Make(Vector3[] vertices, int[] triangles, Vector3 normal)
    {
        var normals = new Vector3[vertices.Length];
        var colors = new Color[vertices.Length];
        Array.Fill(normals, normal);
        Array.Fill(colors, Color.white);
        return new Mesh { vertices = vertices, normals = normals, colors = colors, triangles = triangles };
    }
}
