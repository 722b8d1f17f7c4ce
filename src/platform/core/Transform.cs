/*
 * Keeps each object's pose as local values only and works out world values on every read by
 * walking up the parents, so moving a parent shows in its descendants at once. World setters go
 * the other way: they convert into the parent's space and store the local result. The tree is held
 * from both ends, in _parent and the parent's _children, and SetParent changes both together;
 * objects with no parent get their order from the scene object instead. Calls that change parent
 * or order report StructureChanged to the engine, if there is one, before touching the lists.
 */
using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. World space
/// has y up, +z away from the default camera and +x to the right on screen.
/// </summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// This is the live list, not a copy: reparenting or reordering a child inside a foreach over
    /// it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The right-hand factor turns first, so the local rotation applies before the parent's.
        // Normalizing stops rounding errors from growing with depth.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move. With scale 2, no rotation and position (5,0,0), local
        // (1,0,0) becomes (7,0,0), which the parent then treats as a local point of its own.
        var p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost parent first: (7,0,0) less position (5,0,0)
        // is (2,0,0), and divided by scale 2 gives (1,0,0).
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return MathUtil.SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.Transform(v * lossyScale, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics transforms row vectors, so the leftmost matrix acts first and the
            // parent's goes on the right.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// TransformDirection leaves scale out, so a delta of 1 covers one world unit even on a scaled
    /// object.
    /// </summary>
    public void Translate(Vector3 delta, bool world = false)
        => position += world ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        // On the left, q turns about the world axes; on the right, about the object's own.
        var q = MathUtil.FromEuler(eulerDegrees);
        if (world) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        // The limit is a squared length: within about 0.000001 units there is no usable direction,
        // so the rotation stays.
        if (d.LengthSquared() > 1e-12f) rotation = MathUtil.LookRotation(d, worldUp);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this object, so it counts as its own child; SetParent relies on that to refuse
        // parenting an object to itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under a new parent (or to the top of the scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values
    /// are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // A cycle would make every walk up the parents endless. Checking before any change leaves
        // the tree intact when this throws.
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent.name}");

        Vector3 wp = default, ws = default; Quaternion wr = default;
        // Must be read while _parent is still the old one, since these getters go through it.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var so = sceneObject;
        so._engine?.StructureChanged();
        bool wasActive = so.activeInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else so.DetachRoot();
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            so.AdoptWorldOf(newParent.sceneObject);
        }
        else so.AttachRoot();

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            // World scale 4 under a parent of scale 2 gives local scale 2.
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            _localScale = MathUtil.SafeDivide(ws, ps);
        }
        OnParentChanged(worldPositionStays);
        so.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public int GetSiblingIndex() => _parent == null ? sceneObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        sceneObject._engine?.StructureChanged();
        if (_parent == null) { sceneObject.SetRootIndex(index); return; }
        var list = _parent._children;
        list.Remove(this);
        // Clamped after the removal, so int.MaxValue in a list of four inserts at 3, the last
        // place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child of that name and never backtracks: if only the second of two
            // "Arm" children has a "Hand", "Arm/Hand" gives null.
            foreach (var c in t._children)
                if (c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Lets a kind of transform that lays itself out in its parent follow a new parent.</summary>
    internal virtual void OnParentChanged(bool worldPositionStays) { }

    internal virtual void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
