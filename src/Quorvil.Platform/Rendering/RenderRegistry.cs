using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Rendering;

/// <summary>
/// The per-engine list of everything the host draws: cameras, mesh and sprite renderers, lights,
/// particle emitters and trails that are enabled and active. Components join on enable and leave on
/// disable, so the host iterates these lists instead of walking the scene. Its end-of-frame step
/// advances particles and records trail points after every tween has moved things.
/// </summary>
public sealed class RenderRegistry : IFrameStep
{
    internal readonly ComponentList<Camera> CameraList = new();
    internal readonly ComponentList<MeshRenderer> MeshRendererList = new();
    internal readonly ComponentList<SpriteRenderer> SpriteRendererList = new();
    internal readonly ComponentList<Light> LightList = new();
    internal readonly ComponentList<ParticleEmitter> EmitterList = new();
    internal readonly ComponentList<TrailRenderer> TrailList = new();

    private RenderRegistry() { }

    /// <summary>Order of the end-of-frame step (after routines waiting for the end of the frame).</summary>
    public const int StepOrder = 1000;

    /// <summary>Installs the registry (and <see cref="RenderSettings"/>) into an engine; returns the one already there.</summary>
    public static RenderRegistry Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.TryGetSystem<RenderRegistry>();
        if (existing != null) return existing;
        var registry = new RenderRegistry();
        engine.SetSystem(registry);
        engine.AddStep(FramePhase.EndOfFrame, registry, StepOrder);
        RenderSettings.Install(engine);
        return registry;
    }

    /// <summary>The engine's registry, installed on first use.</summary>
    public static RenderRegistry Of(Engine engine) => engine.TryGetSystem<RenderRegistry>() ?? Install(engine);

    /// <summary>Enabled cameras, in the order they were enabled (the host sorts by <see cref="Camera.Depth"/>).</summary>
    public RenderList<Camera> Cameras => new(CameraList.Items);
    public RenderList<MeshRenderer> MeshRenderers => new(MeshRendererList.Items);
    /// <summary>Enabled sprite renderers; the host sorts them by <see cref="SpriteRenderer.SortingOrder"/>.</summary>
    public RenderList<SpriteRenderer> SpriteRenderers => new(SpriteRendererList.Items);
    public RenderList<Light> Lights => new(LightList.Items);
    public RenderList<ParticleEmitter> ParticleEmitters => new(EmitterList.Items);
    public RenderList<TrailRenderer> Trails => new(TrailList.Items);

    void IFrameStep.Step(Engine engine)
    {
        float dt = engine.Time.DeltaTime;
        float now = engine.Time.Time;
        var emitters = EmitterList.Items;
        for (int i = 0; i < emitters.Count; i++) emitters[i].Simulate(dt);
        var trails = TrailList.Items;
        for (int i = 0; i < trails.Count; i++) trails[i].Record(now);
    }
}

/// <summary>
/// A read-only view of one of the registry's lists. Its enumerator is a struct, so <c>foreach</c> over
/// it allocates nothing; do not enable or disable renderers while iterating.
/// </summary>
public readonly struct RenderList<T> : IReadOnlyList<T>, IEquatable<RenderList<T>>
{
    private readonly List<T> _items;

    internal RenderList(List<T> items) { _items = items; }

    public int Count => _items.Count;
    public T this[int index] => _items[index];
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    public bool Contains(T item) => _items.Contains(item);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public bool Equals(RenderList<T> other) => _items == other._items;
    public override bool Equals(object? obj) => obj is RenderList<T> o && Equals(o);
    public override int GetHashCode() => _items.GetHashCode();
    public static bool operator ==(RenderList<T> a, RenderList<T> b) => a.Equals(b);
    public static bool operator !=(RenderList<T> a, RenderList<T> b) => !a.Equals(b);
}

/// <summary>A list with O(1) add and remove: each member remembers its slot.</summary>
internal sealed class ComponentList<T> where T : class, IListSlot
{
    private readonly List<T> _items = new();

    public List<T> Items => _items;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= _items.Count || _items[slot] != item) return;
        // perf: swap-remove keeps removal O(1); order in these lists carries no meaning.
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[slot] = moved;
        moved.Slot = slot;
        _items.RemoveAt(last);
        item.Slot = -1;
    }
}

/// <summary>A member of a <see cref="ComponentList{T}"/>.</summary>
internal interface IListSlot
{
    int Slot { get; set; }
}
