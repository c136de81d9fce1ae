using System.Numerics;

namespace Platform;

/// <summary>
/// Placement of an object and its place in the object tree. World values are computed from the parent chain on
/// demand rather than cached, which keeps a transform small: a level may hold a million of them.
/// </summary>
public class Transform
{
    private Transform? _parent;
    private Vector3 _localPosition;
    // Children, rotation, scale and a root's scene live apart, made once there is one of them: the cubes of a
    // model have none, and one reference for the four keeps each cube's transform and object small.
    private Branch? _branch;

    // The object's own flags and layer (see GameObject), here where the layout has room for them.
    internal ObjectFlags ObjectFlags;
    internal byte ObjectLayer;

    private sealed class Branch
    {
        public Scene? Scene;
        public List<Transform>? Children;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
    }

    private List<Transform>? ChildrenOrNull => _branch?.Children;

    private List<Transform> ChildList() => (_branch ??= new()).Children ??= new List<Transform>();

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>The scene of a root; a child's scene is its root's (see <see cref="Platform.GameObject.Scene"/>).</summary>
    internal Scene? RootScene
    {
        get => _branch?.Scene;
        set
        {
            if (_branch != null || value != null) (_branch ??= new()).Scene = value;
        }
    }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => ChildrenOrNull?.Count ?? 0;
    public Transform GetChild(int index) => ChildrenOrNull![index];
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)ChildrenOrNull ?? Array.Empty<Transform>();

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion LocalRotation
    {
        get => _branch?.Rotation ?? Quaternion.Identity;
        set
        {
            if (_branch != null || value != Quaternion.Identity) (_branch ??= new()).Rotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _branch?.Scale ?? Vector3.One;
        set
        {
            if (_branch != null || value != Vector3.One) (_branch ??= new()).Scale = value;
            Changed();
        }
    }

    /// <summary>Maps local coordinates to world coordinates (row-vector convention: v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : _parent.Rotation * LocalRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    public Vector3 EulerAngles { set => Rotation = MathUtil.Euler(value); }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Scale of the whole parent chain, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? Vector3.Transform(world, inverse) : world;

    /// <summary>Turns the transform so that its forward axis points at the target, keeping world up as up.</summary>
    public void LookAt(Vector3 target) => Rotation = MathUtil.LookRotation(target - Position, Vector3.UnitY);

    public void SetParent(Transform? parent) => SetParent(parent, worldPositionStays: true);

    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var scene = GameObject.Scene;
        _parent?.ChildrenOrNull!.Remove(this);
        if (_parent == null) scene?.RemoveRoot(GameObject);
        _parent = parent;
        // A root keeps its scene; a child takes its new root's.
        GameObject.SetRootScene(parent == null ? scene : null);
        if (parent == null) scene?.AddRoot(GameObject);
        else parent.ChildList().Add(this);

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = worldScale / parentScale;
        }
        GameObject.RefreshActiveInHierarchy();
        Changed();
    }

    /// <summary>Adds a child without any bookkeeping beyond the tree; used by bulk builders of static content.</summary>
    internal void AddChildFast(Transform child, Vector3 localPosition)
    {
        child._parent = this;
        child._localPosition = localPosition;
        ChildList().Add(child);
    }

    /// <summary>Makes room for this many children in all, for a builder that knows how many follow: no growth slack is left.</summary>
    public void ReserveChildren(int count) => ChildList().EnsureCapacity(count);

    public int GetSiblingIndex() => _parent?.ChildrenOrNull!.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetAsFirstSibling() => MoveSibling(0);

    public void SetAsLastSibling() => MoveSibling(int.MaxValue);

    /// <summary>Moves the transform to this place among its siblings (past the end: last).</summary>
    public void SetSiblingIndex(int index) => MoveSibling(Math.Max(0, index));

    private void MoveSibling(int index)
    {
        if (_parent == null) { GameObject.Scene?.MoveRoot(GameObject, index); return; }
        var siblings = _parent.ChildrenOrNull!;
        siblings.Remove(this);
        siblings.Insert(Math.Min(index, siblings.Count), this);
    }

    public Transform? Find(string name)
    {
        if (ChildrenOrNull == null) return null;
        foreach (var child in ChildrenOrNull)
            if (child.GameObject.Name == name) return child;
        return null;
    }

    /// <summary>Moves this (new) transform into another's place: same parent slot, children and placement.</summary>
    internal void TakePlaceOf(Transform old)
    {
        _localPosition = old._localPosition;
        _branch = old._branch;
        ObjectFlags = old.ObjectFlags;
        ObjectLayer = old.ObjectLayer;
        _parent = old._parent;
        if (_parent != null) _parent.ChildrenOrNull![_parent.ChildrenOrNull!.IndexOf(old)] = this;
        if (ChildrenOrNull is { } children)
            foreach (var child in children) child._parent = this;
        old._parent = null;
        old._branch = null;
    }

    internal void DetachFromParentForDestroy()
    {
        // What is destroyed still names the scene it was in.
        GameObject.SetRootScene(GameObject.Scene);
        _parent?.ChildrenOrNull?.Remove(this);
        _parent = null;
    }

    private void Changed()
    {
        if (!GameObject.HasTransformListeners && ChildrenOrNull == null) return;
        NotifyChanged();
    }

    private void NotifyChanged()
    {
        GameObject.NotifyTransformChanged();
        if (ChildrenOrNull == null) return;
        foreach (var child in ChildrenOrNull) child.NotifyChanged();
    }
}
