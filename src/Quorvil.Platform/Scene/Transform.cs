using System.Numerics;

using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Scene;

/// <summary>
/// Where an object stands: local position, rotation and scale relative to its parent, children in
/// sibling order. World values are derived through the parent chain and cached until something changes.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private Transform? _parent;

    /// <summary>Bumped whenever this transform's world pose may have changed (its own or an ancestor's).</summary>
    public int Version { get; private set; }

    public GameObject GameObject { get; internal set; } = null!;
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    /// <summary>Children in sibling order (draw and hit order for UI).</summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vec3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quat LocalRotation { get => _localRotation; set { _localRotation = value.Normalized; MarkDirty(); } }
    public Vec3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quat.Euler(value); }

    public Vec3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : _parent.Rotation.Inverse * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quat.Euler(value); }

    /// <summary>World scale, approximated as the product of local scales (exact without skew).</summary>
    public Vec3 LossyScale => _parent == null ? _localScale : Vec3.Scale(_parent.LossyScale, _localScale);

    public Vec3 Forward => Rotation * Vec3.Forward;
    public Vec3 Up => Rotation * Vec3.Up;
    public Vec3 Right => Rotation * Vec3.Right;

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, WorldToLocal);
    public Vec3 TransformDirection(Vec3 local) => Rotation * local;
    public Vec3 InverseTransformDirection(Vec3 world) => Rotation.Inverse * world;
    public Vec3 TransformVector(Vec3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vec3 InverseTransformVector(Vec3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void SetPositionAndRotation(Vec3 position, Quat rotation) { Position = position; Rotation = rotation; }
    public void SetLocalPositionAndRotation(Vec3 position, Quat rotation) { _localPosition = position; LocalRotation = rotation; }

    /// <summary>Turns by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Quat.Euler(eulerDegrees);

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vec3 target) => LookAt(target, Vec3.Up);
    public void LookAt(Vec3 target, Vec3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared > 1e-12f) Rotation = Quat.LookRotation(dir, worldUp);
    }

    /// <summary>Moves under a new parent (or to the scene root with null), keeping the world pose by default.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{nameof(SetParent)}: '{GameObject.Name}' cannot become a child of its own descendant '{parent!.GameObject.Name}'");
        if (parent != null && parent.GameObject.Engine != GameObject.Engine)
            throw new InvalidOperationException($"{nameof(SetParent)}: '{GameObject.Name}' and '{parent.GameObject.Name}' belong to different engines");

        Vec3 worldPos = default, worldScale = default;
        Quat worldRot = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        if (_parent == null) GameObject.Engine.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Engine.AddRoot(GameObject, GameObject.Scene);
        if (parent != null) GameObject.SetSceneRecursive(parent.GameObject.Scene);
        MarkDirty();

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            MarkDirty();
        }
        OnParentChanged();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Called after the parent changed (UI layouts recompute here).</summary>
    protected virtual void OnParentChanged() { }

    public Transform GetChild(int index) =>
        (uint)index < (uint)_children.Count ? _children[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"'{GameObject.Name}' has {_children.Count} children; there is no child {index}");

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                t = t?.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GameObject.Name == name) return _children[i];
        return null;
    }

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].GameObject.Name == name) return _children[i];
            var d = _children[i].FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent == null ? GameObject.Engine.RootIndex(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Called on the moved child after sibling order changed.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    internal void AttachOnCreate(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
        OnParentChanged();
    }

    /// <summary>A fresh transform of the same kind, for cloning.</summary>
    protected internal virtual Transform CreateEmptyCopy() => new();

    /// <summary>Copies the local pose (and, in derived kinds, layout values) from another transform.</summary>
    protected internal virtual void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    internal void RemoveChildOnDestroy(Transform child) => _children.Remove(child);

    internal void DetachFromParentOnDestroy() => _parent = null;

    protected void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
        OnTransformChanged();
    }

    /// <summary>Called when this transform's pose (or an ancestor's) changed.</summary>
    protected virtual void OnTransformChanged() { }

    public override string ToString() => GameObject?.Name ?? "Transform";
}
