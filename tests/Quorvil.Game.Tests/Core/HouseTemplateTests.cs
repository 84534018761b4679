/*
 * Pins down how a house template becomes a grid of cells with floor tiles, walls, corner marks and
 * entrance tiles. Templates are built with short helpers, formed into houses by
 * HouseTemplatesConfig, and compared through Describe, which turns a cell into one line of text.
 * The grid is indexed by column, then slot, then height level, and the item order inside a cell is
 * part of what is checked.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Xunit;
using static Quorvil.Game.Tests.Core.TestCatalogue;
using Cell = Quorvil.Configs.HouseTemplate.TemplateCell;
using Group = Quorvil.Configs.HouseTemplate.TemplateCell.CellGroup;

namespace Quorvil.Game.Tests.Core;

public class HouseTemplateTests
{
    private static HouseTemplatesConfig Config(params HouseTemplate[] templates) =>
        new() { Templates = templates, InventoryConfig = Create() };

    /// <summary>
    /// Each pair is a start slot and a length, so (5, 1) gives a single slot at z = 5.
    /// </summary>
    private static Cell Column(bool left, bool right, params (int start, int length)[] groups) =>
        new() { LeftWall = left, RightWall = right, CellGroups = Array.ConvertAll(groups, g => new Group(g.start, g.length)) };

    /// <summary>
    /// Items are listed in stored order as key:kind@x,z, followed by the corner marks, so a
    /// comparison fails on a changed order as well as on a missing item.
    /// </summary>
    private static string Describe(CellData cell)
    {
        var parts = new List<string>();
        foreach (var (key, item) in cell.Items)
        {
            // Both walls share one item id and differ only in rotation. A left wall has w near 0
            // and a right wall has w near 0.707, so 0.5 separates them.
            string kind = item.Id == Floor ? "floor" : item.Id == Wall ? (item.Rotation.w > 0.5f ? "right" : "left") : item.Id.ToString();
            parts.Add($"{key}:{kind}@{item.Position.x},{item.Position.z}");
        }
        if (cell.IsOuterCorner) parts.Add("outer");
        if (cell.IsInnerCorner) parts.Add("inner");
        return string.Join(" ", parts);
    }

    [Fact]
    public void One_column_with_both_walls_and_an_entrance()
    {
        var template = new HouseTemplate { Name = "Hut", Height = 2, EntranceAnchor = new(0, 0), CellsHorizontal = new[] { Column(true, true, (0, 3)) } };
        var house = Config(template).FormHouseFromTemplate(template);

        Assert.Equal("Hut", house.Name);
        Assert.Single(house.WorldGrid);
        Assert.Equal(3, house.WorldGrid[0].Length);
        // With the anchor at (0, 0), four extra floor tiles at x -2 and -1, z -1 and 0 are stored
        // in the anchor cell. They come after its own floor and before its wall, and carry the Nan
        // key instead of Ground.
        Assert.Equal(
            "Ground:floor@0,0 Nan:floor@-2,-1 Nan:floor@-2,0 Nan:floor@-1,-1 Nan:floor@-1,0 Wall:right@0,0",
            Describe(house.WorldGrid[0][0][0]));
        Assert.Equal("Ground:floor@0,1 Wall:right@0,1", Describe(house.WorldGrid[0][1][0]));
        // The left wall appears only on the column's last slot, here z = 2. Meeting the right wall
        // there makes the outer corner.
        Assert.Equal("Ground:floor@0,2 Wall:left@0,2 Wall:right@0,2 outer", Describe(house.WorldGrid[0][2][0]));
        for (int j = 0; j < 3; j++)
        {
            var upper = house.WorldGrid[0][j][1];
            Assert.Empty(upper.Items);
            Assert.Equal(SurfaceType.Nan, upper.SurfaceType);
            Assert.Equal(new SerializableVector3(0, 1, j), upper.Position);
            Assert.Equal(SurfaceType.Ground, house.WorldGrid[0][j][0].SurfaceType);
        }
        var floor = house.WorldGrid[0][0][0].Items[0].Value;
        Assert.Equal(default, floor.Rotation);
        Assert.Equal(SurfaceType.Nan, floor.PlacedOnSurface);
        var left = house.WorldGrid[0][2][0].Items[1].Value.Rotation;
        var right = house.WorldGrid[0][2][0].Items[2].Value.Rotation;
        // The left wall is a half turn about y, and w is compared with a tolerance because it need
        // not come out as exactly zero. The right wall is a quarter turn the other way.
        Assert.Equal((0f, 1f, 0f), (left.x, left.y, left.z));
        Assert.True(Math.Abs(left.w) < 1e-6f);
        Assert.Equal(new SerializableQuaternion(0, -0.70710677f, 0, 0.70710677f), right);
    }

    [Fact]
    public void Two_groups_lay_out_in_slot_order()
    {
        var template = new HouseTemplate { Name = "Gap", Height = 1, EntranceAnchor = new(5, 5), CellsHorizontal = new[] { Column(true, false, (0, 2), (5, 1)) } };
        var column = Config(template).FormHouseFromTemplate(template).WorldGrid[0];
        // Slots are packed without holes, so an array index is not a z coordinate: index 2 holds
        // the cell at z = 5. Code that needs the place must read Position.
        Assert.Equal(new[] { 0f, 1f, 5f }, Array.ConvertAll(column, slot => slot[0].Position.z));
        Assert.Equal("Ground:floor@0,5 Wall:left@0,5", Describe(column[2][0]));
        Assert.Equal("Ground:floor@0,0", Describe(column[0][0]));
    }

    [Fact]
    public void A_shorter_neighbour_gets_right_walls_only_past_its_end_and_an_inner_corner()
    {
        var template = new HouseTemplate
        {
            Name = "Step", Height = 1, EntranceAnchor = new(9, 9),
            CellsHorizontal = new[] { Column(true, true, (0, 5)), Column(true, false, (0, 3)) },
        };
        var grid = Config(template).FormHouseFromTemplate(template).WorldGrid;
        var rightWalls = new List<float>();
        foreach (var slot in grid[0])
            foreach (var (key, item) in slot[0].Items)
                if (key == SurfaceType.Wall && item.Rotation.w > 0.5f) rightWalls.Add(item.Position.z);
        // Column 0 covers z 0 to 4 and its neighbour z 0 to 2, so only z 3 and 4 are open on the
        // right and get walls, although RightWall is set for the whole column.
        Assert.Equal(new[] { 3f, 4f }, rightWalls);
        Assert.Equal("Ground:floor@0,4 Wall:left@0,4 Wall:right@0,4 outer", Describe(grid[0][4][0]));
        // The shorter column ends at z = 2 with its left wall, right where the longer column's
        // right walls begin at z = 3. That meeting point is marked as an inner corner.
        Assert.Equal("Ground:floor@1,2 Wall:left@1,2 inner", Describe(grid[1][2][0]));
    }

    [Fact]
    public void An_entrance_outside_the_grid_adds_no_tiles_and_houses_share_nothing()
    {
        // The only column is x = 0, so no cell matches the anchor at x = 3 and the first cell
        // keeps just its floor.
        var template = new HouseTemplate { Name = "Box", Height = 1, EntranceAnchor = new(3, 0), CellsHorizontal = new[] { Column(false, false, (0, 2)) } };
        var config = Config(template);
        var a = config.FormHouseFromTemplate(template);
        var b = config.FormHouseFromTemplate(template);
        Assert.Single(a.WorldGrid[0][0][0].Items);
        // Cells and items must be new objects for each house, or placing furniture in one would
        // change another formed from the same template.
        Assert.NotSame(a.WorldGrid[0][0][0], b.WorldGrid[0][0][0]);
        Assert.NotSame(a.WorldGrid[0][0][0].Items[0].Value, b.WorldGrid[0][0][0].Items[0].Value);
    }

    [Fact]
    public void Entrance_tiles_are_in_front_of_the_cell_in_order()
    {
        var tiles = Config().CreateEntranceGroundItems(new Vec3i(4, 0, 7));
        // For the anchor (4, 0, 7) the tiles take x 4 - 2 and 4 - 1, and z 7 - 1 and 7, with z
        // changing fastest.
        Assert.Equal(
            new[] { (2f, -1f + 7), (2f, 7f), (3f, 6f), (3f, 7f) },
            Array.ConvertAll(tiles, t => (t.Value.Position.x, t.Value.Position.z)));
        Assert.All(tiles, t => Assert.Equal((SurfaceType.Nan, Floor), (t.Key, t.Value.Id)));
    }

    [Fact]
    public void An_unknown_template_name_logs_and_gives_the_first()
    {
        var log = new CaptureLog();
        var first = new HouseTemplate { Name = "First", CellsHorizontal = new[] { Column(false, false, (0, 1)) } };
        var config = Config(first, new HouseTemplate { Name = "Second" });
        config.Log = log;
        Assert.Same(first, config.GetTemplate("Nowhere"));
        Assert.True(log.Contains(LogLevel.Error, "Nowhere not found, returning the first in array."));
        // Forming by name goes through the same fallback, so an unknown name still yields a usable
        // house.
        Assert.Equal("First", config.FormHouseFromTemplate("Nowhere").Name);
        Assert.Equal("Second", config.GetTemplate("Second").Name);
    }
}
