using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;

namespace Quorvil.Entities;

// The mesh and materials of the visible parts: child 0 of VisualRoot is the item's own look, child 1
// of a wall panel is its base. Meshes and materials are shared assets: these swap references.
public sealed partial class ItemFacade
{
    /// <summary>The shared materials of child 0's renderer, or null (logged) when there is none.</summary>
    public IReadOnlyList<Material?>? GetSharedMaterials()
    {
        try
        {
            return Renderer(0).SharedMaterials;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error("Unable to get shared materials of item " + Name + ", error: " + e.Message + "\n" + e.StackTrace);
            return null;
        }
    }

    /// <summary>The shared mesh of child 0, or null (logged) when there is none.</summary>
    public Mesh? GetSharedMesh()
    {
        try
        {
            return Filter(0).SharedMesh;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error("Unable to get mesh item " + Name + ", error: " + e.Message + "\n" + e.StackTrace);
            return null;
        }
    }

    /// <summary>Gives child <paramref name="index"/> the mesh (by reference); a null mesh is refused with a warning.</summary>
    public void SetSharedMesh(Mesh? mesh, int index)
    {
        if (mesh == null)
        {
            Engine.Log.Warning("Was trying to assign null mesh to " + Name);
            return;
        }
        try
        {
            Filter(index).SharedMesh = mesh;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error("Unable to set shared mesh to item " + Name + ", error: " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Gives child <paramref name="index"/>'s renderer the materials (by reference); a null list is refused with a warning.</summary>
    public void SetSharedMaterials(IReadOnlyList<Material?>? materials, int index)
    {
        if (materials == null)
        {
            Engine.Log.Warning("Was trying to assign null materials array to " + Name);
            return;
        }
        try
        {
            Renderer(index).SharedMaterials = materials;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Error("Unable to set shared materials to item " + Name + ", error: " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Gives child 0 the mesh and materials of <paramref name="source"/>'s child 0.</summary>
    public void SetMaterials(ItemFacade source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var materials = source.GetSharedMaterials();
        var mesh = source.GetSharedMesh();
        SetSharedMaterials(materials, 0);
        SetSharedMesh(mesh, 0);
    }

    /// <summary>Gives child 0 the mesh and materials of an item template (a covering's look).</summary>
    public void SetMaterials(ItemTemplate source)
    {
        ArgumentNullException.ThrowIfNull(source);
        SetSharedMaterials(source.SharedMaterials, 0);
        SetSharedMesh(source.SharedMesh, 0);
    }

    private MeshRenderer Renderer(int index) =>
        VisualChild(index).GetComponent<MeshRenderer>()
        ?? throw new InvalidOperationException($"Child {index} of the visible part of '{Name}' has no {nameof(MeshRenderer)}");

    private MeshFilter Filter(int index) =>
        VisualChild(index).GetComponent<MeshFilter>()
        ?? throw new InvalidOperationException($"Child {index} of the visible part of '{Name}' has no {nameof(MeshFilter)}");

    private Platform.Scene.GameObject VisualChild(int index)
    {
        var root = VisualRoot ?? throw new InvalidOperationException($"Item '{Name}' has no {nameof(VisualRoot)}");
        if ((uint)index >= (uint)root.ChildCount)
            throw new InvalidOperationException($"The visible part of '{Name}' has no child {index} (it has {root.ChildCount})");
        return root.GetChild(index).GameObject;
    }
}
