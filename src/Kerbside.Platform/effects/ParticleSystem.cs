using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Effects;

/// <summary>
/// A simple particle emitter: billboards that spawn at the object, drift along <see cref="direction"/> (in the
/// object's space) within a cone of <see cref="spread"/>, grow and fade. Particles live in world space, so they
/// stay behind a moving emitter. A play cycle lasts <see cref="duration"/>; a looping one starts over, one that
/// is not looping stops emitting and stops playing once its last particle is gone.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Registry<ParticleSystem> all = new(static p => ref p.worldSlot);
    }

    private static State S => Core.World.Current.particles;

    public bool loop = true, playOnAwake = true;
    public bool emissionEnabled = true;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    public Color startColor = Color.white;
    public float startSize = 0.5f, startLifetime = 1f, startSpeed = 1f;
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Random deviation of each particle's direction, 0 (a straight jet) to 1 (a hemisphere and more).</summary>
    public float spread = 0.3f;
    public int maxParticles = 200;
    public float duration = 5f;
    /// <summary>Size at the end of a particle's life, as a multiple of its start size.</summary>
    public float endSizeScale = 2f;
    /// <summary>Fraction of gravity pulling the particles down (water, sparks); 0 for smoke.</summary>
    public float gravityModifier;
    /// <summary>Shows the colour as is (fire, sparks); otherwise the particles take the light of the sun and sky, like smoke and dust.</summary>
    public bool unlit;

    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    internal Particle[] particles = Array.Empty<Particle>();
    private const int MinStore = 8;
    /// <summary>Every attached particle effect, for the renderer.</summary>
    internal static Registry<ParticleSystem> all => S.all;
    internal int worldSlot = -1;
    private int _count;
    private float _cycleTime, _emitDebt;
    private bool _emitting;

    public bool isPlaying { get; private set; }
    /// <summary>True while the emitter is still producing particles of its current cycle.</summary>
    public bool isEmitting => _emitting;
    public int particleCount => _count;

    public void Play()
    {
        if (isPlaying && _emitting) return;
        isPlaying = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; particles already out fade away.</summary>
    public void Stop()
    {
        isPlaying = false;
        _emitting = false;
    }

    /// <summary>Releases count particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var origin = transform.position;
        var rotation = transform.rotation;
        for (int i = 0; i < count; i++) Spawn(origin, rotation);
    }

    internal override void Attached()
    {
        particles = Array.Empty<Particle>();
        _count = 0;
        isPlaying = false;
        _emitting = false;
        all.Add(this);
    }

    internal override void Detached() => all.Remove(this);

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        _count = 0;
        isPlaying = false;
        _emitting = false;
    }

    protected override void OnUpdate() => Simulate(Time.deltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!_emitting) return;
        float untilCycleEnd = duration - _cycleTime;
        float emitTime = loop ? dt : MathF.Min(dt, MathF.Max(0f, untilCycleEnd));
        if (emissionEnabled && rateOverTime > 0f)
        {
            _emitDebt += rateOverTime * emitTime;
            // The emitter's pose is looked up only in a frame that releases a particle.
            if (_emitDebt >= 1f)
            {
                var origin = transform.position;
                var rotation = transform.rotation;
                while (_emitDebt >= 1f)
                {
                    _emitDebt -= 1f;
                    Spawn(origin, rotation);
                }
            }
        }
        else _emitDebt = 0f;
        _cycleTime += dt;
        if (_cycleTime >= duration)
        {
            if (loop) _cycleTime -= duration * MathF.Floor(_cycleTime / MathF.Max(duration, 1e-3f));
            else _emitting = false;
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--_count];
                i--;
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
        }
        if (!_emitting && _count == 0 && isPlaying) isPlaying = false;
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (maxParticles <= 0 || startLifetime <= 0f) return;
        if (_count >= maxParticles) return;
        // The store grows with the particles out, doubling, rather than to the cap at once: most effects keep a few.
        if (_count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(MinStore, 2 * particles.Length)));
        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        if (spread > 0f)
        {
            var jitter = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f)) * spread;
            dir = Vector3.Normalize(dir + jitter + new Vector3(0f, 1e-4f, 0f));
        }
        particles[_count++] = new Particle
        {
            position = origin,
            velocity = Vector3.Transform(dir, rotation) * startSpeed,
            lifetime = startLifetime,
            size = startSize,
            color = startColor,
        };
    }

    /// <summary>A particle's size and colour at its age: growing toward endSizeScale, fading in quickly and out slowly.</summary>
    internal static void Look(in Particle p, float endSizeScale, out float size, out Color color)
    {
        float t = p.age / p.lifetime;
        size = p.size * (1f + (endSizeScale - 1f) * t);
        float fade = MathX.Clamp01(t * 8f) * (1f - t);
        color = p.color;
        color.a *= fade;
    }
}
