using System.Numerics;

namespace CityHaul.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Axes follow a right-handed,
/// y-up frame: right is +x, up is +y and forward is -z. World values are cached and recomputed
/// lazily after a change anywhere up the parent chain.
/// </summary>
public sealed class Transform
{
    public static readonly Vector3 LocalForward = -Vector3.UnitZ;

    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;
    // Told when this transform (or a parent) moves: renderers filed by place, static bodies; none for most.
    // Two in fields, so a renderer switched on in play (joining a static body, say) makes no list.
    private ITransformWatcher? _watcher0, _watcher1;
    private List<ITransformWatcher>? _moreWatchers;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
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
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _dirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(LocalForward, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Turns by <paramref name="degrees"/> about an axis of this object (Self) or of the world.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        // In a * b, b turns first: a turn about an own axis comes before the current rotation.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Rotation whose forward (-z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        if (MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(up))) > 0.9999f)
            up = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        // CreateLookAt builds a view matrix looking down -z; its inverse is the object's orientation.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, forward, up);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var pos = Position;
        var rot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Runtime.Objects.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Runtime.Objects.AddRoot(GameObject);
        MarkDirty();
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
        }
        GameObject.OnHierarchyChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        // A dirty transform's descendants are dirty already, and their watchers told: a watcher reads the
        // world matrix when it takes note of a move, which cleans the whole chain above it.
        if (_dirty) return;
        _dirty = true;
        _watcher0?.TransformMoved();
        _watcher1?.TransformMoved();
        if (_moreWatchers is { } watchers)
            for (int i = 0; i < watchers.Count; i++) watchers[i].TransformMoved();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// Tells <paramref name="watcher"/> of every later move of this transform or a parent, once per move
    /// after it last read <see cref="LocalToWorld"/> (read it on adding, to start clean).
    /// </summary>
    internal void AddWatcher(ITransformWatcher watcher)
    {
        if (_watcher0 == null) _watcher0 = watcher;
        else if (_watcher1 == null) _watcher1 = watcher;
        else (_moreWatchers ??= []).Add(watcher);
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        if (ReferenceEquals(_watcher0, watcher)) _watcher0 = null;
        else if (ReferenceEquals(_watcher1, watcher)) _watcher1 = null;
        else _moreWatchers?.Remove(watcher);
    }
}
