using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;

namespace Kerbside.Vehicles;

/// <summary>
/// The tyre marks of the whole scene: a ring buffer of mark sections that every wheel's emitter appends to, and
/// one mesh of quads between consecutive sections of a strip, shaded by each section's intensity. When the
/// buffer is full the oldest sections are overwritten, and quads whose start was overwritten drop out.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    /// <summary>Sections ever added; the next one goes to slot numMarks mod maxMarks and gets numMarks as its number.</summary>
    public int numMarks;
    public markSection[] skidmarks;
    public bool updated;
    public bool skidmake;

    /// <summary>The mesh the marks are drawn with, on this object.</summary>
    public DynamicMesh mesh;
    /// <summary>Quads in the mesh since its last rebuild.</summary>
    public int quadCount { get; private set; }

    /// <summary>Fraction of its distance the mesh is drawn nearer the eye, so it never sinks into the road far off.</summary>
    private const float DepthPull = 1.5e-3f;

    protected override void OnCreate()
    {
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection();
        mesh = GetComponent<DynamicMesh>() ?? gameObject.AddComponent<DynamicMesh>();
        mesh.depthPull = DepthPull;
        int v = maxMarks * 4;
        mesh.vertices = new Vector3[v];
        mesh.normals = new Vector3[v];
        mesh.tangents = new Vector4[v];
        mesh.colors = new Color[v];
        mesh.uv = new Vector2[v];
        mesh.triangles = new int[maxMarks * 6];
        mesh.vertexCount = mesh.indexCount = 0;
        mesh.MarkChanged();
        Trace.AddField("skidmarks", w => w.WriteNumberValue(Math.Min(numMarks, maxMarks)), this);
    }

    protected override void OnStart()
    {
        // Section positions are world coordinates, used as the mesh's vertices as they are.
        if (transform.position != Vector3.Zero) transform.position = Vector3.Zero;
    }

    /// <summary>
    /// Appends a section and returns its sequence number, or -1 for a negative intensity. lastIndex is the number
    /// returned for the strip's previous section, or -1 to start a strip.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (skidmarks == null) return -1;
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;

        var cur = skidmarks[numMarks % maxMarks];
        cur.pos = pos + normal * groundOffset;
        cur.normal = normal;
        cur.intensity = intensity;
        cur.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var x = Vector3.Cross(cur.pos - last.pos, normal);
            float len = x.Length();
            x = len > 1e-5f ? x / len : Vector3.Zero;
            var half = x * markWidth * 0.5f;
            cur.posl = cur.pos + half;
            cur.posr = cur.pos - half;
            cur.tangent = new Vector4(x, 1f);
            if (last.lastIndex == -1)
            {
                // The strip's first section takes the second's edges, so the first quad has no length.
                last.tangent = cur.tangent;
                last.posl = cur.pos + half;
                last.posr = cur.pos - half;
            }
        }

        updated = true;
        return numMarks++;
    }

    protected override void OnLateUpdate()
    {
        if (!skidmake)
        {
            foreach (var wheel in Engine.FindObjectsOfType<WheelCollider>()) Equip(wheel);
            skidmake = true;
        }
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>
    /// Gives a wheel its emitter, unless it has one already: the vehicles call it for the wheels they make, so a car
    /// made during play (a traffic copy) marks the road as well as those that were there on the first frame.
    /// </summary>
    public void Equip(WheelCollider wheel)
    {
        if (wheel.GetComponent<WheelSkidmarks>() == null) wheel.gameObject.AddComponent(new WheelSkidmarks { skidmarks = this });
    }

    /// <summary>One pass over the buffer: a quad for every section whose predecessor is still in it.</summary>
    private void Rebuild()
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var tg = mesh.tangents;
        var c = mesh.colors;
        var uv = mesh.uv;
        var t = mesh.triangles;
        int k = 0;
        int slots = Math.Min(numMarks, maxMarks);
        for (int i = 0; i < slots; i++)
        {
            var cur = skidmarks[i];
            if (cur.lastIndex == -1 || cur.lastIndex <= numMarks - maxMarks) continue;
            var prev = skidmarks[cur.lastIndex % maxMarks];
            int b = k * 4;
            v[b] = prev.posl; v[b + 1] = prev.posr; v[b + 2] = cur.posl; v[b + 3] = cur.posr;
            n[b] = n[b + 1] = prev.normal; n[b + 2] = n[b + 3] = cur.normal;
            tg[b] = tg[b + 1] = prev.tangent; tg[b + 2] = tg[b + 3] = cur.tangent;
            c[b] = c[b + 1] = new Color(0f, 0f, 0f, prev.intensity);
            c[b + 2] = c[b + 3] = new Color(0f, 0f, 0f, cur.intensity);
            uv[b] = new Vector2(0f, 0f); uv[b + 1] = new Vector2(1f, 0f); uv[b + 2] = new Vector2(0f, 1f); uv[b + 3] = new Vector2(1f, 1f);
            int ti = k * 6;
            t[ti] = b; t[ti + 1] = b + 2; t[ti + 2] = b + 1;
            t[ti + 3] = b + 2; t[ti + 4] = b + 3; t[ti + 5] = b + 1;
            k++;
        }
        quadCount = k;
        mesh.vertexCount = k * 4;
        mesh.indexCount = k * 6;
        mesh.MarkChanged();
    }
}
