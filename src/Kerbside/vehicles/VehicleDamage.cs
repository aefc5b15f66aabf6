using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;

namespace Kerbside.Vehicles;

/// <summary>
/// The look of a car that has been hit: its panels pushed in round the point of impact, deeper and wider the harder
/// the hit, its lamps broken where they were struck, and smoke from the bonnet once it is badly hurt. Cosmetic
/// only: nothing here changes how the car drives. Strength is the closing speed along the contact normal, in world
/// units per second; a panel gets a copy of its mesh of its own only when it is first dented.
/// </summary>
public sealed class VehicleDamage : Behaviour
{
    /// <summary>Parts that never dent, with everything under them: the wheels, which spin, the driver, the markers.</summary>
    public Transform[] spared = System.Array.Empty<Transform>();
    /// <summary>Where the smoke of a badly hurt car rises, in the car's own space: under the front of the bonnet.</summary>
    public Vector3 bonnet;
    /// <summary>The look of a broken lamp.</summary>
    public Material brokenLamp;
    /// <summary>
    /// Height of the body's middle in the car's own space. A side-on contact may be reported anywhere up the
    /// collision box's face, but cars meet walls and each other with their bodies, so such a dent is centred here.
    /// </summary>
    public float beltHeight;

    /// <summary>How hurt the car looks, 0 (as new) to 1 (wrecked).</summary>
    public float damage;

    /// <summary>Body parts that dent: every part with a mesh but the spared ones, found at the first hit (most cars are never hit).</summary>
    public MeshRenderer[] panels { get; private set; } = System.Array.Empty<MeshRenderer>();
    /// <summary>Lamp glasses that break (the panels named "…Lamp"); a lamp's own light, if it has one, goes dark with it.</summary>
    public MeshRenderer[] lamps { get; private set; } = System.Array.Empty<MeshRenderer>();
    /// <summary>Smoke from under the bonnet, made when the damage first reaches <see cref="HeavyDamage"/>; null until then.</summary>
    public GameObject smoke { get; private set; }

    /// <summary>Impacts slower than this (a nudge, a kerb) leave no mark.</summary>
    public const float MinImpact = 3f;
    /// <summary>Each unit of impact speed above <see cref="MinImpact"/> pushes the panels in this far, metres.</summary>
    public const float DentPerSpeed = 0.012f;
    /// <summary>The deepest one impact pushes a panel in, metres.</summary>
    public const float MaxDent = 0.3f;
    /// <summary>The dent's reach round the impact point, metres, at the weakest impact and per unit of speed on top.</summary>
    public const float DentRadius = 0.6f, RadiusPerSpeed = 0.025f;
    /// <summary>Impact speed above <see cref="MinImpact"/> that wrecks the car at one blow.</summary>
    public const float WreckingSpeed = 40f;
    /// <summary>Damage from which the bonnet smokes.</summary>
    public const float HeavyDamage = 0.6f;
    /// <summary>Impact speed from which a lamp within the dent breaks.</summary>
    public const float LampBreakSpeed = 6f;
    /// <summary>An impact whose direction is closer than this (cosine) to level comes from the side, front or back.</summary>
    private const float SideOn = 0.7f;
    /// <summary>A panel is cut into cells about this long so it can bend, metres.</summary>
    private const float CellSize = 0.3f;
    private const int MaxCuts = 10;

    private VehicleControl _car;
    private Material[] _lampLooks;
    private Light[] _lampLights;
    private bool[] _broken = System.Array.Empty<bool>();
    // The car's lamp lists as built, to put broken lamps' lights back on repair.
    private Light[] _brakeLights, _reverseLights;
    private bool _found;

