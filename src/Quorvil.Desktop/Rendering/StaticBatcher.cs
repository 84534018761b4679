using System.Numerics;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using EngineMaterial = Quorvil.Platform.Rendering.Material;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// Merges meshes that stand still into one mesh per material and layer, so a built house (floor
/// tiles, wall panels, the base, furniture at rest) is a handful of draws instead of hundreds. A
/// renderer joins its group once its mesh, material, layer and world matrix have not changed for
/// <see cref="SettleFrames"/> frames; any change (moved, recoloured, re-meshed, disabled, destroyed)
/// takes it out at once and the group is rebuilt from the members that remain. Only opaque lit
/// meshes without a picture are merged; everything else is drawn one by one as before. The merged
/// meshes are engine meshes in world space, uploaded by the <see cref="MeshCache"/> like any other.
/// </summary>
internal sealed class StaticBatcher
{
    public const int SettleFrames = 30;
    /// <summary>Vertices per merged mesh: raylib's meshes use 16-bit indices.</summary>
    public const int MaxVertices = 60000;
    /// <summary>Meshes larger than this are drawn on their own (merging copies every vertex).</summary>
    public const int MaxMemberVertices = 4096;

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
        public Group? Group;
    }

    internal sealed class Group
    {
        public EngineMaterial Material = null!;
        public int Layer;
        public readonly List<Member> Members = new();
        public readonly List<EngineMesh> Meshes = new();
        public bool Dirty = true;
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

    public bool IsMerged(MeshRenderer r) => _members.TryGetValue(r, out var m) && m.Group != null && !m.Group.Dirty;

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
            if (g.Dirty) Rebuild(g);
            merged += g.Members.Count;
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
        g.Members.Add(m);
        m.Group = g;
        g.Dirty = true;
    }

    private static void Leave(Member m)
    {
        if (m.Group == null) return;
        m.Group.Members.Remove(m);
        m.Group.Dirty = true;
        m.Group = null;
    }

    private static void Rebuild(Group g)
    {
        g.Dirty = false;
        g.Meshes.Clear();
        if (g.Members.Count == 0) return;
        var vertices = new List<Vec3>();
        var normals = new List<Vec3>();
        var colors = new List<Rgba>();
        var uvs = new List<Vec2>();
        var triangles = new List<int>();
        foreach (var m in g.Members)
        {
            var mesh = m.Mesh!;
            if (vertices.Count + mesh.VertexCount > MaxVertices) Flush(g, vertices, normals, colors, uvs, triangles);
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
        Flush(g, vertices, normals, colors, uvs, triangles);
    }

    private static void Flush(Group g, List<Vec3> vertices, List<Vec3> normals, List<Rgba> colors, List<Vec2> uvs, List<int> triangles)
    {
        if (vertices.Count == 0) return;
        var mesh = new EngineMesh($"Merged {g.Material.Name} #{g.Meshes.Count}");
        mesh.SetData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
        g.Meshes.Add(mesh);
        vertices.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); triangles.Clear();
    }
}
