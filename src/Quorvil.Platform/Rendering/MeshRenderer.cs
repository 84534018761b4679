using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Rendering;

/// <summary>
/// Draws the <see cref="MeshFilter"/> mesh of its object with a list of materials (one per sub-mesh;
/// the meshes here have one, so the host uses the first). <see cref="SharedMaterials"/> are assets shared
/// by reference: swapping them makes this object use the very same materials as the source.
/// <see cref="Material"/> and <see cref="Materials"/> give this renderer private copies, made on first
/// access, so a colour set there changes no other object.
/// </summary>
public sealed class MeshRenderer : Component, IListSlot
{
    private Material?[] _materials = Array.Empty<Material?>();
    private MeshFilter? _filter;
    private int _slot = -1;

    int IListSlot.Slot { get => _slot; set => _slot = value; }

    /// <summary>Bumped when the material list changes (not when a material's own properties do).</summary>
    public int MaterialsVersion { get; private set; }

    /// <summary>The materials as assets (the same objects, not copies). Setting copies the list, not the materials.</summary>
    public IReadOnlyList<Material?> SharedMaterials
    {
        get => _materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var list = new Material?[value.Count];
            for (int i = 0; i < list.Length; i++) list[i] = value[i];
            _materials = list;
            MaterialsVersion++;
        }
    }

    /// <summary>How many material slots the renderer has.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material asset in a slot, without making an instance (for the host's draw loop).</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>The first material as an asset, or null.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            // Copy on write: a list handed out earlier keeps showing what it showed.
            var list = _materials.Length == 0 ? new Material?[1] : (Material?[])_materials.Clone();
            list[0] = value;
            _materials = list;
            MaterialsVersion++;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access; null without one.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? Instance(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material (made on first access).</summary>
    public IReadOnlyList<Material?> Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) Instance(i);
            return _materials;
        }
    }

    /// <summary>The mesh drawn, from the <see cref="MeshFilter"/> on the same object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GameObject.GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    /// <summary>The box around the drawn mesh in world space (empty at the object's position without a mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vec3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    private Material? Instance(int index)
    {
        var m = _materials[index];
        if (m == null || m.InstanceOwner == this) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)", InstanceOwner = this };
        var list = (Material?[])_materials.Clone();
        list[index] = copy;
        _materials = list;
        MaterialsVersion++;
        return copy;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).MeshRendererList.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).MeshRendererList.Remove(this);

    protected override void OnCloned(Component original)
    {
        _materials = (Material?[])_materials.Clone();
        _filter = null;
        _slot = -1;
    }
}
