using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;

namespace Quorvil.Entities;

/// <summary>Plain coloured shapes for items without a model (and for tests): a box over the footprint.</summary>
public static class FallbackItemModels
{
    /// <summary>Height of wall panels above the floor.</summary>
    public const float WallHeight = 2.4f;
    public const float WallThickness = 0.2f;

    /// <param name="surfaces">When given, furniture that carries others is as tall as the offset of the surface it offers, so a stack rests on its top.</param>
    public static Mesh Build(ItemConfig config, SurfacesConfig? surfaces = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        var b = new MeshBuilder();
        switch (config.ItemType)
        {
            case ItemType.Ground:
                b.AddBox(new Vec3(0f, -0.05f, 0f), new Vec3(1f, 0.1f, 1f), Rgba.Hex("#C89B6D"));
                break;
            case ItemType.Wall:
                b.AddBox(new Vec3(0f, WallHeight / 2f, -0.5f - WallThickness / 2f), new Vec3(1f, WallHeight, WallThickness), Rgba.Hex("#EDE6DA"));
                break;
            default:
                AddFootprintBox(b, config, surfaces);
                break;
        }
        return b.Build("Fallback " + config.Name);
    }

    /// <summary>The thin pane shown in front of the wall behind a window, at the height of the plain window box.</summary>
    public static Mesh WindowMask(SurfacesConfig? surfaces = null)
    {
        float lift = surfaces?.GetOffsetForSurface(SurfaceType.Wall).Y ?? 0f;
        return new MeshBuilder().AddBox(new Vec3(0f, 1.2f - lift, 0.48f), new Vec3(0.7f, 0.8f, 0.02f), Rgba.Hex("#9FD3F2")).Build("Fallback window mask");
    }

    private static void AddFootprintBox(MeshBuilder b, ItemConfig config, SurfacesConfig? surfaces)
    {
        var min = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vec3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var f in config.Form)
        {
            min = Vec3.Min(min, f);
            max = Vec3.Max(max, f);
        }
        if (config.Form.Count == 0) min = max = Vec3.Zero;
        bool onWall = config.CanBePlacedOnSurface.Contains(SurfaceType.Wall) && !config.CanBePlacedOnSurface.Contains(SurfaceType.Ground);
        float top = config.Surface != SurfaceType.Nan && surfaces != null ? surfaces.GetOffsetForSurface(config.Surface).Y : 0f;
        float height = (top > 0f ? top : MathF.Min(0.8f, 0.4f + 0.1f * (int)config.Id.Rarity)) + (max.Y - min.Y);
        var size = new Vec3(max.X - min.X + 0.8f, height, max.Z - min.Z + 0.8f);
        var centre = new Vec3((min.X + max.X) / 2f, min.Y + height / 2f, (min.Z + max.Z) / 2f);
        if (onWall)
        {
            // Hung on the wall: flat, against the back edge, at eye height (the wall's surface offset lifts it too).
            float lift = surfaces?.GetOffsetForSurface(SurfaceType.Wall).Y ?? 0f;
            size.Z = 0.15f;
            centre = new Vec3(centre.X, 1.2f - lift, 0.42f);
        }
        b.AddBox(centre, size, ColourOf(config.ItemType));
    }

    private static Rgba ColourOf(ItemType type) => type switch
    {
        ItemType.Lighting => Rgba.Hex("#F6D365"),
        ItemType.Bathroom => Rgba.Hex("#A8DADC"),
        ItemType.Kitchen => Rgba.Hex("#E9C46A"),
        ItemType.Bedroom => Rgba.Hex("#B5838D"),
        ItemType.Office => Rgba.Hex("#6D6875"),
        ItemType.LivingRoom => Rgba.Hex("#2A9D8F"),
        ItemType.Electronics => Rgba.Hex("#264653"),
        ItemType.Windows => Rgba.Hex("#F1FAEE"),
        ItemType.Plants => Rgba.Hex("#52B788"),
        _ => Rgba.Hex("#CCCCCC"),
    };
}
