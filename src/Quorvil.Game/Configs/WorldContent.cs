using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>A furnished house authored in content: a template, optional coverings, and furniture by cell.</summary>
public sealed class DemoHouseRecord
{
    /// <summary>Name of the house template the house is made from (its name is the house's name).</summary>
    public string Template = "";

    /// <summary>Floor covering laid on every tile; null keeps the catalogue's default.</summary>
    public ItemID? Floor;

    /// <summary>Wall covering hung on every panel; null keeps the default.</summary>
    public ItemID? Walls;

    public List<DemoHouseItem> Furniture = new();
}

/// <summary>One piece of furniture of a <see cref="DemoHouseRecord"/>.</summary>
public sealed class DemoHouseItem
{
    public ItemID Id;

    /// <summary>The anchor cell.</summary>
    public Vec3i At;

    /// <summary>Turn about the vertical axis: 0 faces the back wall (z), 90 the right wall (x).</summary>
    public float Yaw;

    /// <summary>The surface it stands or hangs on (the placement rules' answer for that spot).</summary>
    public SurfaceType On = SurfaceType.Ground;
}

/// <summary>Content of the house world: the item animation timings and the demonstration house.</summary>
public static class WorldContent
{
    public const string AnimationFile = "animation.json";
    public const string DemoHouseFile = "demo-house.json";

    private static JsonSerializerOptions AnimationOptions => ContentLoader.Options;

    /// <summary>Reads the item animation timings (curves as lists of keys).</summary>
    /// <exception cref="ContentException">The file is missing or malformed.</exception>
    public static ItemAnimationConfig LoadItemAnimation(string path)
    {
        var config = ContentReader.Read<ItemAnimationConfig>(path, AnimationOptions);
        if (!(config.MoveTime >= 0) || !(config.RotationTime >= 0) || !float.IsFinite(config.MoveTime) || !float.IsFinite(config.RotationTime))
            throw new ContentException(path, "at $", "MoveTime and RotationTime must be finite numbers of seconds ≥ 0.");
        return config;
    }

    /// <summary>
    /// The demonstration house as a new <see cref="HouseData"/>: the template's house with the coverings
    /// and every piece of furniture recorded in its anchor cell, as a saved house would hold them.
    /// </summary>
    /// <exception cref="ContentException">The file is malformed, names an item the catalogue lacks, or a cell the house lacks.</exception>
    public static HouseData LoadDemoHouse(string path, HouseTemplatesConfig templates, InventoryConfig catalogue)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(catalogue);
        var record = ContentReader.Read<DemoHouseRecord>(path, ContentLoader.Options);
        HouseTemplate? template = null;
        foreach (var t in templates.Templates)
            if (string.Equals(t.Name, record.Template, StringComparison.Ordinal)) template = t;
        if (template == null) throw new ContentException(path, "at $.Template", $"there is no house template named \"{record.Template}\".");
        var house = templates.FormHouseFromTemplate(template);
        var cells = new Dictionary<Vec3i, CellData>();
        foreach (var column in house.WorldGrid)
            foreach (var slot in column)
                foreach (var cell in slot)
                    cells[Entities.GridPosition.Rounded(cell.Position)] = cell;

        if (record.Floor is { } floor) Cover(path, "$.Floor", catalogue, floor, ItemType.Ground, SurfaceType.Ground, cells, alsoPath: true);
        if (record.Walls is { } walls) Cover(path, "$.Walls", catalogue, walls, ItemType.Wall, SurfaceType.Wall, cells, alsoPath: false);

        for (int i = 0; i < record.Furniture.Count; i++)
        {
            var item = record.Furniture[i];
            string at = $"at $.Furniture[{i}]";
            if (!catalogue.TryGetItemConfig(item.Id, out var config))
                throw new ContentException(path, at, $"item {item.Id} is not in the catalogue.");
            if (config.ItemType is ItemType.Ground or ItemType.Wall)
                throw new ContentException(path, at, $"item {item.Id} is a covering; use \"Floor\" or \"Walls\".");
            if (!cells.TryGetValue(item.At, out var cell))
                throw new ContentException(path, at, $"the house \"{record.Template}\" has no cell at {item.At}.");
            cell.Items.Add(new(config.Surface, new ItemData
            {
                Id = item.Id,
                Position = new SerializableVector3(item.At),
                Rotation = Quat.Euler(0f, item.Yaw, 0f),
                PlacedOnSurface = item.On,
            }));
            if (config.Surface != SurfaceType.Wall) cell.SurfaceType = config.Surface;
        }
        return house;
    }

    /// <summary>Gives the player the demonstration house and shows it (replacing an owned house of the same name).</summary>
    public static void ShowDemoHouse(PlayerData player, HouseData demo)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(demo);
        var houses = player.Houses ?? Array.Empty<HouseData>();
        bool replaced = false;
        for (int i = 0; i < houses.Length; i++)
        {
            if (houses[i] == null || !string.Equals(houses[i].Name, demo.Name, StringComparison.Ordinal)) continue;
            houses[i] = demo;
            replaced = true;
        }
        player.Houses = houses;
        if (!replaced) player.AddHouse(demo);
        player.CurrentHouseName = demo.Name;
    }

    private static void Cover(string path, string at, InventoryConfig catalogue, ItemID id, ItemType type, SurfaceType key,
        Dictionary<Vec3i, CellData> cells, bool alsoPath)
    {
        if (!catalogue.TryGetItemConfig(id, out var config) || config.ItemType != type)
            throw new ContentException(path, at, $"{id} is not a catalogue item of type {type}.");
        foreach (var cell in cells.Values)
            foreach (var entry in cell.Items)
                if (entry.Key == key || (alsoPath && entry.Key == SurfaceType.Nan && entry.Value.Id == catalogue.DefaultFloor))
                    entry.Value.Id = id;
    }

}
