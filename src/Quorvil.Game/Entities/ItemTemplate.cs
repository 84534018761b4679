using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Entities;

/// <summary>
/// The template object of one catalogue entry: the builder of its scene object and the mesh and
/// materials every copy shares (a covering change copies these references onto tiles and panels).
/// Hierarchy of a copy (child positions matter to the covering and window code):
/// <code>
/// item (ItemFacade, BoxCollider; layer "Items" while loose, "House" once placed)
///   VisualRoot
///     [0] Model (MeshFilter, MeshRenderer)      window: [0] Mask, off; lamp: [0] Glow (the lamp material)
///     [1] Base  (MeshFilter, MeshRenderer)      wall panels only: the floor's look at the wall's foot
///     Light n   (Light)                          lamps only
///   Grid
///     Grid n    (SpriteRenderer)                 furniture only: one per footprint cell, off
/// </code>
/// </summary>
public sealed class ItemTemplate
{
    /// <summary>Wall panels stand 0.4 above their cell (see <see cref="ItemFacade.SetPosition"/>); their model is lowered back onto the floor.</summary>
    public const float WallLift = GridItem.WallLift;

    private static readonly Vec3 BaseOffset = new(0f, -WallLift + 0.04f, -0.6f);
    private static readonly Vec3 BaseScale = new(1f, 1f, 0.24f);

    internal ItemTemplate(ItemConfig config, Mesh mesh, Mesh? windowMask, Mesh? glow = null, Material? glowMaterial = null)
    {
        Config = config;
        SharedMesh = mesh;
        SharedMaterials = new Material?[] { new Material(config.Name) };
        WindowMaskMesh = windowMask;
        GlowMesh = glow;
        _glowMaterials = glowMaterial != null ? new Material?[] { glowMaterial } : Array.Empty<Material?>();
        Template = new Template(config.Name, Build);
    }

    public ItemConfig Config { get; }

    /// <summary>The builder the item factory clones through the container.</summary>
    public Template Template { get; }

    /// <summary>The model, shared by reference by every copy and by every tile or panel re-covered with it.</summary>
    public Mesh SharedMesh { get; }

    /// <summary>One lit material (the model's vertex colours carry its colours), shared like the mesh.</summary>
    public IReadOnlyList<Material?> SharedMaterials { get; }

    public Mesh? WindowMaskMesh { get; }

    /// <summary>A lamp's glowing parts, drawn with the shared lamp material; null for other items.</summary>
    public Mesh? GlowMesh { get; }

    private readonly Material?[] _glowMaterials;

    private GameObject Build(Engine engine, Transform? parent)
    {
        var config = Config;
        var root = new GameObject(engine, config.Name, parent) { Layer = Layers.Items };
        var visual = root.CreateChild("VisualRoot");
        var model = visual.CreateChild("Model");
        AddMesh(model, SharedMesh, SharedMaterials);
        if (config.ItemType == ItemType.Wall)
        {
            model.Transform.LocalPosition = new Vec3(0f, -WallLift, 0f);
            var floorLook = visual.CreateChild("Base");
            floorLook.Transform.LocalPosition = BaseOffset;
            floorLook.Transform.LocalScale = BaseScale;
            AddMesh(floorLook, null, Array.Empty<Material?>());
        }
        if (config.ItemType == ItemType.Windows)
        {
            var mask = model.CreateChild("Mask");
            AddMesh(mask, WindowMaskMesh, SharedMaterials);
            mask.SetActive(false);
        }
        if (config.ItemType == ItemType.Lighting)
        {
            if (GlowMesh != null) AddMesh(model.CreateChild("Glow"), GlowMesh, _glowMaterials);
            for (int i = 0; i < config.Lights.Count; i++)
            {
                var spec = config.Lights[i];
                var lightObject = visual.CreateChild("Light " + i);
                lightObject.Transform.LocalPosition = spec.Offset;
                var light = lightObject.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = spec.Colour;
                light.Range = spec.Range;
                light.Intensity = spec.Intensity;
            }
        }

        var facade = new ItemFacade
        {
            ItemType = config.ItemType,
            VisualRoot = visual.Transform,
            Surface = config.Surface,
            canBePlacedOnSurface = new List<SurfaceType>(config.CanBePlacedOnSurface),
            Form = config.Form.Count > 0 ? new List<Vec3i>(config.Form) : new List<Vec3i> { Vec3i.Zero },
        };
        if (facade.IsInteractiveItem())
        {
            var grid = root.CreateChild("Grid");
            for (int i = 0; i < facade.Form.Count; i++)
            {
                var cell = grid.CreateChild("Grid " + i);
                cell.Transform.LocalPosition = (Vec3)facade.Form[i] + new Vec3(0f, 0.02f, 0f);
                cell.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
                cell.Transform.LocalScale = Vec3.Zero;
                facade.Grid.Add(GridSprites.AddTo(cell));
                cell.SetActive(false);
            }
        }
        var collider = root.AddComponent<BoxCollider>();
        var bounds = SharedMesh.Bounds;
        var centre = bounds.Center;
        if (config.ItemType == ItemType.Wall) centre.Y -= WallLift;
        collider.Center = centre;
        collider.Size = Vec3.Max(bounds.Size, new Vec3(0.05f, 0.05f, 0.05f));
        root.AddComponent(facade);
        return root;
    }

