using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Scene;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Its life, driven by the engine:
/// injection (<c>Setup</c>, by the container) → <see cref="Awake"/> (created) → <see cref="OnEnable"/> →
/// <see cref="Start"/> (before its first frame) → <see cref="Update"/> (every frame) → <see cref="OnDisable"/> →
/// <see cref="OnDestroy"/>. Enabling and disabling follow both <see cref="Enabled"/> and the object's
/// active-in-hierarchy state. Frame routines and owned timers stop when the component is disabled or destroyed.
/// </summary>
public abstract class Component : ILifetime
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;

    internal bool AwakeCalled;
    internal bool EnableCalled;
    internal bool StartCalled;
    internal bool StartQueued;
    internal bool Injected;
    internal bool DestroyQueued;
    internal int UpdateSlot = -1;

    /// <summary>True once the component (or its object) has actually been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component exists and has not been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && GameObject != null && GameObject.IsAlive;

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null) Engine.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject != null && GameObject.ActiveInHierarchy;

    /// <summary>Created: collaborators from <c>Setup</c> are already there.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Before the component's first frame.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Fixes up a shallow copy made by <see cref="GameObject.Clone"/> (copy lists and owned data here).</summary>
    protected virtual void OnCloned(Component original) { }

    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = null!;
        copy.AwakeCalled = copy.EnableCalled = copy.StartCalled = copy.StartQueued = copy.DestroyQueued = false;
        copy.Injected = Injected;
        copy.IsDestroyed = false;
        copy.UpdateSlot = -1;
        copy.OnCloned(this);
        return copy;
    }

    // Convenience for game code written in component style.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => GameObject == null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";
}
