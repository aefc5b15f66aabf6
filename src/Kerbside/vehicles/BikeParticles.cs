using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Vehicles;

/// <summary>The per-wheel dust and skid effect template and the boost exhaust emitters of the bike.</summary>
public sealed class BikeParticles
{
    public GameObject brakeParticlePerfab;
    public ParticleSystem shiftParticle1, shiftParticle2;
}
