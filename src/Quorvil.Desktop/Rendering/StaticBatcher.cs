using System.Numerics;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using EngineMaterial = Quorvil.Platform.Rendering.Material;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// Merges meshes that stand still into meshes per material and layer, so a built house (floor
/// tiles, wall panels, the base, furniture at rest) is a handful of draws instead of hundreds. A
/// renderer joins its group once its mesh, material, layer and world matrix have not changed for
/// <see cref="SettleFrames"/> frames; any change (moved, recoloured, re-meshed, disabled, destroyed)
/// takes it out at once. A group's members are kept in chunks of at most <see cref="MaxVertices"/>
/// vertices, one merged mesh each, and only the chunks that lost a member are rebuilt (at once, from
/// the members that remain). Members that join are merged into the group's last chunk and new ones:
/// at once after a frame without joins, else (a large house settling piece by piece, joins every
/// frame) in the frame after joins stop or <see cref="JoinWaitFrames"/> frames after the first, drawn
/// on their own meanwhile, no more than a chunk's worth an update; what was merged already is never
/// rebuilt for them. Only opaque lit meshes without a picture are merged;
/// everything else is drawn one by one as before. The merged meshes are engine meshes in world space,
/// uploaded by the <see cref="MeshCache"/> like any other.
/// </summary>
internal sealed class StaticBatcher
{
    public const int SettleFrames = 30;
    /// <summary>Vertices per merged mesh (raylib's meshes use 16-bit indices); a chunk this size is rebuilt in a few milliseconds.</summary>
    public const int MaxVertices = 16384;
    /// <summary>Meshes larger than this are drawn on their own (merging copies every vertex).</summary>
    public const int MaxMemberVertices = 4096;
    /// <summary>The longest a joining member waits to be merged while others keep joining.</summary>
    public const int JoinWaitFrames = 30;

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public EngineMesh? Mesh;
        public int MeshVersion;
        public EngineMaterial? Material;
        public int Layer;
        public Matrix4x4 World;
        public long StableSince;
        public long SeenAt;
        // The group it belongs to, and the chunk whose merged mesh holds it (null while it waits to be merged).
        public Group? Group;
        public Chunk? Chunk;
    }

    // Members of one merged mesh; one that left is only marked (its Chunk cleared) until the chunk is rebuilt.
    internal sealed class Chunk
    {
        public readonly List<Member> Members = new();
        public EngineMesh? Mesh;
        public int Vertices;
        public bool Dirty;
    }

    internal sealed class Group
    {
        public EngineMaterial Material = null!;
        public int Layer;
        public readonly List<Chunk> Chunks = new();
        public readonly List<Member> Joining = new();
        public readonly List<EngineMesh> Meshes = new();
        // Some chunk lost a member: its mesh is stale until the end of the update (never seen by a draw).
        public bool Dirty;
        public long FirstJoinAt;
        public long LastJoinAt;
        // The first of these joiners came after a frame without joins: merged at once.
        public bool MergeNow;
    }

    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(EngineMaterial, int), Group> _groups = new();
    private readonly List<Group> _groupList = new();
    private readonly List<MeshRenderer> _gone = new();
    private long _frame;

    /// <summary>Merged groups, for drawing.</summary>
    public IReadOnlyList<Group> Groups => _groupList;

    /// <summary>Renderers currently drawn through a merged mesh.</summary>
    public int MergedCount { get; private set; }

    public bool IsMerged(MeshRenderer r) => _members.TryGetValue(r, out var m) && m.Chunk is { Dirty: false };

    /// <summary>Once a frame before drawing: notes what changed and rebuilds the groups that need it.</summary>
    public void Update(RenderList<MeshRenderer> renderers)
    {
        _frame++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_members.TryGetValue(r, out var m))
            {
                m = new Member { Renderer = r, StableSince = _frame };
                _members.Add(r, m);
            }
            m.SeenAt = _frame;
            var mesh = r.Mesh;
            var material = r.SharedMaterial;
            var world = r.Transform.LocalToWorld;
            int version = mesh?.Version ?? 0;
            int layer = r.GameObject.Layer;
            if (!ReferenceEquals(mesh, m.Mesh) || version != m.MeshVersion || !ReferenceEquals(material, m.Material) || layer != m.Layer || world != m.World || !Eligible(mesh, material))
            {
                Leave(m);
                m.Mesh = mesh; m.MeshVersion = version; m.Material = material; m.Layer = layer; m.World = world;
                m.StableSince = _frame;
                continue;
            }
            if (m.Group == null && _frame - m.StableSince >= SettleFrames && material != null) Join(m, material);
        }
        // Renderers no longer in the list (disabled, destroyed) leave their groups.
        if (_members.Count > renderers.Count)
        {
            foreach (var (r, m) in _members)
                if (m.SeenAt != _frame) { Leave(m); _gone.Add(r); }
            foreach (var r in _gone) _members.Remove(r);
            _gone.Clear();
        }
        int merged = 0;
        for (int i = 0; i < _groupList.Count; i++)
        {
            var g = _groupList[i];
            bool changed = false;
            if (g.Dirty)
            {
                foreach (var chunk in g.Chunks) if (chunk.Dirty) { Rebuild(g, chunk); changed = true; }
                g.Chunks.RemoveAll(static c => c.Members.Count == 0);
                g.Dirty = false;
            }
            if (g.Joining.Count > 0 && (g.MergeNow || g.LastJoinAt < _frame || _frame - g.FirstJoinAt >= JoinWaitFrames))
            {
                MergeJoining(g);
                changed = true;
            }
            if (changed)
            {
                g.Meshes.Clear();
                foreach (var chunk in g.Chunks) if (chunk.Mesh != null) g.Meshes.Add(chunk.Mesh);
            }
            foreach (var chunk in g.Chunks) merged += chunk.Members.Count;
        }
        MergedCount = merged;
    }

    private static bool Eligible(EngineMesh? mesh, EngineMaterial? material) =>
        mesh != null && material != null && material.Shader == ShaderKind.Lit && material.Color.A >= 0.999f
        && material.TextureKey == null && mesh.VertexCount > 0 && mesh.VertexCount <= MaxMemberVertices;

    private void Join(Member m, EngineMaterial material)
    {
        if (!_groups.TryGetValue((material, m.Layer), out var g))
        {
            g = new Group { Material = material, Layer = m.Layer };
            _groups.Add((material, m.Layer), g);
            _groupList.Add(g);
        }
        m.Group = g;
        if (g.Joining.Count == 0)
        {
            g.FirstJoinAt = _frame;
            g.MergeNow = g.LastJoinAt < _frame - 1;
        }
        g.LastJoinAt = _frame;
        g.Joining.Add(m);
    }

    // perf: a member that leaves is only marked; its chunk's rebuild drops it (a whole house moved out
    // of sight at once would otherwise search a list once per member).
    private static void Leave(Member m)
    {
        var g = m.Group;
        if (g == null) return;
        if (m.Chunk != null)
        {
            m.Chunk.Dirty = true;
            g.Dirty = true;
        }
        m.Group = null;
        m.Chunk = null;
    }

    // The members still waiting go into the last chunk while it has room, then into new ones; no more
    // than MaxVertices of them an update (the rest wait for the next one).
    private void MergeJoining(Group g)
    {
        var last = g.Chunks.Count > 0 ? g.Chunks[^1] : null;
        Chunk? open = null;
        int budget = MaxVertices, i = 0;
        for (; i < g.Joining.Count; i++)
        {
            var m = g.Joining[i];
            if (m.Group != g || m.Chunk != null) continue;
            int count = m.Mesh!.VertexCount;
            if (count > budget) break;
            budget -= count;
            if (open == null || open.Vertices + count > MaxVertices)
            {
                if (open != null) Rebuild(g, open);
                open = last != null && last.Vertices + count <= MaxVertices ? last : new Chunk();
                if (open != last) g.Chunks.Add(open);
                last = null;
            }
            open.Members.Add(m);
            open.Vertices += count;
            m.Chunk = open;
        }
        if (open != null) Rebuild(g, open);
        g.Joining.RemoveRange(0, i);
        // What is left is merged in the next update.
        if (g.Joining.Count > 0) g.MergeNow = true;
    }

    // The merged data, kept between rebuilds so a rebuild does not grow new lists.
    private readonly List<Vec3> _vertices = new();
    private readonly List<Vec3> _normals = new();
    private readonly List<Rgba> _colors = new();
    private readonly List<Vec2> _uvs = new();
    private readonly List<int> _triangles = new();

    // perf: called a few times a house, each over thousands of vertices: compiled optimised at once,
    // not left in the first, slow tier that rarely called methods stay in.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(Group g, Chunk chunk)
    {
        chunk.Dirty = false;
        int kept = 0, total = 0;
        for (int i = 0; i < chunk.Members.Count; i++)
        {
            var member = chunk.Members[i];
            if (member.Chunk != chunk) continue;
            chunk.Members[kept++] = member;
            total += member.Mesh!.VertexCount;
        }
        chunk.Members.RemoveRange(kept, chunk.Members.Count - kept);
        chunk.Vertices = total;
        chunk.Mesh = null;
        if (kept == 0) return;
        var vertices = _vertices;
        var normals = _normals;
        var colors = _colors;
        var uvs = _uvs;
        var triangles = _triangles;
        foreach (var m in chunk.Members)
        {
            var mesh = m.Mesh!;
            int offset = vertices.Count;
            var world = m.World;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0;
            var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors; var uv = mesh.Uvs; var t = mesh.Triangles;
            for (int i = 0; i < v.Length; i++)
            {
                var p = Vector3.Transform(new Vector3(v[i].X, v[i].Y, v[i].Z), world);
                vertices.Add(new Vec3(p.X, p.Y, p.Z));
                var nn = i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(new Vector3(n[i].X, n[i].Y, n[i].Z), normalMatrix)) : Vector3.UnitY;
                normals.Add(new Vec3(nn.X, nn.Y, nn.Z));
                colors.Add(i < c.Length ? c[i] : Rgba.White);
                uvs.Add(i < uv.Length ? uv[i] : default);
            }
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // A mirroring transform turns the winding; swap two corners to keep the front outward.
                triangles.Add(offset + t[i]);
                triangles.Add(offset + (mirrored ? t[i + 2] : t[i + 1]));
                triangles.Add(offset + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }
        var merged = new EngineMesh($"Merged {g.Material.Name} #{g.Chunks.IndexOf(chunk)}");
        merged.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
        chunk.Mesh = merged;
        vertices.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); triangles.Clear();
    }
}