    // Finds what can dent and break, once, at the first hit that leaves a mark.
    private void FindParts()
    {
        _found = true;
        _car = GetComponent<VehicleControl>();
        var dents = new System.Collections.Generic.List<MeshRenderer>();
        var breaks = new System.Collections.Generic.List<MeshRenderer>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (Spared(r.transform)) continue;
            dents.Add(r);
            if (r.gameObject.name.EndsWith("Lamp", System.StringComparison.Ordinal)) breaks.Add(r);
        }
        panels = dents.ToArray();
        lamps = breaks.ToArray();
        _lampLooks = new Material[lamps.Length];
        _lampLights = new Light[lamps.Length];
        _broken = new bool[lamps.Length];
        for (int i = 0; i < lamps.Length; i++)
        {
            _lampLooks[i] = lamps[i].material;
            _lampLights[i] = lamps[i].GetComponent<Light>();
        }
        if (_car == null) return;
        _brakeLights = (Light[])_car.carLights.brakeLights?.Clone();
        _reverseLights = (Light[])_car.carLights.reverseLights?.Clone();
    }

    private bool Spared(Transform part)
    {
        for (var t = part; t != null && t != transform; t = t.parent)
            if (System.Array.IndexOf(spared, t) >= 0) return true;
        return false;
    }

    /// <summary>A contact that began: its strength is the speed at which the two closed along the contact normal.</summary>
    public void Hit(Collision collision) =>
        Hit(collision.point, collision.normal, MathF.Abs(Vector3.Dot(collision.relativeVelocity, collision.normal)));

    /// <summary>An impact at a world point, pushing the body along <paramref name="inward"/> (a unit vector into the car).</summary>
    public void Hit(Vector3 point, Vector3 inward, float strength)
    {
        if (strength < MinImpact || inward.LengthSquared() < 1e-6f) return;
        inward = Vector3.Normalize(inward);
        if (!_found) FindParts();
        if (MathF.Abs(Vector3.Dot(inward, transform.up)) < SideOn)
        {
            var local = transform.InverseTransformPoint(point);
            point = transform.TransformPoint(local with { Y = beltHeight });
        }
        float over = strength - MinImpact;
        float depth = MathF.Min(MaxDent, over * DentPerSpeed);
        float radius = DentRadius + strength * RadiusPerSpeed;
        foreach (var panel in panels)
            if (panel != null && Reaches(panel.transform, point, radius)) Dent(panel, point, inward * depth, radius);
        if (strength >= LampBreakSpeed)
            for (int i = 0; i < lamps.Length; i++)
                if (!_broken[i] && Vector3.Distance(lamps[i].transform.position, point) < radius) Break(i);
        damage = MathF.Min(1f, damage + over / WreckingSpeed);
        if (damage < HeavyDamage) return;
        smoke ??= Smoke();
        smoke.SetActive(true);
    }

    /// <summary>Back as new: every panel draws the shared mesh again, the lamps are whole and lit as before, no smoke.</summary>
    public void Repair()
    {
        damage = 0f;
        foreach (var panel in panels) panel?.ShareMeshAgain();
        for (int i = 0; i < lamps.Length; i++)
        {
            if (!_broken[i]) continue;
            _broken[i] = false;
            lamps[i].material = _lampLooks[i];
        }
        if (_car != null)
        {
            _brakeLights?.CopyTo(_car.carLights.brakeLights, 0);
            _reverseLights?.CopyTo(_car.carLights.reverseLights, 0);
        }
        GetComponent<Headlamps>()?.Relight();
        smoke?.SetActive(false);
    }

    // A thin column rather than a cloud: soft particles near the camera cost a software renderer dearly.
    private GameObject Smoke()
    {
        var plume = new GameObject("DamageSmoke", transform);
        plume.transform.localPosition = bonnet;
        plume.layer = gameObject.layer;
        plume.AddComponent(new ParticleSystem
        {
            playOnAwake = true, loop = true, rateOverTime = 12f, startColor = new Color(0.25f, 0.25f, 0.27f, 0.8f),
            startSize = 0.45f, startLifetime = 1.8f, startSpeed = 1.4f, direction = Vector3.UnitY, spread = 0.3f, endSizeScale = 2.5f, maxParticles = 24,
        });
        return plume;
    }

    /// <summary>Whether the lamp with this index is broken.</summary>
    public bool IsBroken(int lamp) => _broken[lamp];

    // Could any corner of the (unit, scaled) part lie within the dent's reach?
    private static bool Reaches(Transform part, Vector3 point, float radius)
    {
        float half = part.lossyScale.Length() * 0.5f;
        return Vector3.Distance(part.position, point) < radius + half;
    }

    /// <summary>Pushes the part's corners near the point in, the nearest the furthest, fading to nothing at the radius.</summary>
    private static void Dent(MeshRenderer panel, Vector3 point, Vector3 push, float radius)
    {
        var t = panel.transform;
        var size = t.lossyScale;
        var mesh = panel.OwnMesh(Cuts(size.X), Cuts(size.Y), Cuts(size.Z));
        var toWorld = t.localToWorldMatrix;
        if (mesh?.vertices == null || !Matrix4x4.Invert(toWorld, out var toLocal)) return;
        var localPush = Vector3.TransformNormal(push, toLocal);
        var v = mesh.vertices;
        bool moved = false;
        for (int i = 0; i < v.Length; i++)
        {
            float d = Vector3.Distance(Vector3.Transform(v[i], toWorld), point) / radius;
            if (d >= 1f) continue;
            float fall = 1f - d * d;
            v[i] += localPush * (fall * fall);
            moved = true;
        }
        if (moved) mesh.MarkChanged();
    }

    private static int Cuts(float length) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(length) / CellSize), 1, MaxCuts);

    /// <summary>Whether this light sits in a broken lamp (the headlamps keep such a light dark).</summary>
    public bool Darkens(Light light)
    {
        for (int i = 0; i < lamps.Length; i++)
            if (_broken[i] && ReferenceEquals(lamps[i].gameObject, light.gameObject)) return true;
        return false;
    }

    /// <summary>The lamp goes dark and looks smashed: every light in it (a tail lamp holds its brake light and its
    /// night glow), and the car's lamp rules no longer reach the brake or reverse light.</summary>
    private void Break(int i)
    {
        _broken[i] = true;
        lamps[i].material = brokenLamp ?? lamps[i].material;
        foreach (var l in lamps[i].gameObject.GetComponents<Light>()) l.enabled = false;
        var light = _lampLights[i];
        if (light == null || _car == null) return;
        Remove(_car.carLights.brakeLights, light);
        Remove(_car.carLights.reverseLights, light);
    }

    // Takes a broken lamp's light out of the car's lamp lists, so the lamp rules light it no more.
    private static void Remove(Light[] list, Light light)
    {
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], light)) list[i] = null;
    }
}
