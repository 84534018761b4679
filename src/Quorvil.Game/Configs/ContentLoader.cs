/*
 * Turns the authored JSON of the content folder into the game's configuration objects and refuses
 * to go on when a rule the game relies on is broken. LoadAll runs the whole sequence: the
 * catalogue comes first, because the house templates, the model check, the demonstration house and
 * the boxes are all handed it. The loaders here deserialise through ContentReader with the shared
 * Options, then walk the result and throw a ContentException at the first broken rule, so one run
 * reports one mistake. Some loaders also complete what they read: the catalogue gets empty values
 * for omitted members, and the house templates get the catalogue and the log attached.
 */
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
    /// <summary>
    /// LoadAll hands this same catalogue to HouseTemplates as its InventoryConfig, so the two
    /// belong together; replacing one alone would leave houses looking items up elsewhere.
    /// </summary>
    public required InventoryConfig Catalogue { get; init; }
    public required HouseTemplatesConfig HouseTemplates { get; init; }
    public required UIConfig UI { get; init; }
    public required SurfacesConfig Surfaces { get; init; }

    /// <summary>The item models (content/models/), read and checked at start; each menu scene builds its meshes from them.</summary>
    public ItemModelSet? Models { get; init; }

    /// <summary>The sky table (content/sky.json).</summary>
    public SkyConfig? Sky { get; init; }

    /// <summary>The item animation timings (content/animation.json).</summary>
    public ItemAnimationConfig? ItemAnimation { get; init; }

    /// <summary>The boxes and rarity thresholds (content/boxes.json), as checked at start; null without the file.</summary>
    public LootboxSettings? Boxes { get; set; }

    /// <summary>The missions (content/missions.json), as checked at start; null without the file.</summary>
    public MissionsConfig? Missions { get; set; }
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

    /// <summary>The largest house a template may describe: columns, cells along a column, and levels.</summary>
    public const int MaxHouseSide = 64, MaxHouseHeight = 8;

    /// <summary>
    /// Reads and checks every content file the game needs before its first scene, so a mistake in
    /// any of them stops the start with the file and the place, instead of a loading screen that
    /// never ends.
    /// </summary>
    public static GameContent LoadAll(string folder, ILog log)
    {
        // Must stay first: the calls below take the catalogue as an argument and count on its
        // entries having passed the checks in LoadCatalogue.
        var catalogue = LoadCatalogue(Path.Combine(folder, CatalogueFile));
        var houses = LoadHouseTemplates(Path.Combine(folder, HousesFile), catalogue, log);
        var models = ItemModelLoader.LoadFolder(Path.Combine(folder, ItemModelLoader.ModelsFolder));
        // Needs both sides loaded. The path passed is the catalogue's, because the name to correct
        // is written there.
        CheckModels(Path.Combine(folder, CatalogueFile), catalogue, models);
        // The initialisers run in the order written, so with mistakes in both the UI file and the
        // sky file, the UI one is reported.
        var content = new GameContent
        {
            Catalogue = catalogue,
            HouseTemplates = houses,
            UI = LoadUI(Path.Combine(folder, UIFile)),
            Surfaces = ContentReader.Read<SurfacesConfig>(Path.Combine(folder, SurfacesFile), Options),
            Models = models,
            Sky = SkyConfigLoader.Load(Path.Combine(folder, SkyConfigLoader.SkyFile)),
            ItemAnimation = WorldContent.LoadItemAnimation(Path.Combine(folder, WorldContent.AnimationFile)),
        };
        // Read only to be checked here; the demonstration scene reads it again.
        WorldContent.LoadDemoHouse(Path.Combine(folder, WorldContent.DemoHouseFile), houses, catalogue);
        // Kept, so the menu scene does not read them a second time.
        string boxes = Path.Combine(folder, LootboxSettingsLoader.FileName);
        // A missing file is no mistake here and leaves Boxes null. Once the file exists, an
        // exception from its loader is not caught and stops the start like any other.
        if (File.Exists(boxes)) content.Boxes = LootboxSettingsLoader.Load(boxes, catalogue);
        string missions = Path.Combine(folder, MissionsConfig.FileName);
        if (File.Exists(missions)) content.Missions = MissionsConfig.Load(missions);
        return content;
    }

    // A catalogue item whose model does not exist would be drawn as a stand-in box.
    private static void CheckModels(string path, InventoryConfig catalogue, ItemModelSet models)
    {
        // Runs after LoadCatalogue, which has already refused null entries and blank model names,
        // so neither is tested again. The index is kept for the message: a wrong name in the third
        // item is reported at $.ItemConfigs[2].
        for (int i = 0; i < catalogue.ItemConfigs.Count; i++)
        {
            var item = catalogue.ItemConfigs[i];
            if (!models.Models.ContainsKey(item.ItemTemplate))
                throw new ContentException(path, $"at $.ItemConfigs[{i}].ItemTemplate",
                    $"item {item.Id} names the model \"{item.ItemTemplate}\", which no file in {ItemModelLoader.ModelsFolder}/ defines; add the model or fix the name.");
        }
    }

    /// <summary>
    /// Returns a catalogue whose entries are non-null, have unique ids and name a model, and whose
    /// default floor and wall exist with the right type. Whether the named models exist is left to
    /// CheckModels.
    /// </summary>
    public static InventoryConfig LoadCatalogue(string path)
    {
        var catalogue = ContentReader.Read<InventoryConfig>(path, Options);
        // Maps each id to the index where it was first seen, so that a duplicate can name both
        // places: the same id at 2 and 5 is reported at entry 5, with entry 2 as the first.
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
            // Zero is allowed; only a price below it is refused.
            if (item.Price < 0) throw new ContentException(path, at, $"item {item.Id} has a negative price.");
            if (string.IsNullOrWhiteSpace(item.ItemTemplate)) throw new ContentException(path, at, $"item {item.Id} names no model in \"ItemTemplate\".");
            // The tests run left to right, so Form[0] is read only when there is a first cell.
            // [[0,0,0],[1,0,0]] passes; the same two cells in the other order are refused.
            if (item.Form == null || item.Form.Count == 0 || item.Form[0] != Vec3i.Zero)
                throw new ContentException(path, at, $"item {item.Id}: \"Form\" must start with [0, 0, 0], the item's own cell.");
            // These three members may be left out of the file; empty values replace null so that
            // later readers need no null check.
            item.CanBePlacedOnSurface ??= new();
            item.Lights ??= new();
            item.WindowMask ??= "";
        }
        CheckDefault(path, catalogue, catalogue.DefaultFloor, ItemType.Ground, "DefaultFloor");
        CheckDefault(path, catalogue, catalogue.DefaultWall, ItemType.Wall, "DefaultWall");
        return catalogue;
    }

    /// <summary>
    /// Checks the shape of each template by itself; the catalogue and the log play no part in the
    /// checks and are only attached to the result.
    /// </summary>
    public static HouseTemplatesConfig LoadHouseTemplates(string path, InventoryConfig catalogue, ILog log)
    {
        var config = ContentReader.Read<HouseTemplatesConfig>(path, Options);
        if (config.Templates == null || config.Templates.Length == 0)
            throw new ContentException(path, "at $.Templates", "there must be at least one house template (the first is every new player's house).");
        // Names are compared ordinally, so "Cabin" and "cabin" count as two houses.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int t = 0; t < config.Templates.Length; t++)
        {
            var template = config.Templates[t];
            string at = $"at $.Templates[{t}]";
            if (template == null) throw new ContentException(path, at, "a template is null.");
            if (string.IsNullOrWhiteSpace(template.Name)) throw new ContentException(path, at, "a template needs a \"Name\".");
            if (!names.Add(template.Name)) throw new ContentException(path, at, $"the name \"{template.Name}\" is used twice; houses are told apart by name.");
            if (template.Height < 1) throw new ContentException(path, at, $"\"{template.Name}\" has height {template.Height}; it needs at least 1 level.");
            if (template.Height > MaxHouseHeight)
                throw new ContentException(path, $"{at}.Height", $"\"{template.Name}\" has height {template.Height}; at most {MaxHouseHeight} levels are allowed.");
            if (template.CellsHorizontal == null || template.CellsHorizontal.Length == 0) throw new ContentException(path, at, $"\"{template.Name}\" has no columns.");
            if (template.CellsHorizontal.Length > MaxHouseSide)
                throw new ContentException(path, $"{at}.CellsHorizontal", $"\"{template.Name}\" has {template.CellsHorizontal.Length} columns; at most {MaxHouseSide} are allowed.");
            // Starts afresh for each template and is set by whichever cell group holds the
            // entrance. An anchor whose x matches no column leaves it false, so that case needs no
            // range check.
            bool entranceInside = false;
            for (int x = 0; x < template.CellsHorizontal.Length; x++)
            {
                string colAt = $"{at}.CellsHorizontal[{x}]";
                var groups = template.CellsHorizontal[x].CellGroups;
                if (groups == null || groups.Length == 0) throw new ContentException(path, colAt, "every column needs at least one cell group.");
                for (int g = 0; g < groups.Length; g++)
                {
                    var group = groups[g];
                    string groupAt = $"{colAt}.CellGroups[{g}]";
                    if (group == null || group.Length < 1)
                        throw new ContentException(path, groupAt, "every cell group needs a \"Length\" of at least 1.");
                    // The sum is taken as long because a huge StartCoord plus Length would wrap to
                    // a negative int and slip under the limit. Start 60 with length 4 covers cells
                    // 60 to 63 and passes; start 61 with length 4 reaches 65 and is refused.
                    if (group.StartCoord < 0 || (long)group.StartCoord + group.Length > MaxHouseSide)
                        throw new ContentException(path, groupAt,
                            $"the group covers cells {group.StartCoord} to {(long)group.StartCoord + group.Length - 1}; cells must lie between 0 and {MaxHouseSide - 1}.");
                    // The end is exclusive: start 2 with length 3 holds y 2, 3 and 4, but not 5.
                    // The int sum cannot overflow here, since the check above bounds it.
                    if (x == template.EntranceAnchor.x && template.EntranceAnchor.y >= group.StartCoord && template.EntranceAnchor.y < group.StartCoord + group.Length)
                        entranceInside = true;
                }
            }
            if (!entranceInside)
                throw new ContentException(path, $"{at}.EntranceAnchor",
                    $"the entrance ({template.EntranceAnchor.x}, {template.EntranceAnchor.y}) of \"{template.Name}\" is not a cell of the house; put it on a bottom cell.");
        }
        config.InventoryConfig = catalogue;
        config.Log = log;
        return config;
    }

    public static UIConfig LoadUI(string path)
    {
        var ui = ContentReader.Read<UIConfig>(path, Options);
        // Walks the enum rather than the file's pairs, so a rarity the file forgot is found, and a
        // value added to ItemRarity demands a picture too.
        foreach (var rarity in Enum.GetValues<ItemRarity>())
            if (ui.GetRaritySprite(rarity) is not { Length: > 0 })
                throw new ContentException(path, "at $.RaritySpritePairs", $"rarity {rarity} has no picture; every rarity needs one.");
        return ui;
    }

    /// <summary>
    /// The member name serves both the JSON place and the message, so it must match the property's
    /// spelling in the file, as in "$.DefaultFloor".
    /// </summary>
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
        // Refuses a misspelt member name, which would otherwise be ignored and leave the default
        // value in place.
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        // Freezes the options, which other readers share through ContentJson; a later change
        // throws. It has to come after the settings above, and it fills in the default type
        // resolver if none was set.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
