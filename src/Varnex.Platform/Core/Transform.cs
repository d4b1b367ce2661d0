/*
 * Keeps a tree of placements in which local position, rotation and scale are the stored truth and
 * the world values are caches. Setters for world values convert them to local ones through the
 * parent's refreshed cache. Every change ends in MarkDirty, which raises Version, tells the
 * attached colliders and passes the mark down the tree. The next world read goes through Refresh,
 * which climbs to the nearest clean ancestor and computes back down. A transform sits either in
 * its parent's child list or among the scene's roots, so the methods that change the parent update
 * both sides together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent,
/// with world values derived lazily and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    /// <summary>
    /// A clean transform has clean ancestors, because RefreshWorld refreshes the parent first. So
    /// everything below a dirty transform is dirty too, which lets MarkDirtyFromParent stop at the
    /// first dirty one it meets.
    /// </summary>
    private bool _worldDirty = true;

    /// <summary>
    /// Sets only the owner; the transform is in no child list and not among the scene's roots until
    /// AttachInitial runs.
    /// </summary>
    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    /// <summary>
    /// This is the live list, not a copy: adding a child during a foreach over it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Room for <paramref name="count"/> children, so a parent that takes many in play never grows its list then.</summary>
    public void KeepRoomForChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Increases whenever this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Searches the list that holds this transform, the scene's roots or the parent's children, so
    /// the cost grows with the number of siblings.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene.RootIndexOf(SceneObject) : ReferenceLists.IndexOf(_parent._children, this);

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Kept at unit length because the world conversions use the conjugate as the inverse,
        // which holds only for unit quaternions.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// The angles are not stored but converted from the quaternion, so reading them back can give
    /// different numbers for the same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            if (_parent is null) LocalPosition = value;
            else
            {
                // The parent's cached fields are read directly below, so they must be brought up
                // to date first.
                _parent.Refresh();
                // Undoes RefreshWorld in reverse order: subtract the parent's position, turn back,
                // then divide by scale. Under an unrotated parent at X 10 with scale 2, world X 14
                // gives 4, then local X 2.
                Vector3 rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
                LocalPosition = MathX.SafeDivide(rel, _parent._lossyScale);
            }
        }
    }

    /// <summary>True when setting <see cref="Position"/> to <paramref name="value"/> would leave the local position bit for bit as it is.</summary>
    internal bool PositionSetKeeps(Vector3 value)
    {
        // Repeats the arithmetic of the Position setter, and the two must stay the same for the
        // answer to hold. NavigationAgent asks this to skip a write that would only mark the
        // subtree dirty.
        Vector3 local = value;
        if (_parent is not null)
        {
            _parent.Refresh();
            Vector3 rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
            local = MathX.SafeDivide(rel, _parent._lossyScale);
        }
        // Bits are compared rather than values, so 0 and -0 count as different and a NaN matches
        // itself.
        return BitConverter.SingleToInt32Bits(local.X) == BitConverter.SingleToInt32Bits(_localPosition.X) &&
            BitConverter.SingleToInt32Bits(local.Y) == BitConverter.SingleToInt32Bits(_localPosition.Y) &&
            BitConverter.SingleToInt32Bits(local.Z) == BitConverter.SingleToInt32Bits(_localPosition.Z);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            // World rotation is parent times local, so the local one is the parent's inverse times
            // the world one. Reading the parent's Rotation also refreshes it.
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Conjugate(_parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring any shear that rotated parents would introduce.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(MathX.Forward, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);

    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    /// <summary>Both world values at once: what hangs below is told once, not twice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            // The fields are written directly, past the setters, so that the single MarkDirty at
            // the end covers both.
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _parent.Refresh();
            Quaternion inverse = Quaternion.Conjugate(_parent._worldRotation);
            _localPosition = MathX.SafeDivide(Vector3.Transform(position - _parent._worldPosition, inverse), _parent._lossyScale);
            _localRotation = Quaternion.Normalize(inverse * Quaternion.Normalize(rotation));
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Goes past the LocalPosition setter on purpose: the LocalRotation setter on the next line
        // marks the change for both.
        _localPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        // Scales, then turns, then moves: unrotated at X 10 with scale 2, local X 1 becomes world
        // X 12. InverseTransformPoint undoes these steps in the opposite order.
        return _worldPosition + Vector3.Transform(MathX.Multiply(local, _lossyScale), _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        return MathX.SafeDivide(Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation)), _lossyScale);
    }

    /// <summary>A direction rotated from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>A vector from local to world space, scale included, position not.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(MathX.Multiply(local, LossyScale), Rotation);

    /// <summary>
    /// A local delta is turned by this transform's rotation but not scaled, so a delta of length 3
    /// moves it 3 world units even at scale 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes, or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = MathX.Euler(eulerDegrees);
        // The right-hand factor is applied first: q on the left turns about the world axes, q on
        // the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Turns the offset from the point, then the object itself by the same angle, so it keeps its
    /// distance and its facing relative to the point. With the point at X 1, a position at X 3
    /// turned 180 degrees about Y lands at X -1. The axis needs a length above zero, as it is
    /// normalized.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 dir = worldPoint - Position;
        // Within about 1e-6 units of the target there is no usable direction, so the rotation
        // stays as it is.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>
    /// Counts a transform as a child of itself, which SetParent relies on to refuse parenting
    /// something to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Looks at direct children only, in sibling order; the first exact name match wins.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (Transform c in _children)
        {
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    /// <summary>Re-parents; by default the world placement stays where it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        // A loop in the parent links would keep Root and IsChildOf walking forever.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
        }
        if (parent is not null && parent.SceneObject.Scene != SceneObject.Scene)
        {
            throw new InvalidOperationException("Cannot parent across scenes.");
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // World values must be read while the old parent is still linked, since they are derived
        // from it.
        if (keepWorldPlacement)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        // Read before the links change, so the scene can compare the old state with the new one at
        // the end.
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else ReferenceLists.Remove(_parent._children, this);
        _parent = parent;
        if (parent is null) SceneObject.Scene.AddRoot(SceneObject);
        else parent._children.Add(this);
        SceneObject.ChainActiveChanged();

        if (keepWorldPlacement)
        {
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale is the parent's times the local one, so world scale 2 under a parent of
            // scale 4 needs local 0.5. The field is written without a mark; the setters below mark
            // it.
            _localScale = MathX.SafeDivide(worldScale, parentScale);
            Rotation = worldRot;
            Position = worldPos;
        }
        // Needed when the local values were kept: no setter ran then, yet the new parent changes
        // the world placement.
        MarkDirty();
        SceneObject.Scene.OnHierarchyActiveChanged(SceneObject, wasActive);
    }

    public void SetAsLastSibling()
    {
        // Roots are not in a child list, so for them this does nothing; the same holds for
        // SetSiblingIndex.
        if (_parent is null) return;
        ReferenceLists.Remove(_parent._children, this);
        _parent._children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        ReferenceLists.Remove(_parent._children, this);
        // The clamp uses the count after removal: with three children, index 5 becomes 2, which is
        // the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>
    /// Unlinks only this transform: its own children stay attached, and no dirty mark is made, so
    /// Version and the cached world values stay as they were.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else ReferenceLists.Remove(_parent._children, this);
        _parent = null;
        SceneObject.ChainActiveChanged();
    }

    internal void AttachInitial(Transform? parent)
    {
        _parent = parent;
        if (parent is null) SceneObject.Scene.AddRoot(SceneObject);
        else parent._children.Add(this);
        SceneObject.ChainActiveChanged();
        MarkDirty();
    }

    // Colliders placed by this transform, told when it moves so the physics refreshes only those.
    internal ColliderProxy? Proxies;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkDirty()
    {
        Version++;
        // Done before the early return, so colliders hear of each move even when no world value
        // was read in between.
        if (Proxies is not null) ColliderProxy.TransformMoved(Proxies);
        // With children the mark goes on even if already dirty, so each direct child still raises
        // its Version and tells its colliders; those already dirty stop it there.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        // Nothing below is added or removed while the mark goes down.
        foreach (Transform child in CollectionsMarshal.AsSpan(_children)) child.MarkDirtyFromParent();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkDirtyFromParent()
    {
        Version++;
        if (Proxies is not null) ColliderProxy.TransformMoved(Proxies);
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (Transform child in CollectionsMarshal.AsSpan(_children)) child.MarkDirtyFromParent();
    }

    // The check alone is taken into every reader of a world value; the work is done out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_worldDirty) RefreshWorld();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void RefreshWorld()
    {
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Recurses up to the nearest clean ancestor, then the results are worked out from
            // there down.
            _parent.Refresh();
            // Normalized again so rounding errors do not build up along a deep chain of parents.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // The parent's scale and rotation shape the offset; this transform's own do not affect
            // where it stands.
            _worldPosition = _parent._worldPosition + Vector3.Transform(MathX.Multiply(_localPosition, _parent._lossyScale), _parent._worldRotation);
            _lossyScale = MathX.Multiply(_parent._lossyScale, _localScale);
        }
        _worldDirty = false;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => $"Transform({SceneObject.Name})";
}
