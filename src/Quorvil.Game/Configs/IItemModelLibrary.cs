using Quorvil.Platform;
using Quorvil.Platform.Rendering;

namespace Quorvil.Configs;

/// <summary>
/// The meshes of the item models, by the model key the catalogue names in <c>ItemTemplate</c>
/// ("key" is the whole model without a window's mask; "key#body", "key#glow" and "key#mask" are
/// those parts alone). Meshes are shared by every object of the item. A model's space, in cells of
/// one unit:
/// <list type="bullet">
/// <item>furniture: origin at the centre of its anchor cell on the surface it stands on, y up, its front
/// toward local −z and its back toward +z (a wall item's back touches z = +0.5); a footprint offset
/// (1, 0, 0) is the cell at local +x;</item>
/// <item>floor tile: x and z from −0.5 to 0.5, top face at y = 0;</item>
/// <item>wall panel: x from −0.5 to 0.5, from the floor (y = 0) up, standing just outside the cell's back
/// edge (z from −0.7 to −0.5); the panel object itself turns it onto the left or right wall.</item>
/// </list>
/// </summary>
public interface IItemModelLibrary
{
    /// <summary>The mesh of a model key; the same mesh object every time. An unknown key logs an error and gives a stand-in box.</summary>
    Mesh GetMesh(string modelKey);

    /// <summary>Whether the key names a model (and, with a role, whether the model has such parts).</summary>
    bool HasModel(string modelKey);
}

/// <summary>A library without models: the item templates use the <see cref="Quorvil.Entities.FallbackItemModels"/> shapes.</summary>
public sealed class EmptyItemModelLibrary : IItemModelLibrary
{
    public static readonly EmptyItemModelLibrary Instance = new();

    private static readonly Mesh StandIn = new MeshBuilder().AddBox(new Vec3(0f, 0.25f, 0f), new Vec3(0.5f, 0.5f, 0.5f), Rgba.Gray).Build("Missing model");

    public Mesh GetMesh(string modelKey) => StandIn;

    public bool HasModel(string modelKey) => false;
}
