using System.Numerics;

namespace Kerbside.Vehicles;

/// <summary>One cross-section of a tyre mark: where it lies, its edges and how dark it is.</summary>
public sealed class markSection
{
    /// <summary>Centre, the contact point lifted off the ground.</summary>
    public Vector3 pos;
    public Vector3 normal;
    /// <summary>The across-strip direction, with 1.</summary>
    public Vector4 tangent;
    public Vector3 posl, posr;
    /// <summary>0 to 1, the mark's opacity.</summary>
    public float intensity;
    /// <summary>Sequence number of the previous section of the same strip; -1 when this one starts a strip.</summary>
    public int lastIndex;
}
