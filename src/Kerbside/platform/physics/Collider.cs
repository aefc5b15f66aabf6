using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>Base of all collision shapes. A trigger reports overlaps but never pushes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public bool enabled = true;
    /// <summary>The rigid body this shape belongs to (on the same object or an ancestor), or null when static.</summary>
    public Rigidbody attachedRigidbody;
}
