namespace Kerbside.Traffic;

/// <summary>
/// Which end of a path a node's light faces: a node whose next link is a junction is a <see cref="NextPoint"/>,
/// any other a <see cref="PreviousPoint"/>. A traffic car keeps the opposite word for the way it travels, so a
/// light holds it only at the nodes it meets the light of.
/// </summary>
public enum NodeState
{
    /// <summary>Not set: a node without a next link, or a car not yet on a road.</summary>
    None = 0,
    NextPoint = 1,
    PreviousPoint = 2,
}
