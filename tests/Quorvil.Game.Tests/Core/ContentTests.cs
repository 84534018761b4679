/*
 * Loads the game's content folder through ContentLoader and checks that it is complete, then
 * damages copies of it to check the error messages. The tests of good content call Load on the
 * shipped folder and only read from it. The tests of bad content work in _scratch, which the
 * constructor creates and Dispose deletes. xUnit makes a new instance of the class for each test
 * case, so every BadFiles row starts with an empty folder of its own.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Json;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Game.Tests.Core;

public sealed class ContentTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// The random part of the name keeps parallel runs on one machine out of each other's folders.
    /// </summary>
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "quorvil-content-" + Guid.NewGuid().ToString("N"));

    public ContentTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private static GameContent Load() => ContentLoader.LoadAll(Folder, NullLog.Instance);

    [Fact]
    public void The_catalogue_has_its_defaults_and_every_category()
    {
        var catalogue = Load().Catalogue;
        // GetItemConfig throws for an id that is not in the catalogue, so this checks both that
        // the default exists and that it has the right type.
        Assert.Equal(ItemType.Ground, catalogue.GetItemConfig(catalogue.GetDefaultFloor()).ItemType);
        Assert.Equal(ItemType.Wall, catalogue.GetItemConfig(catalogue.GetDefaultWall()).ItemType);
        foreach (var type in Enum.GetValues<ItemType>())
            if (type != ItemType.Nan) Assert.True(catalogue.GetItemConfigsOfType(type).Length >= 2, $"{type} needs a few items");
        var lamp = catalogue.GetItemConfigsOfType(ItemType.Lighting)[0];
        Assert.NotEmpty(lamp.Lights);
        Assert.All(catalogue.GetItemConfigsOfType(ItemType.Windows), w => Assert.NotEmpty(w.WindowMask));
    }

    [Fact]
    public void Every_template_expands_to_a_sound_house()
    {
        var content = Load();
        var config = content.HouseTemplates;
        Assert.True(config.Templates.Length >= 3);
        // These flags gather what is seen over all templates together. No single house has to show
        // every case, but the set as a whole must.
        bool outer = false, inner = false, twoGroups = false, leftWall = false, rightWall = false;
        var heights = new HashSet<int>();
        foreach (var template in config.Templates)
        {
            heights.Add(template.Height);
            var house = config.FormHouseFromTemplate(template);
            Assert.Equal(template.Name, house.Name);
            Assert.Equal(template.CellsHorizontal.Length, house.WorldGrid.Length);
            // Positions are collected per house. x and y are compared with the indices below, so
            // for cells that share both, this set is what forces their z to differ.
            var positions = new HashSet<(float, float, float)>();
            int entrances = 0;
            for (int x = 0; x < house.WorldGrid.Length; x++)
            {
                twoGroups |= template.CellsHorizontal[x].CellGroups.Length > 1;
                foreach (var slot in house.WorldGrid[x])
                {
                    Assert.Equal(template.Height, slot.Length);
                    // The last index of the grid is the height. Level 0 carries the floor, walls
                    // and entrance, and the levels above must be empty with surface Nan, which is
                    // why the loop goes on early for y > 0.
                    for (int y = 0; y < slot.Length; y++)
                    {
                        var cell = slot[y];
                        Assert.True(positions.Add((cell.Position.x, cell.Position.y, cell.Position.z)), $"{template.Name}: two cells at one place");
                        // x is the column's index in the grid, counted from 0.
                        Assert.Equal((float)x, cell.Position.x);
                        Assert.Equal((float)y, cell.Position.y);
                        if (y > 0) { Assert.Empty(cell.Items); Assert.Equal(SurfaceType.Nan, cell.SurfaceType); continue; }
                        // The floor must be the first item of a ground cell, and line for line
                        // there may be just one of it.
                        Assert.Equal(SurfaceType.Ground, cell.Items[0].Key);
                        Assert.Equal(content.Catalogue.DefaultFloor, cell.Items[0].Value.Id);
                        Assert.Single(cell.Items, i => i.Key == SurfaceType.Ground);
                        // The entrance has no flag to read here: it is recognised as the ground
                        // cell with exactly four items keyed Nan. The sum must be 1 for each
                        // house.
                        entrances += cell.Items.Count(i => i.Key == SurfaceType.Nan) == 4 ? 1 : 0;
                        foreach (var (key, item) in cell.Items)
                        {
                            if (key != SurfaceType.Wall) continue;
                            Assert.Equal(content.Catalogue.DefaultWall, item.Id);
                            // Left and right walls hold the same default item, so the rotation
                            // alone tells them apart: y above 0.9 counts as left, anything else as
                            // right.
                            if (item.Rotation.y > 0.9f) leftWall = true; else rightWall = true;
                        }
                        outer |= cell.IsOuterCorner;
                        inner |= cell.IsInnerCorner;
                    }
                }
            }
            Assert.Equal(1, entrances);
        }
        Assert.True(outer && inner && twoGroups && leftWall && rightWall, "the houses show every wall and corner case");
        Assert.True(heights.Count >= 3, "houses of different heights");
    }

    [Fact]
    public void Surfaces_and_rarity_pictures_are_complete()
    {
        var content = Load();
        foreach (var rarity in Enum.GetValues<ItemRarity>()) Assert.NotNull(content.UI.GetRaritySprite(rarity));
        // GetSurfaceOrderIndex gives -1 for a surface that is not listed, so the test also fails
        // when Table is missing from the order.
        Assert.True(content.Surfaces.HorizontalSurfacesOrder.GetSurfaceOrderIndex(SurfaceType.Table) >
                    content.Surfaces.HorizontalSurfacesOrder.GetSurfaceOrderIndex(SurfaceType.Ground));
        Assert.True(content.Surfaces.GetOffsetForSurface(SurfaceType.Table).Y > 0);
    }

    /// <summary>
    /// Each row makes one edit to one file and gives a part of the message it must cause; an empty
    /// replacement deletes the text. Places in messages count from 0: item 3_1 is third in the
    /// catalogue, so giving it the id 1_0 is reported at ItemConfigs[2]. In the row with length
    /// 2000000000 the group starts at 0, so its last cell is 0 + 2000000000 - 1 = 1999999999, far
    /// over the limit of 63.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles() => new()
    {
        // file, find, replace with, expected fragment of the message
        { "catalogue.json", "\"DefaultFloor\": \"1_0\"", "\"DefaultFloor\": \"1\"", "line 2, position" },
        { "catalogue.json", "\"DefaultFloor\": \"1_0\"", "\"DefaultFloor\": \"90_0\"", "at $.DefaultFloor: DefaultFloor 90_0 is of type Plants; it must be Ground." },
        { "catalogue.json", "\"DefaultWall\": \"2_0\"", "\"DefaultWall\": \"2_3\"", "DefaultWall 2_3 is not in the catalogue." },
        { "catalogue.json", "\"Id\": \"3_1\"", "\"Id\": \"1_0\"", "at $.ItemConfigs[2]: item id 1_0 is listed twice (first at $.ItemConfigs[0])" },
        { "catalogue.json", "\"Id\": \"3_1\"", "\"Id\": \"3_7\"", "rarity 7; use 0 to 4." },
        { "catalogue.json", "\"Name\": \"Oak Floor\"", "\"Nmae\": \"Oak Floor\"", "$.ItemConfigs[0]" },
        { "catalogue.json", "\"ItemType\": \"Ground\"", "\"ItemType\": \"Grund\"", "$.ItemConfigs[0].ItemType" },
        { "catalogue.json", "\"Form\": [[0, 0, 0]]}", "\"Form\": [[1, 0, 0]]}", "must start with [0, 0, 0]" },
        { "catalogue.json", "\"Price\": 0,", "\"Price\": 0,,", "line 5" },
        { "houses.json", "{\"StartCoord\": 0, \"Length\": 4}], \"LeftWall\": true, \"RightWall\": false},", "{\"StartCoord\": 0, \"Length\": 0}], \"LeftWall\": true, \"RightWall\": false},", "at $.Templates[0].CellsHorizontal[0].CellGroups[0]" },
        { "houses.json", "\"Height\": 2", "\"Height\": 0", "at $.Templates[0]: \"Cottage\" has height 0" },
        { "houses.json", "\"Name\": \"Loft\"", "\"Name\": \"Cottage\"", "at $.Templates[1]: the name \"Cottage\" is used twice" },
        { "houses.json", "\"Height\": 2", "\"Height\": \"2\"", "$.Templates[0].Height" },
        { "ui.json", "{ \"Rarity\": \"Epic\", \"Sprite\": \"rarity/epic\" },", "", "rarity Epic has no picture" },
        { "surfaces.json", "[0, 0.45, 0]", "[0, 0.45]", "$.SurfaceOffsets[2].Offset" },
        // Sizes that would make the game grow without bound, and an entrance outside the house.
        { "houses.json", "{\"StartCoord\": 0, \"Length\": 4}], \"LeftWall\": true, \"RightWall\": false},", "{\"StartCoord\": 0, \"Length\": 2000000000}], \"LeftWall\": true, \"RightWall\": false},", "at $.Templates[0].CellsHorizontal[0].CellGroups[0]: the group covers cells 0 to 1999999999; cells must lie between 0 and 63." },
        { "houses.json", "\"Height\": 2", "\"Height\": 300", "at most 8 levels" },
        { "houses.json", "\"EntranceAnchor\": {\"x\": 0, \"y\": 0}", "\"EntranceAnchor\": {\"x\": 9, \"y\": 0}", "at $.Templates[0].EntranceAnchor: the entrance (9, 0) of \"Cottage\" is not a cell of the house" },
        { "catalogue.json", "\"ItemTemplate\": \"floor_checker\"", "\"ItemTemplate\": \"floor_chequer\"", "at $.ItemConfigs[2].ItemTemplate: item 3_1 names the model \"floor_chequer\"" },
        // Every other file the menu needs is checked at start too.
        { "animation.json", "\"MoveTime\": 0.2,", "\"MoveTime\": 0.2,,", "line 2" },
        { "animation.json", "\"MoveTime\": 0.2,", "\"MoveTime\": -1,", "MoveTime and RotationTime must be" },
        { "sky.json", "\"StarsSpawnRate\": 0.5", "\"StarsSpawnRate\": \"lots\"", "$.StarsSpawnRate" },
        { "sky.json", "\"StarsSpawnRate\": 0.5", "\"StarsSpawnRate\": -2", "the star rate and the sky bodies' speed must be 0 or more" },
        { "models/coverings.json", "{\"Shape\": \"Box\", \"At\": [-0.375, -0.05, 0]", "{\"Shape\": \"Blob\", \"At\": [-0.375, -0.05, 0]", "$.Models.floor_oak.Parts[0].Shape" },
        { "models/coverings.json", "\"Models\": {", "\"Models\": {{", "line 2" },
        { "models/palette.json", "\"oak\": \"#C9965F\"", "\"oak\": \"#C9965\"", "$.Colours.oak" },
        { "demo-house.json", "\"Template\": \"Cottage\"", "\"Template\": \"Mansion\"", "at $.Template: there is no house template named \"Mansion\"." },
        { "demo-house.json", "{\"Id\": \"63_2\", \"At\": [0, 0, 3]", "{\"Id\": \"63_2\", \"At\": [0, 0, 30]", "has no cell at" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_content_file_names_the_file_and_the_place(string file, string find, string replace, string expected)
    {
        // The whole folder is copied, subfolders included, because LoadAll reads all of the
        // content. With the other files intact, the one edited file is the only cause of the
        // error.
        foreach (var f in Directory.GetFiles(Folder, "*.json", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_scratch, Path.GetRelativePath(Folder, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string path = Path.Combine(_scratch, file);
        string text = File.ReadAllText(path);
        // If the shipped content is edited and this text disappears, Replace would change nothing
        // and the load would succeed. Failing here points to the outdated row instead.
        Assert.Contains(find, text, StringComparison.Ordinal);
        // Replace changes every occurrence, so where the text appears more than once, the expected
        // place is the one the loader reports first.
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var e = Assert.Throws<ContentException>(() => ContentLoader.LoadAll(_scratch, NullLog.Instance));
        Assert.Equal(path, e.File);
        // The path must open the message as well as stand in File, so that a log line alone leads
        // to the file.
        Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_file_is_named()
    {
        // The scratch folder exists but is empty, and the catalogue must be the file that is
        // reported.
        var e = Assert.Throws<ContentException>(() => ContentLoader.LoadAll(_scratch, NullLog.Instance));
        Assert.Contains("catalogue.json: cannot be read", e.Message, StringComparison.Ordinal);
    }
}
