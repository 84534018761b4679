using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh asset, shared by reference with every object that was given it.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _ownsMesh = false; }
    }

    /// <summary>This object's own copy of the mesh, made on first access (changing it touches no other object).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null && !_ownsMesh) { _mesh = _mesh.Clone(); _ownsMesh = true; }
            return _mesh;
        }
        set { _mesh = value; _ownsMesh = value != null; }
    }

    protected override void OnCloned(Component original)
    {
        // A copy shares whatever mesh the original shows, its own copy included; it instances its own later.
        _ownsMesh = false;
    }
}
