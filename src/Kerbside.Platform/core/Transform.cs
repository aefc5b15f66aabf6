/*
 * Stores position, rotation and scale relative to the parent and derives the world values on
 * demand. Setters end in MarkDirty, which flags this transform and its descendants and queues
 * those that physics watches; world getters go through Refresh, which rebuilds the cached matrix
 * and rotation from the parent's. World-space setters convert through the parent and store local
 * values, so the local fields are the only source. SetParent keeps _parent and the children lists
 * in step and, if asked, recomputes the local fields to hold the world pose.
 */
using System.Numerics;

namespace Kerbside.Platform.Core;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public sealed class Transform
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<Transform> touched = new();
    }

    private static State S => Core.World.Current.transforms;

    public readonly GameObject gameObject;
    private Transform _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While set, _world and _worldRotation are stale and must be read only through Refresh. It
    /// starts set so that the first read builds them.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches see movement.</summary>
    public int version;

    /// <summary>How many bound colliders the physics world keeps on this transform; moves of watched transforms are queued.</summary>
    internal int physicsWatchers;
    internal bool touchQueued;

    /// <summary>Watched transforms moved since the physics world last looked, so it checks only those.</summary>
    internal static List<Transform> touched => S.touched;

    internal Transform(GameObject owner) { gameObject = owner; }

    /// <summary>Makes room for the given number of children at once (a copy knows how many it will get).</summary>
    internal void ReserveChildren(int count) => _children.Capacity = Math.Max(_children.Capacity, count);

    public Transform parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            // Under an unrotated parent at x = 10 with scale 2, a world x of 12 is stored as local
            // x = 1.
            localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left to leave
            // the local part.
            localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            // Multiplies local scales axis by axis: 3 under a parent of 2 gives 6. Rotations in
            // between are ignored, so below a rotated parent with uneven scale this only
            // approximates what the matrix does.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    public Vector3 forward => Vector3.Transform(MathX.Forward, rotation);
    public Vector3 right => Vector3.Transform(MathX.Right, rotation);
    public Vector3 up => Vector3.Transform(MathX.Up, rotation);

    /// <summary>Both at once: one change, so what hangs below is re-dirtied once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        if (_parent == null)
        {
            _localPosition = p;
            _localRotation = Quaternion.Normalize(r);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(p);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * r);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// In self space the delta is turned by the rotation but not scaled: (0, 0, 1) moves an object
    /// of scale 3 by one world unit.
    /// </summary>
    public void Translate(Vector3 delta, bool selfSpace = true) =>
        position += selfSpace ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 euler, bool selfSpace = true)
    {
        var q = MathX.Euler(euler);
        // In a quaternion product the right factor acts first: q on the right turns about the
        // object's own axes, q on the left about the world's.
        if (selfSpace) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => rotation = MathX.LookRotation(worldPoint - position, Vector3.UnitY);

    /// <summary>Re-parents; with worldPositionStays the object keeps its place in the world.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // A cycle would make the parent walks in root, lossyScale and the active checks run
        // without end.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object to its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change, because these getters work through the current _parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasLive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent of scale 4 becomes 0.5. A zero parent axis divides
            // by 1 instead, which keeps infinities out of the stored scale.
            _localScale = new Vector3(ws.X / Nz(ps.X), ws.Y / Nz(ps.Y), ws.Z / Nz(ps.Z));
            _localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        // Comes last, so whatever reacts to the change sees the new parent and the final pose.
        if (wasLive != gameObject.activeInHierarchy) gameObject.HierarchyActiveChanged();
    }

    private static float Nz(float v) => v == 0 ? 1 : v;

    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Door").</summary>
    public Transform Find(string path)
    {
        // The first child with a matching name wins at each level and there is no going back: of
        // two children named Body, only the first is searched for Door.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform found = null;
            foreach (var c in t._children) if (c.name == part) { found = c; break; }
            if (found == null) return null;
            t = found;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so an object counts as its own child here.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the object after its siblings: UI draws it over them.</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null || !_parent._children.Remove(this)) return;
        _parent._children.Add(this);
    }

    private void MarkDirty()
    {
        version++;
        // Stands before the early return below, so a watched transform that is moved again while
        // still dirty is queued all the same.
        if (physicsWatchers > 0 && !touchQueued)
        {
            touchQueued = true;
            touched.Add(this);
        }
        // Refresh brings the parent up to date first, so a clean transform has only clean
        // ancestors. If this one is dirty, everything below it is too, and the walk can stop: ten
        // moves from a clean state with no read between them visit the children once.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale × rotation × translation written straight in: the same numbers without two full matrix products.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        if (_localScale != Vector3.One)
        {
            local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
            local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
            local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        }
        local.Translation = _localPosition;
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Vectors are rows here, so the local matrix applies first and the parent's after it.
            // Reading the parent's matrix refreshes the chain above.
            _world = local * _parent.localToWorldMatrix;
            // Kept beside the matrix, whose axes carry scale and so do not give a pure rotation;
            // normalising stops rounding errors from growing down the hierarchy.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
