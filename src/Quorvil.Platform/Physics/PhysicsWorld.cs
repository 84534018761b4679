using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Physics;

/// <summary>
/// The engine's colliders and ray casts against them. Colliders join on enable and leave on disable,
/// so a cast never walks the scene; a cast allocates nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    /// <summary>Every layer except "Ignore Raycast": the mask used when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << Scene.Layers.IgnoreRaycast);

    private PhysicsWorld() { }

    /// <summary>Installs the physics world into an engine; returns the one already there.</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.TryGetSystem<PhysicsWorld>();
        if (existing != null) return existing;
        var world = new PhysicsWorld();
        engine.SetSystem(world);
        return world;
    }

    /// <summary>The engine's physics world, installed on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.TryGetSystem<PhysicsWorld>() ?? Install(engine);

    /// <summary>Colliders that count now.</summary>
    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int slot = c.Slot;
        if (slot < 0 || slot >= _colliders.Count || _colliders[slot] != c) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[slot] = moved;
        moved.Slot = slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/>. A ray that starts inside a box does not hit that box.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (ray.Direction == Vec3.Zero || !(maxDistance >= 0)) return false;
        bool found = false;
        float best = maxDistance;
        var cast = new CastRay(ray);
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!OnMask(c.GameObject.Layer, layerMask)) continue;
            c.EnsureFresh();
            // perf: the world-box pre-test is inline here; the exact test runs only for boxes the ray may enter.
            if (c.Degenerate || !cast.MayHit(c.WorldMin, c.WorldMax, best)) continue;
            if (c.Intersect(cast, best, out var h) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider the ray enters within the distance, nearest first, added to <paramref name="results"/> (not cleared); returns how many.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (ray.Direction == Vec3.Zero || !(maxDistance >= 0)) return 0;
        int start = results.Count;
        var cast = new CastRay(ray);
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!OnMask(c.GameObject.Layer, layerMask)) continue;
            c.EnsureFresh();
            if (c.Degenerate || !cast.MayHit(c.WorldMin, c.WorldMax, maxDistance)) continue;
            if (c.Intersect(cast, maxDistance, out var h)) results.Add(h);
        }
        int added = results.Count - start;
        if (added > 1) SortByDistance(results, start);
        return added;
    }

    private static bool OnMask(int layer, int mask) => (uint)layer < 32u && (mask & (1 << layer)) != 0;

    // perf: an insertion sort in place; List.Sort with a comparer allocates a delegate per call,
    // and a ray crosses few boxes.
    private static void SortByDistance(List<RaycastHit> hits, int start)
    {
        for (int i = start + 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= start && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }
}