    private static void AddMesh(GameObject target, Mesh? mesh, IReadOnlyList<Material?> materials)
    {
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterials = materials;
    }
}

/// <summary>The templates of every catalogue entry, built once each on first use.</summary>
public sealed class ItemTemplateLibrary
{
    private readonly InventoryConfig _catalogue;
    private readonly IItemModelLibrary _models;
    private readonly SurfacesConfig? _surfaces;
    private readonly Dictionary<ItemID, ItemTemplate> _templates = new();

    /// <param name="models">The item models; without them every item is a plain box.</param>
    /// <param name="surfaces">Lets the plain boxes of furniture that carries others be as tall as their surface.</param>
    public ItemTemplateLibrary(InventoryConfig catalogue, IItemModelLibrary? models = null, SurfacesConfig? surfaces = null)
    {
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        _models = models ?? EmptyItemModelLibrary.Instance;
        _surfaces = surfaces;
    }

    /// <summary>The template of a catalogue entry.</summary>
    /// <exception cref="KeyNotFoundException">The catalogue has no such item.</exception>
    public ItemTemplate Get(ItemID id) => Get(_catalogue.GetItemConfig(id));

    public ItemTemplate Get(ItemConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (_templates.TryGetValue(config.Id, out var t) && t.Config == config) return t;
        string key = config.ItemTemplate ?? "";
        Mesh? glow = null;
        Mesh mesh;
        if (config.ItemType == ItemType.Lighting && _models.HasModel(key + GlowSuffix))
        {
            // A lamp's glowing parts get the shared lamp material, whose glow follows the time of day.
            mesh = _models.HasModel(key + BodySuffix) ? _models.GetMesh(key + BodySuffix) : FallbackItemModels.Build(config, _surfaces);
            glow = _models.GetMesh(key + GlowSuffix);
        }
        else
        {
            mesh = _models.HasModel(key) ? _models.GetMesh(key) : FallbackItemModels.Build(config, _surfaces);
        }
        Mesh? mask = null;
        if (config.ItemType == ItemType.Windows) mask = WindowMask(config, key);
        t = new ItemTemplate(config, mesh, mask, glow, LampGlow);
        _templates[config.Id] = t;
        return t;
    }

    /// <summary>The material of every lamp's glowing parts; give it to <see cref="House.LightsMaterials"/> so it glows by night.</summary>
    public Material LampGlow { get; } = CreateLampGlow();

    // The lighting controller's period is night until its first reading, so lamps start glowing.
    private static Material CreateLampGlow()
    {
        var m = new Material("Lamp glow");
        m.SetColor(House.EmissionColor, Rgba.White);
        return m;
    }

    private const string BodySuffix = "#body", GlowSuffix = "#glow", MaskSuffix = "#mask";

    private Mesh WindowMask(ItemConfig config, string key)
    {
        if (_models.HasModel(key + MaskSuffix)) return _models.GetMesh(key + MaskSuffix);
        string named = config.WindowMask ?? "";
        if (named.Length > 0 && _models.HasModel(named)) return _models.GetMesh(named);
        return FallbackItemModels.WindowMask(_surfaces);
    }
}

/// <summary>The placement grid picture: one cell wide when drawn at the shown scale of 0.4.</summary>
public static class GridSprites
{
    public const string TextureKey = "grid";
    public const float ShownScale = 0.4f;

    public static readonly Sprite Cell = new("Grid", TextureKey, new Vec2(128f, 128f), pixelsPerUnit: 128f * ShownScale);

    /// <summary>The same tile hatched and crossed: where the item may not stand.</summary>
    public static readonly Sprite Refused = new("Grid Refused", TextureKey + "_blocked", new Vec2(128f, 128f), pixelsPerUnit: 128f * ShownScale);

    /// <summary>Adds a grid sprite renderer, drawn one unit wide at <see cref="ShownScale"/>.</summary>
    public static SpriteRenderer AddTo(GameObject target)
    {
        var sprite = target.AddComponent<SpriteRenderer>();
        sprite.Sprite = Cell;
        sprite.Color = Rgba.White;
        return sprite;
    }
}
