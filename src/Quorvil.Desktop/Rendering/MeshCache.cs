using Quorvil.Platform.Logging;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;
using RayMesh = Raylib_cs.Mesh;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// Engine meshes on the GPU: uploaded on first draw and again when the mesh's Version changes; a mesh
/// that no live renderer has drawn for <see cref="IdleFrames"/> frames (its owner is gone) is unloaded.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    public const int IdleFrames = 300;

    private sealed class Entry
    {
        public RayMesh Gpu;
        public int Version;
        public long LastUsed;
        public bool Failed;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ILog _log;
    private long _frame;

    public MeshCache(ILog log) { _log = log; }

    public int Count => _entries.Count;

    /// <summary>The GPU mesh for <paramref name="mesh"/>; false for an empty or broken mesh (logged once).</summary>
    public bool TryGet(EngineMesh mesh, out RayMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries.Add(mesh, e);
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            if (e.Version != int.MinValue && !e.Failed) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
            e.Version = mesh.Version;
            e.Failed = false;
            if (mesh.VertexCount == 0) e.Failed = true;
            else
            {
                try { e.Gpu = GpuMesh.Upload(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Uvs, mesh.Triangles); }
                catch (ArgumentException ex)
                {
                    e.Failed = true;
                    _log.Error($"The mesh '{mesh.Name}' cannot be drawn: {ex.Message}");
                }
            }
        }
        gpu = e.Gpu;
        return !e.Failed;
    }

    /// <summary>Whether <paramref name="mesh"/> is on the GPU already.</summary>
    public bool Contains(EngineMesh mesh) => _entries.ContainsKey(mesh);

    /// <summary>Unloads <paramref name="mesh"/> now (it is uploaded again when next drawn).</summary>
    public void Release(EngineMesh mesh)
    {
        if (_entries.Remove(mesh, out var e) && !e.Failed && e.Version != int.MinValue) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
    }

    /// <summary>Once a frame: unloads meshes nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        // perf: removing while enumerating is allowed for Dictionary (and allocates nothing, unlike a list of the idle ones).
        foreach (var (mesh, e) in _entries)
        {
            if (_frame - e.LastUsed <= IdleFrames) continue;
            if (!e.Failed && e.Version != int.MinValue) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (!e.Failed && e.Version != int.MinValue) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
