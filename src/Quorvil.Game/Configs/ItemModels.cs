using Quorvil.Platform;

namespace Quorvil.Configs;

/// <summary>The simple shapes an item model is made of.</summary>
public enum ModelShape
{
    Box,
    Cylinder,
    Cone,
    /// <summary>A square pyramid (a four-sided cone whose sides face the axes).</summary>
    Pyramid,
    Sphere,
    /// <summary>A flat square facing +y.</summary>
    Plane,
    /// <summary>A flat square facing −z.</summary>
    Quad,
}

/// <summary>What a part is for: most parts are the body; a lamp's glowing parts and a window's mask can be drawn on their own.</summary>
public enum ModelPartRole
{
    Body,
    /// <summary>Lamp shades, bulbs and flames: part of the whole model, and also available alone to glow at night.</summary>
    Glow,
    /// <summary>A window's view through the wall: not part of the whole model, shown on its own while the window sits on a wall.</summary>
    Mask,
}

/// <summary>
/// One shape of an item model, in the item's own space: one grid cell is 1 × 1 unit, y = 0 is the
/// surface the item stands on, the anchor cell is centred on the origin, the front faces −z and a
/// wall-hung item's back lies against z = 0.5.
/// </summary>
public sealed class ModelPart
{
    public ModelShape Shape;

    /// <summary>The centre of the shape.</summary>
    public Vec3 At;

    /// <summary>Width, height and depth (diameters for round shapes; only x and z for a plane, x and y for a quad).</summary>
    public Vec3 Size = Vec3.One;

    /// <summary>Euler angles in degrees.</summary>
    public Vec3 Turn;

    /// <summary>A colour name from the palette, or "#RRGGBB".</summary>
    public string Color = "";

    /// <summary>Sides of round shapes (0: the shape's default).</summary>
    public int Segments;

    public ModelPartRole Role;
}

/// <summary>One item model: its parts.</summary>
public sealed class ModelDefinition
{
    public List<ModelPart> Parts = new();
}

/// <summary>A model file: named models.</summary>
public sealed class ModelFile
{
    public Dictionary<string, ModelDefinition> Models = new(StringComparer.Ordinal);
}

/// <summary>The palette file: named colours shared by every model, so the house keeps one look.</summary>
public sealed class PaletteFile
{
    public Dictionary<string, Rgba> Colours = new(StringComparer.Ordinal);
}
