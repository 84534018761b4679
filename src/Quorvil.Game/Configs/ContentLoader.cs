using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Json;
using Quorvil.Platform.Logging;

namespace Quorvil.Configs;

/// <summary>The configuration records read from the content folder.</summary>
public sealed class GameContent
{
    public required InventoryConfig Catalogue { get; init; }
    public required HouseTemplatesConfig HouseTemplates { get; init; }
    public required UIConfig UI { get; init; }
    public required SurfacesConfig Surfaces { get; init; }
}

/// <summary>
/// Reads content/*.json into the configs and checks what the game relies on. Any mistake stops the
/// start with a <see cref="ContentException"/> naming the file and the place; nothing is guessed.
/// </summary>
public static class ContentLoader
{
    public const string CatalogueFile = "catalogue.json";
    public const string HousesFile = "houses.json";
    public const string UIFile = "ui.json";
    public const string SurfacesFile = "surfaces.json";

    /// <summary>Options for authored files: enums by name, vectors as arrays, colours as hex, unknown members refused.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The content folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameContent LoadAll(string folder, ILog log)
    {
        var catalogue = LoadCatalogue(Path.Combine(folder, CatalogueFile));
        var houses = LoadHouseTemplates(Path.Combine(folder, HousesFile), catalogue, log);
        return new GameContent
        {
            Catalogue = catalogue,
            HouseTemplates = houses,
            UI = LoadUI(Path.Combine(folder, UIFile)),
            Surfaces = ContentReader.Read<SurfacesConfig>(Path.Combine(folder, SurfacesFile), Options),
        };
    }

    public static InventoryConfig LoadCatalogue(string path)
    {
        var catalogue = ContentReader.Read<InventoryConfig>(path, Options);
        var seen = new Dictionary<ItemID, int>();
        for (int i = 0; i < catalogue.ItemConfigs.Count; i++)
        {
            var item = catalogue.ItemConfigs[i];
            string at = $"at $.ItemConfigs[{i}]";
            if (item == null) throw new ContentException(path, at, "an entry is null; remove it or write the item.");
            if (seen.TryGetValue(item.Id, out int first))
                throw new ContentException(path, at, $"item id {item.Id} is listed twice (first at $.ItemConfigs[{first}]); give each item its own id.");
            seen[item.Id] = i;
            if (!Enum.IsDefined(item.Id.Rarity)) throw new ContentException(path, at, $"item id {item.Id} has rarity {(int)item.Id.Rarity}; use 0 to 4.");
            if (item.Price < 0) throw new ContentException(path, at, $"item {item.Id} has a negative price.");
            if (string.IsNullOrWhiteSpace(item.ItemTemplate)) throw new ContentException(path, at, $"item {item.Id} names no model in \"ItemTemplate\".");
            if (item.Form == null || item.Form.Count == 0 || item.Form[0] != Vec3i.Zero)
                throw new ContentException(path, at, $"item {item.Id}: \"Form\" must start with [0, 0, 0], the item's own cell.");
            item.CanBePlacedOnSurface ??= new();
            item.Lights ??= new();
            item.WindowMask ??= "";
        }
        CheckDefault(path, catalogue, catalogue.DefaultFloor, ItemType.Ground, "DefaultFloor");
        CheckDefault(path, catalogue, catalogue.DefaultWall, ItemType.Wall, "DefaultWall");
        return catalogue;
    }

    public static HouseTemplatesConfig LoadHouseTemplates(string path, InventoryConfig catalogue, ILog log)
    {
        var config = ContentReader.Read<HouseTemplatesConfig>(path, Options);
        if (config.Templates == null || config.Templates.Length == 0)
            throw new ContentException(path, "at $.Templates", "there must be at least one house template (the first is every new player's house).");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int t = 0; t < config.Templates.Length; t++)
        {
            var template = config.Templates[t];
            string at = $"at $.Templates[{t}]";
            if (template == null) throw new ContentException(path, at, "a template is null.");
            if (string.IsNullOrWhiteSpace(template.Name)) throw new ContentException(path, at, "a template needs a \"Name\".");
            if (!names.Add(template.Name)) throw new ContentException(path, at, $"the name \"{template.Name}\" is used twice; houses are told apart by name.");
            if (template.Height < 1) throw new ContentException(path, at, $"\"{template.Name}\" has height {template.Height}; it needs at least 1 level.");
            if (template.CellsHorizontal.Length == 0) throw new ContentException(path, at, $"\"{template.Name}\" has no columns.");
            for (int x = 0; x < template.CellsHorizontal.Length; x++)
            {
                var groups = template.CellsHorizontal[x].CellGroups;
                string colAt = $"{at}.CellsHorizontal[{x}]";
                if (groups == null || groups.Length == 0) throw new ContentException(path, colAt, "every column needs at least one cell group.");
                for (int g = 0; g < groups.Length; g++)
                    if (groups[g] == null || groups[g].Length < 1)
                        throw new ContentException(path, $"{colAt}.CellGroups[{g}]", "every cell group needs a \"Length\" of at least 1.");
            }
        }
        config.InventoryConfig = catalogue;
        config.Log = log;
        return config;
    }

    public static UIConfig LoadUI(string path)
    {
        var ui = ContentReader.Read<UIConfig>(path, Options);
        foreach (var rarity in Enum.GetValues<ItemRarity>())
            if (ui.GetRaritySprite(rarity) is not { Length: > 0 })
                throw new ContentException(path, "at $.RaritySpritePairs", $"rarity {rarity} has no picture; every rarity needs one.");
        return ui;
    }

    private static void CheckDefault(string path, InventoryConfig catalogue, ItemID id, ItemType type, string member)
    {
        if (!catalogue.TryGetItemConfig(id, out var item))
            throw new ContentException(path, "at $." + member, $"{member} {id} is not in the catalogue.");
        if (item.ItemType != type)
            throw new ContentException(path, "at $." + member, $"{member} {id} is of type {item.ItemType}; it must be {type}.");
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = JsonOptionsFactory.ForContent(
            new ItemIdConverter(), new Vec3ArrayConverter(), new Vec3iArrayConverter(), new RgbaHexConverter(), new AnimationCurveConverter(),
            new JsonStringEnumConverter(allowIntegerValues: false));
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
