using System.Numerics;

namespace Platform.UI;

using Platform.Core;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent's rectangle, min and max), a pivot (the fraction of its own
/// rectangle that sits at its position), an anchored position (the pivot's offset from the
/// anchor point) and a size delta (how much bigger than the anchors' span it is).
///
/// Under a screen-space canvas the world is measured in screen pixels with the origin at the
/// bottom-left, y up, so <see cref="Transform.position"/> of a UI element is its screen point.
/// </summary>
public sealed class RectTransform : Transform
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    Vector2 _anchorMin = Half, _anchorMax = Half, _pivot = Half;
    Vector2 _sizeDelta = new(100, 100);
    // The anchor point (in the parent's local space) that localPosition was last measured from;
    // the anchored position is always localPosition minus this point.
    Vector2 _anchorRef;
    internal Canvas? _drivingCanvas;

    /// <summary>Creates an active UI object at the top of the scene, or under a parent keeping its anchored layout.</summary>
    public static RectTransform CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, Engine.Require(), pending: false, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        if (parent != null) rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    /// <summary>Whether content objects carrying a component of this type are built with a rect transform.</summary>
    public static bool IsNeededBy(Type componentType)
        => Attribute.IsDefined(componentType, typeof(NeedsRectTransformAttribute), inherit: true);

    public Vector2 anchorMin { get => _anchorMin; set => ChangeLayout(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => ChangeLayout(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => ChangeLayout(ref _pivot, value); }

    /// <summary>How much bigger the rectangle is than the span between its anchors (its size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { var lp = localPosition; return new Vector2(lp.X, lp.Y) - _anchorRef; }
        set
        {
            SyncUpwards();
            var lp = localPosition;
            localPosition = new Vector3(_anchorRef + value, lp.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, localPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            localPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            _sizeDelta = max - value;
            anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            _sizeDelta = value - min;
            anchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>The rectangle in its own local space; the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The canvas this element is drawn on (the top-most canvas above it), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t != null; t = t._parent)
                if (t is RectTransform rt && rt._drivingCanvas != null && rt._drivingCanvas.isActiveAndEnabled) found = rt._drivingCanvas;
            return found;
        }
    }

    /// <summary>Writes the four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        SyncUpwards();
        GetWorldCornersUnsynced(corners);
    }

    internal void GetWorldCornersUnsynced(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>
    /// Converts a screen point into a point of this rectangle's local space (the space of
    /// <see cref="rect"/>). False when the rectangle is turned edge-on to the screen.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        SyncUpwards();
        return ScreenPointToLocalPointUnsynced(screenPoint, out localPoint);
    }

    internal bool ScreenPointToLocalPointUnsynced(Vector2 screenPoint, out Vector2 localPoint)
    {
        // Screen-space canvases look straight down the z axis: intersect that ray with the
        // plane of this rectangle.
        var normal = TransformDirection(Vector3.UnitZ);
        float facing = normal.Z;
        if (MathF.Abs(facing) < 1e-6f)
        {
            localPoint = default;
            return false;
        }
        var origin = new Vector3(screenPoint, 0);
        float t = Vector3.Dot(position - origin, normal) / facing;
        var local = InverseTransformPoint(origin + new Vector3(0, 0, t));
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The screen point of a point in this rectangle's local space.</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 localPoint)
    {
        SyncUpwards();
        var w = TransformPoint(new Vector3(localPoint, 0));
        return new Vector2(w.X, w.Y);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        SyncUpwards();
        return ContainsScreenPointUnsynced(screenPoint);
    }

    internal bool ContainsScreenPointUnsynced(Vector2 screenPoint)
        => ScreenPointToLocalPointUnsynced(screenPoint, out var p) && rect.Contains(p);

    // ---- layout ----
    Vector2 Size()
    {
        if (_drivingCanvas != null && _drivingCanvas.isRootCanvas) return _drivingCanvas.canvasSize;
        var parentSize = _parent is RectTransform pr ? pr.Size() : Vector2.Zero;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    Vector2 ComputeAnchorRef()
    {
        if (_parent is not RectTransform pr) return Vector2.Zero;
        var size = pr.Size();
        var parentMin = -pr._pivot * size;
        return parentMin + size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    /// <summary>Moves localPosition with the anchor point so the anchored position is kept.</summary>
    internal void Sync()
    {
        if (_drivingCanvas != null && _drivingCanvas.isRootCanvas) _drivingCanvas.Drive();
        var fresh = ComputeAnchorRef();
        if (fresh == _anchorRef) return;
        var lp = localPosition;
        localPosition = new Vector3(lp.X + fresh.X - _anchorRef.X, lp.Y + fresh.Y - _anchorRef.Y, lp.Z);
        _anchorRef = fresh;
    }

    /// <summary>Brings this element and every rect above it up to date, top first.</summary>
    internal void SyncUpwards()
    {
        if (_parent is RectTransform pr) pr.SyncUpwards();
        Sync();
    }

    /// <summary>Brings this element and everything below it up to date (once a frame, before events and drawing).</summary>
    internal void SyncTree() => SyncTree(_parent is RectTransform pr ? pr.Size() : Vector2.Zero);

    /// <summary>
    /// <see cref="Sync"/> for this element and everything below it, handing each level's size
    /// down instead of measuring every element's parents again (the same sums, once each).
    /// </summary>
    void SyncTree(Vector2 parentSize)
    {
        bool driven = _drivingCanvas != null && _drivingCanvas.isRootCanvas;
        if (driven) _drivingCanvas!.Drive();
        if (_parent is RectTransform pr)
        {
            var parentMin = -pr._pivot * parentSize;
            var fresh = parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            if (fresh != _anchorRef)
            {
                var lp = localPosition;
                localPosition = new Vector3(lp.X + fresh.X - _anchorRef.X, lp.Y + fresh.Y - _anchorRef.Y, lp.Z);
                _anchorRef = fresh;
            }
        }
        else if (_anchorRef != Vector2.Zero)
        {
            var lp = localPosition;
            localPosition = new Vector3(lp.X + 0f - _anchorRef.X, lp.Y + 0f - _anchorRef.Y, lp.Z);
            _anchorRef = Vector2.Zero;
        }
        var ch = _children;
        if (ch.Count == 0) return;
        var size = driven ? _drivingCanvas!.canvasSize : parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform rt) rt.SyncTree(size);
    }

    /// <summary>Called by the canvas that drives this rectangle to fill the screen.</summary>
    internal void DriveAsCanvas(Vector2 size, Vector3 worldCenter, float scale)
    {
        _anchorMin = _anchorMax = _pivot = Half;
        _sizeDelta = size;
        if (_parent == null)
        {
            localRotation = Quaternion.Identity;
            localScale = new Vector3(scale, scale, scale);
            localPosition = worldCenter;
        }
        else
        {
            rotation = Quaternion.Identity;
            var ps = _parent.lossyScale;
            localScale = MathUtil.SafeDivide(new Vector3(scale, scale, scale), ps);
            position = worldCenter;
        }
        _anchorRef = ComputeAnchorRef();
    }

    void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        SyncUpwards();
        field = value;
        Sync();
    }

    internal override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // The world pose was kept; the anchored position is measured anew in the new parent.
            _anchorRef = ComputeAnchorRef();
        }
        else Sync();
    }

    internal override void CopyPoseFrom(Transform other)
    {
        base.CopyPoseFrom(other);
        if (other is not RectTransform o) return;
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _sizeDelta = o._sizeDelta;
        _anchorRef = o._anchorRef;
    }
}

/// <summary>Marks a component that only works on an object with a <see cref="RectTransform"/>;
/// content objects that carry one are built with a rect transform.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsRectTransformAttribute : Attribute { }
