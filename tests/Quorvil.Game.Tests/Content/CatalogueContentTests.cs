/*
 * Checks the shipped game content against the rules the game relies on: catalogue entries, name
 * tables, 3D models and house templates. ShippedContent loads it all once and xUnit hands that one
 * instance to every test of CatalogueContentTests, which mostly loop over the whole catalogue and
 * name the offending item when they fail. The last class needs no shipped content: it writes small
 * model files to a temporary folder and checks how the loader refuses broken ones and how the
 * library splits a model by role.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Game.Tests.Content;

/// <summary>The shipped content, read once for the class.</summary>
public sealed class ShippedContent
{
    /// <summary>
    /// The content is read from beside the test assembly, so it must be copied to the build output.
    /// </summary>
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Shared by all tests of the class, because loading and model lookups both write here. One
    /// test requires it to stay empty, so asking Models for a missing mesh in another test could
    /// make that one fail.
    /// </summary>
    public readonly CaptureLog Log = new();
    public readonly InventoryConfig Catalogue;
    public readonly SurfacesConfig Surfaces;
    public readonly HouseTemplatesConfig Houses;
    public readonly ItemModelLibrary Models;

    public ShippedContent()
    {
        var content = ContentLoader.LoadAll(Folder, Log);
        Catalogue = content.Catalogue;
        Surfaces = content.Surfaces;
        Houses = content.HouseTemplates;
        Models = ItemModelLibrary.Load(Folder, Log);
    }

    /// <summary>
    /// Every type except the coverings. AllTypes builds on this list, so a type left out here gets
    /// no check of its item count or prices.
    /// </summary>
    public static readonly ItemType[] FurnitureTypes =
    {
        ItemType.Lighting, ItemType.Bathroom, ItemType.Kitchen, ItemType.Bedroom, ItemType.Office,
        ItemType.LivingRoom, ItemType.Electronics, ItemType.Windows, ItemType.Plants,
    };

    /// <summary>
    /// Ground and Wall items cover the house itself and do not stand in it, so the tests of
    /// footprints and furniture skip them.
    /// </summary>
    public static bool IsCovering(ItemConfig c) => c.ItemType is ItemType.Ground or ItemType.Wall;
    /// <summary>
    /// True only if the wall is the sole surface allowed. An item that may also stand elsewhere is
    /// judged as a standing one.
    /// </summary>
    public static bool HangsOnWall(ItemConfig c) => c.CanBePlacedOnSurface.Count == 1 && c.CanBePlacedOnSurface[0] == SurfaceType.Wall;
}

public class CatalogueContentTests : IClassFixture<ShippedContent>
{
    private readonly ShippedContent _c;

    public CatalogueContentTests(ShippedContent content) { _c = content; }

    /// <summary>
    /// The two coverings are added by hand because FurnitureTypes leaves them out.
    /// </summary>
    public static TheoryData<ItemType> AllTypes()
    {
        var data = new TheoryData<ItemType> { ItemType.Ground, ItemType.Wall };
        foreach (var t in ShippedContent.FurnitureTypes) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_category_has_eight_items_and_every_rarity_with_prices_rising_by_rarity(ItemType type)
    {
        var items = _c.Catalogue.GetItemConfigsOfType(type);
        // Eight is a minimum; further items are allowed.
        Assert.True(items.Length >= 8, $"{type} has {items.Length} items");
        foreach (var rarity in Enum.GetValues<ItemRarity>())
            Assert.Contains(items, i => i.Id.Rarity == rarity);
        // Compares every pair, so the dearest item of one rarity must cost less than the cheapest
        // of any higher one. Prices within one rarity are free: 10 and 20 may share a rarity, but
        // then the next must start above 20.
        foreach (var cheaper in items)
            foreach (var dearer in items)
                if (cheaper.Id.Rarity < dearer.Id.Rarity)
                    Assert.True(cheaper.Price < dearer.Price, $"{cheaper.Name} ({cheaper.Id.Rarity}, {cheaper.Price}) is not cheaper than {dearer.Name} ({dearer.Id.Rarity}, {dearer.Price})");
    }

    [Fact]
    public void Ids_and_names_are_unique_and_the_defaults_are_a_floor_and_a_wall()
    {
        var ids = new HashSet<ItemID>();
        var names = new HashSet<string>();
        foreach (var item in _c.Catalogue.ItemConfigs)
        {
            Assert.True(ids.Add(item.Id), $"{item.Id} is listed twice");
            Assert.True(names.Add(item.Name), $"{item.Name} is listed twice");
            // The first cell of a footprint is its anchor, so the other cells are offsets from it.
            // FitsSomewhere relies on this when it adds each one to a ground cell.
            Assert.Equal(Vec3i.Zero, item.Form[0]);
            // Holds in both directions: coverings are not countable and everything else is.
            Assert.Equal(ShippedContent.IsCovering(item), !item.Countable);
        }
        Assert.Equal(ItemType.Ground, _c.Catalogue.GetItemConfig(_c.Catalogue.DefaultFloor).ItemType);
        Assert.Equal(ItemType.Wall, _c.Catalogue.GetItemConfig(_c.Catalogue.DefaultWall).ItemType);
    }

    [Fact]
    public void Every_item_has_a_name_in_every_language_and_the_tables_name_no_other()
    {
        // Both sides are sorted the same way and compared as whole lists, so a missing name and a
        // leftover name for a removed item both fail.
        var expected = _c.Catalogue.ItemConfigs.Select(i => ItemNames.KeyPrefix + i.Id).Order(StringComparer.Ordinal).ToList();
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedContent.Folder, "localization", "Items"), "*.json"))
        {
            var table = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
            Assert.Equal(expected, table.Keys.Order(StringComparer.Ordinal).ToList());
            Assert.All(table, pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), $"{Path.GetFileName(file)}: {pair.Key} is empty"));
        }
        // The loop above would pass on a folder with no tables, so the number of languages is
        // fixed here. Adding a language means changing this number.
        Assert.Equal(5, Directory.GetFiles(Path.Combine(ShippedContent.Folder, "localization", "Items"), "*.json").Length);
    }

    [Fact]
    public void Every_item_has_its_own_model_and_it_builds_into_a_mesh()
    {
        var models = new HashSet<string>();
        foreach (var item in _c.Catalogue.ItemConfigs)
        {
            // Add returns false for a model name already seen, which is how a shared model is
            // found.
            Assert.True(models.Add(item.ItemTemplate), $"{item.Name} shares the model {item.ItemTemplate}");
            Assert.True(_c.Models.HasModel(item.ItemTemplate), $"{item.Name}: no model {item.ItemTemplate}");
            var mesh = _c.Models.GetMesh(item.ItemTemplate);
            // Normals and colours run parallel to the vertices, so each array needs exactly one
            // entry per vertex.
            Assert.True(mesh.TriangleCount > 0 && mesh.Normals.Length == mesh.VertexCount && mesh.Colors.Length == mesh.VertexCount, item.Name);
            // A second request must return the same object, which shows that the mesh is built
            // once and kept.
            Assert.Same(mesh, _c.Models.GetMesh(item.ItemTemplate));
        }
        // Building the meshes above must not have logged anything either, and nor may the loading
        // in the fixture.
        Assert.Empty(_c.Log.Entries);
    }

    [Fact]
    public void Lamps_have_lights_and_a_glowing_part_and_windows_a_mask_of_their_own()
    {
        foreach (var item in _c.Catalogue.ItemConfigs)
        {
            bool lamp = item.ItemType == ItemType.Lighting, window = item.ItemType == ItemType.Windows;
            // Compared as two booleans, so a lamp without lights fails and so does a chair with
            // one. The window mask below is checked in the same way.
            Assert.Equal(lamp, item.Lights.Count > 0);
            if (lamp) Assert.True(_c.Models.HasModel(item.ItemTemplate + ItemModelLibrary.GlowSuffix), item.Name);
            Assert.Equal(window, item.WindowMask.Length > 0);
            if (!window) continue;
            Assert.True(_c.Models.HasModel(item.WindowMask), item.Name);
            var mask = _c.Models.GetMesh(item.WindowMask).Bounds;
            var frame = _c.Models.GetMesh(item.ItemTemplate).Bounds;
            // The view sits inside the frame, against the wall.
            Assert.True(mask.Min.X >= frame.Min.X && mask.Max.X <= frame.Max.X && mask.Min.Y >= frame.Min.Y && mask.Max.Y <= frame.Max.Y, item.Name);
            // A hanging item has the wall at z = 0.5 of its cell, so the mask must lie within 0.05
            // of it and not pass through.
            Assert.InRange(mask.Max.Z, 0.45f, 0.5f);
        }
    }

    [Fact]
    public void The_catalogue_has_the_shapes_the_house_is_furnished_with()
    {
        var furniture = _c.Catalogue.ItemConfigs.Where(i => !ShippedContent.IsCovering(i)).ToList();
        Assert.Contains(furniture, i => i.Form.Count(f => f.Y == 0) >= 2);                       // two cells
        Assert.Contains(furniture, i => i.Form.Any(f => f.Y > 0));                               // tall, with an upper cell
        Assert.Contains(furniture, ShippedContent.HangsOnWall);                                  // on a wall
        // Something that can go on a table but not on the ground, so it depends on other furniture
        // being there.
        Assert.Contains(furniture, i => i.CanBePlacedOnSurface.Contains(SurfaceType.Table) && !i.CanBePlacedOnSurface.Contains(SurfaceType.Ground));
        // A stack three high: a carpet, a low table on it, a vase on that.
        Assert.Contains(furniture, carpet => carpet.Surface == SurfaceType.Flooring
            && furniture.Any(table => table.Surface == SurfaceType.LowTable && table.CanBePlacedOnSurface.Contains(SurfaceType.Flooring)
                && furniture.Any(vase => vase.CanBePlacedOnSurface.Contains(SurfaceType.LowTable))));
    }

    [Fact]
    public void Models_rest_on_their_surface_offer_their_top_at_its_offset_and_stay_within_their_cells()
    {
        foreach (var item in _c.Catalogue.ItemConfigs)
        {
            if (ShippedContent.IsCovering(item)) continue;
            var b = _c.Models.GetMesh(item.ItemTemplate).Bounds;
            // The footprint's extent in cells. A cell reaches half a unit to each side of its
            // centre, so cells at x = 0 and x = 1 allow a model from -0.5 to 1.5.
            int minX = item.Form.Min(f => f.X), maxX = item.Form.Max(f => f.X), minZ = item.Form.Min(f => f.Z), maxZ = item.Form.Max(f => f.Z);
            int maxY = item.Form.Max(f => f.Y);
            // Tolerance for rounding in the model's coordinates.
            const float e = 0.005f;
            Assert.True(b.Min.X >= minX - 0.5f - e && b.Max.X <= maxX + 0.5f + e && b.Min.Z >= minZ - 0.5f - e && b.Max.Z <= maxZ + 0.5f + e,
                $"{item.Name} leaves its cells: {b.Min} to {b.Max}");
            // The top level may be exceeded by 0.3: an item of one level may be 1.3 high and one
            // of two levels 2.3.
            Assert.True(b.Max.Y <= maxY + 1.3f, $"{item.Name} is {b.Max.Y} high for {maxY + 1} levels");
            // Hanging items are held by their back, so it is the back that must touch the wall and
            // their height above the floor is free. All others are held by their underside, which
            // must meet the surface at 0.
            if (ShippedContent.HangsOnWall(item))
                Assert.True(b.Max.Z <= 0.5f + e && b.Max.Z >= 0.49f, $"{item.Name} does not hang against the wall (back at {b.Max.Z})");
            else
                Assert.True(b.Min.Y >= -e && b.Min.Y <= 0.02f, $"{item.Name} floats or sinks: its lowest point is {b.Min.Y}");
            // Things placed on this item are raised by the surface's offset, not by the height of
            // its mesh. If the two differed, a vase would float above the table or sink into it.
            if (item.Surface is SurfaceType.Table or SurfaceType.LowTable or SurfaceType.HighTable or SurfaceType.Flooring)
                Assert.Equal(_c.Surfaces.GetOffsetForSurface(item.Surface).Y, b.Max.Y, 2);
        }
    }

    [Fact]
    public void Floor_tiles_fill_their_cell_with_the_top_at_the_floor_and_walls_stand_on_the_cells_back_edge()
    {
        foreach (var item in _c.Catalogue.ItemConfigs)
        {
            var b = _c.Models.GetMesh(item.ItemTemplate).Bounds;
            if (item.ItemType == ItemType.Ground)
            {
                // The tile hangs below its origin, from -0.1 to 0, so the top is exactly where
                // furniture with its lowest point at 0 stands.
                Assert.True((b.Min - new Vec3(-0.5f, -0.1f, -0.5f)).Length < 1e-4f && (b.Max - new Vec3(0.5f, 0f, 0.5f)).Length < 1e-4f,
                    $"{item.Name} spans {b.Min} to {b.Max}");
            }
            else if (item.ItemType == ItemType.Wall)
            {
                Assert.Equal(-0.5f, b.Min.X, 4);
                Assert.Equal(0.5f, b.Max.X, 4);
                // The wall's thickness lies outside the cell, from -0.7 to the edge at -0.5. The
                // inner face may come in by at most 0.02, so it takes hardly any room from the
                // furniture.
                Assert.Equal(-0.7f, b.Min.Z, 4);
                Assert.InRange(b.Max.Z, -0.5f, -0.48f);
                Assert.Equal(0f, b.Min.Y, 4);
            }
        }
    }

    [Fact]
    public void Every_footprint_fits_the_smallest_template_house_somewhere()
    {
        // Size is the sum of the lengths of the horizontal runs of cells. What fits here is meant
        // to need no larger house.
        var smallest = _c.Houses.Templates.MinBy(t => t.CellsHorizontal.Sum(c => c.GetLength()))!;
        var house = _c.Houses.FormHouseFromTemplate(smallest);
        // Keyed by whole-number position so that a turned footprint cell can be looked up
        // directly. Upper cells are included, which tall items need.
        var cells = new Dictionary<Vec3i, CellData>();
        foreach (var column in house.WorldGrid)
            foreach (var slot in column)
                foreach (var cell in slot)
                    cells[new Vec3i((int)cell.Position.x, (int)cell.Position.y, (int)cell.Position.z)] = cell;

        foreach (var item in _c.Catalogue.ItemConfigs)
        {
            if (ShippedContent.IsCovering(item)) continue;
            Assert.True(FitsSomewhere(item, cells), $"{item.Name} fits nowhere in {smallest.Name}");
        }
    }

    /// <summary>Some ground cell and quarter turn put every footprint cell on a cell; wall items hang on a wall they face, all along it.</summary>
    private static bool FitsSomewhere(ItemConfig item, Dictionary<Vec3i, CellData> cells)
    {
        bool wall = ShippedContent.HangsOnWall(item);
        foreach (var anchor in cells.Keys)
        {
            // Only ground cells serve as anchors; the upper cells of a footprint are reached
            // through their own Y.
            if (anchor.Y != 0) continue;
            foreach (int yaw in new[] { 0, 90, 180, 270 })
            {
                // Items on the back-left wall face yaw 0, those on the back-right wall yaw 90.
                float wallYaw = yaw == 0 ? 180f : 270f;
                // Hanging items are tried only at 0 and 90, facing away from the two back walls.
                // The wall's own yaw is the opposite of the item's: 180 for an item at 0 and 270
                // for one at 90.
                if (wall && yaw is 180 or 270) continue;
                bool ok = true;
                foreach (var f in item.Form)
                {
                    var p = anchor + Turn(f, yaw);
                    // One missing cell rules out this turn, and for a hanging item so does one
                    // cell without the right wall behind it. Other furniture plays no part, since
                    // the house is empty.
                    if (!cells.TryGetValue(p, out var cell) || (wall && !HasWall(cell, wallYaw))) { ok = false; break; }
                }
                if (ok) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Quarter turns about the vertical axis in whole numbers, so the results are exact dictionary
    /// keys. The offset (1, 0, 0) becomes (0, 0, -1) at 90, (-1, 0, 0) at 180 and (0, 0, 1) at 270,
    /// which is the last case.
    /// </summary>
    private static Vec3i Turn(Vec3i v, int yaw) => yaw switch
    {
        0 => v,
        90 => new Vec3i(v.Z, v.Y, -v.X),
        180 => new Vec3i(-v.X, v.Y, -v.Z),
        _ => new Vec3i(-v.Z, v.Y, v.X),
    };

    private static bool HasWall(CellData cell, float yaw)
    {
        foreach (var (key, data) in cell.Items)
        {
            if (key != SurfaceType.Wall) continue;
            var q = new Quat(data.Rotation.x, data.Rotation.y, data.Rotation.z, data.Rotation.w);
            // DeltaAngle takes the shorter way round the circle, so a wall read back as -90 still
            // matches 270.
            if (MathF.Abs(Mathf.DeltaAngle(q.EulerAngles.Y, yaw)) < 0.01f) return true;
        }
        return false;
    }
}

public class ItemModelLibraryTests
{
    /// <summary>
    /// Writes the palette and one model file to a folder of its own and loads it as the game would.
    /// The default palette knows only "oak", which is what makes "teak" an error in the tests
    /// below. The folder is deleted even when loading throws, as most callers expect it to.
    /// </summary>
    private static ItemModelSet Parse(string models, string palette = "{\"Colours\": {\"oak\": \"#C9965F\"}}")
    {
        string folder = Path.Combine(Path.GetTempPath(), "models-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, ItemModelLoader.PaletteFile), palette);
            File.WriteAllText(Path.Combine(folder, "a.json"), models);
            return ItemModelLoader.LoadFolder(folder);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Each row breaks one rule and gives a piece of the message that must appear: the wrong word,
    /// the rule, or the JSON path of the bad value. The last one is refused because # separates a
    /// model's name from its role, as in "lamp#glow".
    /// </summary>
    [Theory]
    [InlineData("{\"Models\": {\"x\": {\"Parts\": []}}}", "has no parts")]
    [InlineData("{\"Models\": {\"x\": {\"Parts\": [{\"Shape\": \"Box\", \"Color\": \"teak\"}]}}}", "teak")]
    [InlineData("{\"Models\": {\"x\": {\"Parts\": [{\"Shape\": \"Box\", \"Size\": [1, -1, 1], \"Color\": \"oak\"}]}}}", "must not be negative")]
    [InlineData("{\"Models\": {\"x\": {\"Parts\": [{\"Shape\": \"Torus\", \"Color\": \"oak\"}]}}}", "Shape")]
    [InlineData("{\"Models\": {\"x\": {\"Parts\": [{\"Shape\": \"Box\", \"At\": [0, 1], \"Color\": \"oak\"}]}}}", "$.Models.x.Parts[0].At")]
    [InlineData("{\"Models\": {\"x#y\": {\"Parts\": [{\"Shape\": \"Box\", \"Color\": \"oak\"}]}}}", "reserved")]
    public void A_broken_model_is_refused_naming_the_model_and_the_problem(string json, string expected)
    {
        var e = Assert.Throws<Platform.Json.ContentException>(() => Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Roles_split_a_model_into_its_body_its_glow_and_its_mask()
    {
        // The first part names no role and so belongs to the body. The mask is put at z = 3, far
        // from the rest, so that its presence in a mesh shows in the bounds.
        var set = Parse("{\"Models\": {\"lamp\": {\"Parts\": [" +
            "{\"Shape\": \"Box\", \"Color\": \"oak\"}, {\"Shape\": \"Sphere\", \"At\": [0, 2, 0], \"Color\": \"#FFFFFF\", \"Role\": \"Glow\"}," +
            "{\"Shape\": \"Quad\", \"At\": [0, 0, 3], \"Color\": \"oak\", \"Role\": \"Mask\"}]}}}");
        var log = new CaptureLog();
        var lib = new ItemModelLibrary(set, log);
        int box = lib.GetMesh("lamp#body").VertexCount, glow = lib.GetMesh("lamp#glow").VertexCount, mask = lib.GetMesh("lamp#mask").VertexCount;
        // A box has four vertices for each of its six faces, since corners are not shared between
        // faces with different normals. The quad has just four.
        Assert.Equal(24, box);
        Assert.Equal(4, mask);
        Assert.Equal(box + glow, lib.GetMesh("lamp").VertexCount); // the whole model leaves the mask out
        Assert.True(lib.GetMesh("lamp").Bounds.Max.Z < 1f);
        Assert.True(lib.HasModel("lamp#glow") && !lib.HasModel("lamp#other") && !lib.HasModel("lamp2"));
        // An unknown model still yields a mesh with triangles, so a caller can draw something, and
        // the fault goes to the log. Exactly one error is expected although HasModel was asked
        // about the same name before, so that question must not log one.
        var stand = lib.GetMesh("lamp2");
        Assert.True(stand.TriangleCount > 0);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"lamp2\" not found"));
    }
}
