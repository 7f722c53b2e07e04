using System.Numerics;

namespace Busline.Platform.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent.
/// The world is Y up, Z forward and X right (positive yaw turns to the right, as seen from above).
/// World values are cached and recomputed lazily when this transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _inverseDirty = true;
    // Clean: the world pose is up to date and the watcher, if any, waits for the next change. Dirty: the world pose
    // needs working out again (the watcher was told). Told: up to date, since a move was written straight through
    // (MovedAtOrigin), but the watcher was told of it and is told nothing more until the pose is read again.
    private const byte Clean = 0, Dirty = 1, Told = 2;
    private byte _state = Dirty;
    private bool _childRefreshed;   // a child has worked out its world pose since the last time this one told them to
    private int _version;

    /// <summary>
    /// Told, once, when this transform's world pose may have changed since it was last read (the physics world watches
    /// its static colliders this way instead of looking at every one each step). Reading the pose re-arms it.
    /// </summary>
    internal ITransformWatcher? Watcher;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children; // index loops in the engine: no enumerator, tolerant of changes
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Increments whenever this transform's world pose may have changed; cheap change detection for renderers and physics.</summary>
    public int Version { get { Refresh(); return _version; } }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        var pos = Position;
        var rot = Rotation;
        var lossy = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        _parent?._children.Remove(this);
        _parent = parent;
        GameObject.Engine.HierarchyVersion++;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(lossy.X, ps.X), SafeDiv(lossy.Y, ps.Y), SafeDiv(lossy.Z, ps.Z));
            _basisKept = false;
        }
        LocalChanged();
        GameObject.OnParentChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); LocalChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _basisKept = false; LocalChanged(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent == null || _parent.IsWorldIdentity)
            {
                if (_state != Dirty && _basisKept) { MovedAtOrigin(value); return; }
                _localPosition = value;
            }
            else _localPosition = _parent.InverseTransformPoint(value);
            LocalChanged();
        }
    }

    /// <summary>
    /// A move alone of a transform at the origin whose pose is up to date (a walker's stride): the matrix's turn and
    /// scale are the ones built last time, so the translation is written straight through (the same numbers a refresh
    /// would write) and the pose stays up to date, with the change told as a refresh would leave it.
    /// </summary>
    private void MovedAtOrigin(Vector3 position)
    {
        _localPosition = position;
        _localChanges++;
        WriteTranslation();
        if (_state == Clean)
        {
            _state = Told;
            Watcher?.TransformMoved(this);
        }
        if (!_childRefreshed) return;
        _childRefreshed = false;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var r = Quaternion.Normalize(value);
            _localRotation = _parent == null || _parent.IsWorldIdentity ? r : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * r);
            LocalChanged();
        }
    }

    /// <summary>
    /// Whether this transform stands at the world's origin, unturned and unscaled (a container of pooled copies): its
    /// children's local values are then their world values, which spares them the conversions.
    /// </summary>
    public bool IsWorldIdentity { get { Refresh(); return _worldIdentity; } }
    private bool _worldIdentity = true;

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    /// <summary>Inverse of <see cref="LocalToWorld"/>; exact also under a parent with non-uniform scale.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A zero scale has no inverse; fall back to rotation and translation only so callers get finite values.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                    _worldToLocal = Matrix4x4.CreateTranslation(-_localToWorld.Translation) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation));
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Turns the forward axis toward a world point, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees)
    {
        LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null || _parent.IsWorldIdentity)
        {
            // World values are local ones here: both written, then one change told.
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            LocalChanged();
            return;
        }
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Depth-first search by name below this transform (not including itself).</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.GameObject.Name == name) return c;
            var r = c.Find(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Counts writes of the local values and changes of parent (so a cache of where this hangs can be checked at a glance).</summary>
    internal int LocalChanges => _localChanges;
    private int _localChanges;

    private void LocalChanged()
    {
        _localChanges++;
        if (_state != Dirty) MarkDirty();
    }

    private void MarkDirty()
    {
        if (_state == Dirty) return;
        bool tell = _state == Clean;
        _state = Dirty;
        if (tell) Watcher?.TransformMoved(this);
        // A child can only be clean if it refreshed since the children were last marked (refreshing needs this one's
        // pose), so children nobody has looked at since are not visited again.
        if (!_childRefreshed) return;
        _childRefreshed = false;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // The check is made in line at every read; the work only when something changed.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_state != Clean) Settle();
    }

    // A read: the pose worked out again if it changed, and the watcher waits for the next change either way.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Settle()
    {
        if (_state == Dirty) Recompute();
        else _state = Clean;
    }

    private void Recompute()
    {
        bool atOrigin = _parent == null || _parent.IsWorldIdentity;
        if (atOrigin && _basisKept && WorldRotationIsLocal())
        {
            // Moved without turning (a walker on a straight): the matrix's turn and scale are the ones built last time.
            WriteTranslation();
            _state = Clean;
            return;
        }
        _basisKept = atOrigin;
        var local = LocalMatrix();
        if (_parent != null && !_parent.IsWorldIdentity)
        {
            _parent._childRefreshed = true;
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            // At the root, or under a parent at the origin: the local pose is the world pose.
            if (_parent != null) _parent._childRefreshed = true;
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _worldIdentity = _worldRotation.IsIdentity && _localToWorld.IsIdentity;
        _state = Clean;
        _inverseDirty = true;
        _version++;
    }

    /// <summary>
    /// The local matrix: scale, then rotation, then translation, built in one go (the same numbers as multiplying the
    /// three out). Whatever places something from this transform's local values builds it here, so the numbers agree.
    /// </summary>
    internal Matrix4x4 LocalMatrix()
    {
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        if (s != Vector3.One)
        {
            local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
            local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
            local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        }
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        return local;
    }

    // At the origin, with the matrix's turn and scale as built last time: only the local position is written into the
    // world matrix (a refresh of a move alone, or a move written straight through).
    private void WriteTranslation()
    {
        if (_parent != null) _parent._childRefreshed = true;
        _localToWorld.M41 = _localPosition.X; _localToWorld.M42 = _localPosition.Y; _localToWorld.M43 = _localPosition.Z;
        _worldIdentity = _worldRotation.IsIdentity && _localToWorld.IsIdentity;
        _inverseDirty = true;
        _version++;
    }

    // Whether the local rotation is, to the bit, the one the world rotation was last taken from at the origin.
    private bool WorldRotationIsLocal() =>
        BitConverter.SingleToInt32Bits(_localRotation.X) == BitConverter.SingleToInt32Bits(_worldRotation.X)
        && BitConverter.SingleToInt32Bits(_localRotation.Y) == BitConverter.SingleToInt32Bits(_worldRotation.Y)
        && BitConverter.SingleToInt32Bits(_localRotation.Z) == BitConverter.SingleToInt32Bits(_worldRotation.Z)
        && BitConverter.SingleToInt32Bits(_localRotation.W) == BitConverter.SingleToInt32Bits(_worldRotation.W);

    // The matrix's turn and scale were built at the origin (root, or under a parent at the origin) from the world
    // rotation and the scale as they are: a move alone then only writes the translation.
    private bool _basisKept;
}

/// <summary>Hears that a watched transform's world pose may have changed (see <see cref="Transform.Watcher"/>).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(Transform transform);
}
