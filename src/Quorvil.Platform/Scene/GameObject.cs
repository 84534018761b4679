using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Scene;

/// <summary>
/// A scene object: a name, an active flag, a layer, a <see cref="Transform"/> (a RectTransform for UI)
/// with children in sibling order, and components. Made with <c>new GameObject(engine, name, parent)</c>
/// or by building a <see cref="Template"/>; destroyed at the end of the frame by <see cref="Engine.Destroy(GameObject)"/>.
/// </summary>
public sealed class GameObject : ILifetime
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object under <paramref name="parent"/> (or at the root of the active scene).</summary>
    /// <param name="transform">A fresh transform of a derived kind (a RectTransform) to use instead of a plain one.</param>
    public GameObject(Engine engine, string name = "GameObject", Transform? parent = null, Transform? transform = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (transform != null && transform.GameObject != null)
            throw new ArgumentException("The transform already belongs to another object; pass a fresh one", nameof(transform));
        Engine = engine;
        Name = name ?? "GameObject";
        Transform = transform ?? new Transform();
        Transform.GameObject = this;
        Scene = parent?.GameObject.Scene ?? engine.ActiveScene;
        if (parent == null) engine.AddRoot(this, Scene);
        else
        {
            if (parent.GameObject.Engine != engine)
                throw new ArgumentException("The parent belongs to another engine", nameof(parent));
            Transform.AttachOnCreate(parent);
            Layer = parent.GameObject.Layer;
        }
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>The layer index; see <see cref="Layers"/> for the named layers.</summary>
    public int Layer { get; set; }
    public Scene Scene { get; private set; }
    /// <summary>A free label for lookups (e.g. "MainCamera").</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True from the call to destroy until the end of the frame, when the object goes.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor is active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return IsAlive;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Adds a component; it is created and enabled at once unless the engine is deferring (see <see cref="Engine.DeferAwake"/>) or the object is inactive.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component (constructed bindings of the container use this).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObject != null) throw new ArgumentException("The component is attached to another object already", nameof(component));
        if (!IsAlive) throw new InvalidOperationException($"{nameof(AddComponent)}: '{Name}' has been destroyed");
        component.GameObject = this;
        _components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}; add one to the object");

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component, else the first in its descendants (depth first, sibling order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every matching component of this object and its descendants, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!includeInactive && !go._activeSelf) continue;
            go.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (includeInactive || t.GameObject.ActiveInHierarchy) t.GameObject.GetComponents(results);
    }

    /// <summary>Creates a child object.</summary>
    public GameObject CreateChild(string name, Transform? transform = null) => new(Engine, name, Transform, transform);

    /// <summary>Destroys this object at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>
    /// Clones this object and its children directly (for simple objects such as a mesh child): names,
    /// active flags, layers, local poses and shallow copies of the components. References to other
    /// objects are kept as they are. For objects that need injection, build a <see cref="Template"/> through the container.
    /// </summary>
    public GameObject Clone(Transform? parent, bool worldPositionStays = false)
    {
        GameObject copy;
        using (Engine.DeferAwake())
        {
            copy = CloneTree(this, parent);
            if (worldPositionStays) copy.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
        return copy;
    }

    private static GameObject CloneTree(GameObject source, Transform? parent)
    {
        var copy = new GameObject(source.Engine, source.Name, parent, source.Transform.CreateEmptyCopy())
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        copy._activeSelf = source._activeSelf;
        copy.Transform.CopyLocalFrom(source.Transform);
        for (int i = 0; i < source._components.Count; i++)
        {
            var c = source._components[i];
            if (c.IsDestroyed) continue;
            copy.AddComponent(c.CloneDetached());
        }
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++) CloneTree(children[i].GameObject, copy.Transform);
        return copy;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDead() => IsAlive = false;

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetSceneRecursive(scene);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        for (int i = 0; i < _components.Count; i++) Engine.OnHierarchyActiveChanged(_components[i], active);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Children whose own flag is off stay inactive either way.
            var child = children[i].GameObject;
            if (child._activeSelf) child.PropagateActive(active);
        }
    }

    public override string ToString() => Name;
}
