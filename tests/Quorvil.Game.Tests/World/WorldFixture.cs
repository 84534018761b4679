/*
 * Defines a small furniture catalogue, surface settings and house templates in code, and wires
 * them with a headless engine into a house that tests step frame by frame. The WorldFixture
 * constructor forms the player's houses from the templates, binds the data and services, then
 * creates and injects the house object. Furnish edits the saved records and belongs before Build,
 * which ticks the engine until the house and its furniture stand; Cell, Spawn and Put work on the
 * built house. Records, facades and the container share one Player, and FromContent swaps the
 * coded data for the content folder's.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Game.Tests.World;

/// <summary>Catalogue entries of the house-world tests, one of each kind of item.</summary>
internal static class WorldItems
{
    /// <summary>
    /// The number also goes into the name and model key that Entry makes: Chair becomes "LivingRoom
    /// 10" and "model_10". Two entries with the same number would share a model key.
    /// </summary>
    public static readonly ItemID Floor = new(1, ItemRarity.Common);
    public static readonly ItemID Wall = new(2, ItemRarity.Common);
    public static readonly ItemID MarbleFloor = new(3, ItemRarity.Rare);
    public static readonly ItemID BrickWall = new(4, ItemRarity.Rare);
    public static readonly ItemID Chair = new(10, ItemRarity.Common);
    public static readonly ItemID Table = new(11, ItemRarity.Uncommon);
    public static readonly ItemID Vase = new(12, ItemRarity.Common);
    public static readonly ItemID Carpet = new(13, ItemRarity.Common);
    public static readonly ItemID LowTable = new(14, ItemRarity.Rare);
    public static readonly ItemID Sofa = new(15, ItemRarity.Epic);
    public static readonly ItemID Wardrobe = new(16, ItemRarity.Rare);
    public static readonly ItemID Picture = new(17, ItemRarity.Common);
    public static readonly ItemID Window = new(18, ItemRarity.Uncommon);
    public static readonly ItemID Lamp = new(19, ItemRarity.Epic);
    public static readonly ItemID Shelf = new(20, ItemRarity.Common);

    /// <summary>
    /// Builds a new config on each call, so a test can change its own without touching another's.
    /// In an entry the first surface is what the item offers to others and the rest are what it may
    /// stand on: Vase offers Nan and accepts Table or LowTable.
    /// </summary>
    public static InventoryConfig Catalogue() => new()
    {
        DefaultFloor = Floor,
        DefaultWall = Wall,
        ItemConfigs =
        {
            Entry(Floor, ItemType.Ground, SurfaceType.Ground),
            Entry(Wall, ItemType.Wall, SurfaceType.Wall),
            Entry(MarbleFloor, ItemType.Ground, SurfaceType.Ground),
            Entry(BrickWall, ItemType.Wall, SurfaceType.Wall),
            Entry(Chair, ItemType.LivingRoom, SurfaceType.Nan, SurfaceType.Ground),
            Entry(Table, ItemType.Kitchen, SurfaceType.Table, SurfaceType.Ground),
            Entry(Vase, ItemType.Plants, SurfaceType.Nan, SurfaceType.Table, SurfaceType.LowTable),
            Entry(Carpet, ItemType.LivingRoom, SurfaceType.Flooring, SurfaceType.Ground),
            Entry(LowTable, ItemType.LivingRoom, SurfaceType.LowTable, SurfaceType.Flooring, SurfaceType.Ground),
            Entry(Sofa, ItemType.LivingRoom, SurfaceType.Nan, SurfaceType.Ground).WithForm(new Vec3i(1, 0, 0)),
            Entry(Wardrobe, ItemType.Bedroom, SurfaceType.Nan, SurfaceType.Ground).WithForm(new Vec3i(0, 1, 0)),
            Entry(Picture, ItemType.LivingRoom, SurfaceType.Nan, SurfaceType.Wall),
            Entry(Window, ItemType.Windows, SurfaceType.Nan, SurfaceType.Wall),
            Entry(Lamp, ItemType.Lighting, SurfaceType.Nan, SurfaceType.Ground).WithLight(),
            Entry(Shelf, ItemType.Office, SurfaceType.Nan, SurfaceType.Wall, SurfaceType.Table),
        },
    };

    /// <summary>
    /// Floors and walls pass nothing for the last parameter and get an empty list, so they name no
    /// surface to be placed on.
    /// </summary>
    private static ItemConfig Entry(ItemID id, ItemType type, SurfaceType surface, params SurfaceType[] on) => new()
    {
        Id = id,
        ItemType = type,
        Name = $"{type} {id.Number}",
        ItemTemplate = "model_" + id.Number,
        Surface = surface,
        CanBePlacedOnSurface = new List<SurfaceType>(on),
        Price = 10,
    };

    /// <summary>
    /// Adds a cell, as an offset from the anchor, to the config it was given and returns that same
    /// config, so it can be chained inside the initializer. The sofa reaches one cell sideways, the
    /// wardrobe one cell up.
    /// </summary>
    private static ItemConfig WithForm(this ItemConfig c, Vec3i extra)
    {
        c.Form.Add(extra);
        return c;
    }

    /// <summary>
    /// Changes and returns the same config, like WithForm, with a light one unit above the item's
    /// origin.
    /// </summary>
    private static ItemConfig WithLight(this ItemConfig c)
    {
        c.Lights.Add(new ItemLightConfig { Offset = new Vec3(0f, 1f, 0f) });
        return c;
    }

    /// <summary>
    /// Array order carries the ranking, from Ground up to HighTable, so new surfaces must be
    /// inserted at their rank. An offset is how far an item is raised when it stands on that
    /// surface: a vase on the low table sits at y = 0.4. Ground, Wall and HighTable have no entry.
    /// </summary>
    public static SurfacesConfig Surfaces() => new()
    {
        HorizontalSurfacesOrder = new SurfaceOrderConfig { SurfacesOrder = new[] { SurfaceType.Ground, SurfaceType.Flooring, SurfaceType.LowTable, SurfaceType.Table, SurfaceType.HighTable } },
        VerticalSurfacesOrder = new SurfaceOrderConfig { SurfacesOrder = new[] { SurfaceType.Nan, SurfaceType.Wall } },
        SurfaceOffsets = new[]
        {
            new SurfaceOffsetEntry { SurfaceType = SurfaceType.Table, Offset = new Vec3(0f, 0.8f, 0f) },
            new SurfaceOffsetEntry { SurfaceType = SurfaceType.LowTable, Offset = new Vec3(0f, 0.4f, 0f) },
            new SurfaceOffsetEntry { SurfaceType = SurfaceType.Flooring, Offset = new Vec3(0f, 0.05f, 0f) },
        },
    };

    /// <summary>Three columns of three cells, two levels, walls at the back (z = 2) and on the right (x = 2), entrance at (0, 0, 0).</summary>
    public static HouseTemplate Square(string name = "Square", int height = 2) => new()
    {
        Name = name,
        Height = height,
        EntranceAnchor = new SerializableVector2Int(0, 0),
        CellsHorizontal = new[]
        {
            Column(0, 3, left: true, right: false),
            Column(0, 3, left: true, right: false),
            Column(0, 3, left: true, right: true),
        },
    };

    /// <summary>Two columns, the second shorter (an inner corner at its back), one level.</summary>
    public static HouseTemplate Stepped(string name = "Stepped") => new()
    {
        Name = name,
        Height = 1,
        EntranceAnchor = new SerializableVector2Int(0, 0),
        CellsHorizontal = new[] { Column(0, 4, left: true, right: true), Column(0, 2, left: true, right: false) },
    };

    /// <summary>
    /// Makes a column from a single run of cells, so Column(0, 3, …) covers z = 0 to 2. In Square
    /// the left flag on the three columns forms the wall along z = 2, and the right flag on the
    /// last one forms the wall at x = 2.
    /// </summary>
    public static HouseTemplate.TemplateCell Column(int start, int length, bool left, bool right) => new()
    {
        CellGroups = new[] { new HouseTemplate.TemplateCell.CellGroup(start, length) },
        LeftWall = left,
        RightWall = right,
    };
}

/// <summary>A random source that answers from a script, then with the middle of each range.</summary>
internal sealed class ScriptedRandom : IRandom
{
    /// <summary>
    /// Used up from the front, one value per call of the float Range.
    /// </summary>
    private readonly Queue<float> _values;
    public ScriptedRandom(params float[] values) { _values = new Queue<float>(values); }
    /// <summary>
    /// Integer ranges give their minimum and take nothing from the script, so scripted values have
    /// to be counted against float calls alone.
    /// </summary>
    public int Range(int min, int maxExclusive) => min;
    /// <summary>
    /// A scripted value is returned as it is, without clamping to the range. Once the script is
    /// empty, Range(1f, 3f) gives 2f.
    /// </summary>
    public float Range(float min, float maxInclusive) => _values.Count > 0 ? _values.Dequeue() : (min + maxInclusive) / 2f;
    public float Value => 0.5f;
}

/// <summary>A headless engine with a house scene wired as the game wires it.</summary>
internal sealed class WorldFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly CaptureLog Log = new();
    /// <summary>
    /// Game time moves only when Tick is called, through Run, Build or a test's own call.
    /// </summary>
    public readonly Engine Engine;
    public readonly DiContainer Container;
    public readonly InventoryConfig Catalogue;
    public readonly SurfacesConfig Surfaces;
    public readonly HouseTemplatesConfig Templates;
    public readonly PlayerData Player = new();
    public readonly FixedTimeOfDay Clock;
    public readonly House House;

    /// <summary>
    /// With no templates given, the house is a single Square.
    /// </summary>
    public WorldFixture(TimeOfDay timeOfDay = TimeOfDay.Day, IRandom? random = null, params HouseTemplate[] templates)
        : this(null, timeOfDay, random, templates) { }

    /// <summary>
    /// The order matters: the templates need the catalogue, the player needs the formed houses, and
    /// the house object is injected last because its dependencies come from the bindings before it.
    /// Null content selects the coded test data.
    /// </summary>
    private WorldFixture(GameContent? content, TimeOfDay timeOfDay, IRandom? random, HouseTemplate[] templates)
    {
        Engine = StandardEngine.Create(Log);
        Clock = new FixedTimeOfDay(timeOfDay);
        Catalogue = content?.Catalogue ?? WorldItems.Catalogue();
        Surfaces = content?.Surfaces ?? WorldItems.Surfaces();
        Templates = content?.HouseTemplates ?? new HouseTemplatesConfig
        {
            Templates = templates.Length > 0 ? templates : new[] { WorldItems.Square() },
            InventoryConfig = Catalogue,
            Log = Log,
        };
        var houses = new List<HouseData>();
        foreach (var t in Templates.Templates) houses.Add(Templates.FormHouseFromTemplate(t));
        Player.Houses = houses.ToArray();
        // The first template's house becomes the current one, so a test with several templates
        // starts in the first. An empty template list would throw here.
        Player.CurrentHouseName = houses[0].Name;

        Container = new DiContainer(Engine);
        Container.BindInstance(Player);
        Container.BindInstance(Catalogue);
        Container.BindInstance(Surfaces);
        Container.BindInstance(content != null ? WorldContent.LoadItemAnimation(Path.Combine(ContentFolder, WorldContent.AnimationFile)) : new ItemAnimationConfig());
        Container.BindInstance<ITimeOfDaySource>(Clock);
        // The default source starts from a fixed seed, so repeated runs draw the same numbers
        // unless a test passes its own source.
        Container.BindInstance<IRandom>(random ?? new SeededRandom(7));
        HouseWorld.Bind(Container);
        House = HouseWorld.CreateHouseObject(Engine);
        // The house is created outside the container, so it is bound as an instance and then has
        // its own dependencies filled in by the same container.
        Container.BindInstance(House);
        Container.Inject(House);
    }

    /// <summary>The game's content as shipped beside the tests.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A fixture on the real catalogue, surfaces, templates and animation timings.</summary>
    public static WorldFixture FromContent(TimeOfDay timeOfDay = TimeOfDay.Day) =>
        new(ContentLoader.LoadAll(ContentFolder, NullLog.Instance), timeOfDay, null, Array.Empty<HouseTemplate>());

    public HouseData CurrentHouse => Player.GetCurrentHouse();

    /// <summary>The bottom cell record at (x, 0, z) of the current house.</summary>
    public CellData Record(int x, int y, int z)
    {
        // Compares the stored positions instead of indexing, so it does not depend on where a
        // column's cells start. The level is matched too: (1, 1, 1) gives the upper record, not
        // the bottom one.
        foreach (var column in CurrentHouse.WorldGrid)
            foreach (var slot in column)
                foreach (var cell in slot)
                    if (cell.Position.x == x && cell.Position.y == y && cell.Position.z == z) return cell;
        // Throwing here makes a wrong position in Furnish fail at once.
        throw new InvalidOperationException($"No cell at ({x}, {y}, {z})");
    }

    /// <summary>Adds a furniture record to the cell record at its position (before the build).</summary>
    public ItemData Furnish(ItemID id, Vec3i at, float yaw = 0f, SurfaceType on = SurfaceType.Ground)
    {
        // The surface is stored as given, with no placement check, so an item standing on
        // furniture needs it passed explicitly.
        var data = new ItemData { Id = id, Position = at, Rotation = Yaw.Rotation(yaw), PlacedOnSurface = on };
        // The key is the surface the item offers, not the one it stands on: a vase on a table is
        // keyed Nan while its record says Table.
        Record(at.X, at.Y, at.Z).Items.Add(new(Catalogue.GetItemConfig(id).Surface, data));
        return data;
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        // Subtracting a thousandth absorbs float error, so a quotient a hair above 60 still gives
        // 60 frames for one second, not 61. Zero seconds gives no frames.
        int frames = (int)MathF.Ceiling(seconds / Frame - 1e-3f);
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    /// <summary>The first frame builds the house; then the furniture arrives within 1.5 s and pops in.</summary>
    public void Build(float settle = 2.5f)
    {
        // The building frame is stepped apart from the settling time, so the default is 1 + 150
        // frames. A settle time under 1.5 s can return before the furniture has arrived.
        Engine.Tick(Frame);
        Run(settle);
    }

    /// <summary>
    /// Looks the cell up in the live house, where Record searches the saved data. A missing cell
    /// throws, so tests need no null check.
    /// </summary>
    public CellFacade Cell(int x, int y, int z) =>
        House.GetCell(out var cell, new Vec3i(x, y, z)) ? cell! : throw new InvalidOperationException($"No cell at ({x}, {y}, {z})");

    /// <summary>A loose item made from a new record, as the placement controller spawns one.</summary>
    public ItemFacade Spawn(ItemID id, float yaw = 0f)
    {
        // The record holds just an id and a turn; SetPosition and Place give the item its cell.
        var factory = Container.Resolve<ItemFacade.Factory>();
        return factory.Create(new ItemData { Id = id, Rotation = Yaw.Rotation(yaw) });
    }

    /// <summary>Spawns, moves onto the cell (running the check) and, when it passes, places it.</summary>
    public ItemFacade Put(ItemID id, Vec3i at, float yaw = 0f)
    {
        var item = Spawn(id, yaw);
        item.SetPosition(at, true);
        // A refused placement fails the test here, so a setup cannot go on with a piece missing.
        Assert.True(item.Place(at, true), $"{id} could not be placed at {at}");
        return item;
    }

    /// <summary>
    /// Inactive objects are counted too, while components that are no longer alive are dropped, so
    /// a test can tell hidden from destroyed.
    /// </summary>
    public List<T> Alive<T>() where T : Component
    {
        var list = new List<T>();
        Engine.FindObjectsOfType(list, includeInactive: true);
        list.RemoveAll(c => !c.IsAlive);
        return list;
    }

    /// <summary>
    /// Tests hold the fixture in a using declaration, so the container is disposed even when an
    /// assertion throws.
    /// </summary>
    public void Dispose() => Container.Dispose();
}
