using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Effects;

/// <summary>A simple particle emitter: billboards that spawn, drift, grow and fade.</summary>
public sealed class ParticleSystem : Behaviour
{
    public bool loop = true, playOnAwake = true;
    public bool emissionEnabled = true;
    public float rateOverTime = 10f;
    public Color startColor = Color.white;
    public float startSize = 0.5f, startLifetime = 1f, startSpeed = 1f;
    public Vector3 direction = Vector3.UnitY;
    public float spread = 0.3f;
    public int maxParticles = 200;

    public bool isPlaying { get; private set; }
    public void Play() { }
    public void Stop() { }
    public void Emit(int count) { }
}

public enum LightType { Point, Spot, Directional }

/// <summary>A light: drawn as a glowing lamp and, where cheap, lighting nearby surfaces.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f, range = 10f;
}

/// <summary>A mesh whose arrays the game rewrites at run time (skid marks).</summary>
public sealed class DynamicMesh : Core.Component
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public Color tint = Color.white;
    /// <summary>Bumped by the game after rewriting the arrays so the renderer re-uploads them.</summary>
    public int version;
    public void MarkChanged() => version++;
}
