namespace Kerbside.Traffic;

/// <summary>
/// The road kind of a node, and of the road through a junction's way. Junctions mark their way nodes at scene
/// start and each path takes the kind of its first node; a path that leaves no junction stays <see cref="OneWay"/>.
/// </summary>
public enum RoadMode
{
    /// <summary>One-way: a junction way's default, and the kind of a path no junction marks.</summary>
    OneWay = 0,
    /// <summary>Driven both ways, each direction keeping to its own right of the centre line.</summary>
    TwoWay = 1,
    /// <summary>A one-way road leaving a junction: cars aim anywhere across it.</summary>
    OnWay = 2,
}
