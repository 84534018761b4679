/*
 * Checks the grid model that decides where a piece may stand and keeps live cells and saved
 * records in step. Each test builds a fresh Grid, whose constructor fills nine cells, then places
 * pieces through Put or straight through the model's TryPlace. The PlacementResult gives the
 * refusal and the surface, while later tests compare a cell's item list with its record after
 * placing and removing. A last theory pins the two ways a free position becomes a grid position.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Xunit;

namespace Quorvil.Game.Tests.World;

/// <summary>The placement rules on plain records, without a scene: a 3 × 3 floor with a left wall at z = 2 and a right wall at x = 2.</summary>
public class HouseGridTests
{
    /// <summary>
    /// Built anew in each test, so a piece placed for one theory row cannot occupy a cell in the
    /// next.
    /// </summary>
    private sealed class Grid
    {
        public readonly HouseGrid Model = new();
        public readonly InventoryConfig Catalogue = WorldItems.Catalogue();
        private readonly SurfacesConfig _surfaces = WorldItems.Surfaces();

        public Grid()
        {
            for (int x = 0; x < 3; x++)
                for (int z = 0; z < 3; z++)
                {
                    var record = new CellData { Position = new Vec3(x, 0, z), SurfaceType = SurfaceType.Ground };
                    // The floor entry is written into the record by hand because Enter adds the
                    // live piece with false, which leaves the record alone. That is why the sofa
                    // test finds exactly one Floor entry in its anchor record at the end.
                    record.Items.Add(new(SurfaceType.Ground, new ItemData { Id = WorldItems.Floor, Position = new Vec3(x, 0, z) }));
                    var cell = new GridCell(record, new Vec3(x, 0, z), _surfaces);
                    Assert.True(Model.Add(cell));
                    Enter(WorldItems.Floor, cell, 0f);
                    // The corner cell (2, 0, 2) passes both conditions and gets two walls. A
                    // wall's yaw is half a turn from that of a picture it accepts: 180 here goes
                    // with a picture at 0, and 270 below goes with one at 90.
                    if (z == 2) Enter(WorldItems.Wall, cell, 180f);
                    if (x == 2) Enter(WorldItems.Wall, cell, 270f);
                }
        }

        private void Enter(ItemID id, GridCell cell, float yaw)
        {
            var piece = Piece(id, yaw);
            piece.MoveTo(cell.Position);
            cell.AddItem(piece, false);
            piece.IsPlaced = true; // as the built house's floor and walls are
        }

        public GridItem Piece(ItemID id, float yaw = 0f)
        {
            var piece = GridItem.From(Catalogue.GetItemConfig(id), new ItemData { Id = id });
            piece.TurnTo(Yaw.Rotation(yaw));
            return piece;
        }

        /// <summary>
        /// The same yaw goes to the piece and to the pose, so the two cannot disagree about the
        /// footprint.
        /// </summary>
        public PlacementResult Put(ItemID id, int x, int z, float yaw = 0f) =>
            Model.TryPlace(Piece(id, yaw), new GridPose(new Vec3i(x, 0, z), Yaw.Rotation(yaw)));
    }

    /// <summary>
    /// The surface is reported even for some refusals. A chair at z = 3 has no cell at all and
    /// gives Nan, but a sofa at (2, 0, 1) has a valid anchor cell and gives Ground although its
    /// second cell is missing.
    /// </summary>
    public static TheoryData<string, int, int, float, PlacementRefusal, SurfaceType> Refusals => new()
    {
        // piece, cell, yaw → why it is refused (None: allowed), the surface it would stand on
        { "Chair", 1, 1, 0f, PlacementRefusal.None, SurfaceType.Ground },
        { "Chair", 1, 3, 0f, PlacementRefusal.OutsideHouse, SurfaceType.Nan },
        { "ChairOnChair", 1, 1, 0f, PlacementRefusal.Occupied, SurfaceType.Nan },
        { "Vase", 1, 1, 0f, PlacementRefusal.NeedsTableTop, SurfaceType.Nan },
        { "VaseOnTable", 1, 1, 0f, PlacementRefusal.None, SurfaceType.Table },
        { "Picture", 1, 1, 0f, PlacementRefusal.NeedsWall, SurfaceType.Ground },
        { "Picture", 1, 2, 0f, PlacementRefusal.None, SurfaceType.Wall },
        { "Picture", 1, 2, 90f, PlacementRefusal.FacesAway, SurfaceType.Wall },
        { "Picture", 2, 1, 90f, PlacementRefusal.None, SurfaceType.Wall },
        { "Sofa", 2, 1, 0f, PlacementRefusal.OutsideHouse, SurfaceType.Ground },   // its second cell is x = 3
        { "Sofa", 1, 1, 90f, PlacementRefusal.None, SurfaceType.Ground },          // turned: covers (1, 0, 0)
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_check_says_why_a_piece_may_not_stand_there(string piece, int x, int z, float yaw, PlacementRefusal refusal, SurfaceType surface)
    {
        var g = new Grid();
        // The two compound names first fill the cell: a chair blocks the second chair, whereas a
        // table gives the vase the top it needs.
        if (piece == "ChairOnChair") Assert.True(g.Put(WorldItems.Chair, x, z).IsAllowed);
        if (piece == "VaseOnTable") Assert.True(g.Put(WorldItems.Table, x, z).IsAllowed);
        var id = piece switch
        {
            "Chair" or "ChairOnChair" => WorldItems.Chair,
            "Vase" or "VaseOnTable" => WorldItems.Vase,
            "Picture" => WorldItems.Picture,
            _ => WorldItems.Sofa,
        };

        var result = g.Put(id, x, z, yaw);

        Assert.Equal(refusal, result.Refusal);
        Assert.Equal(surface, result.Surface);
    }

    [Fact]
    public void A_piece_dragged_up_onto_the_cell_above_a_bed_is_refused_as_occupied_not_for_want_of_a_floor()
    {
        var g = new Grid();
        var upper = new CellData { Position = new Vec3(1, 1, 1) };
        Assert.True(g.Model.Add(new GridCell(upper, new Vec3(1, 1, 1), WorldItems.Surfaces())));
        // The bare upper cell has no ground, so the first attempt gives NeedsFloor. The same pose
        // is tried again once a chair stands in the cell below, and only that chair can account
        // for the changed answer.
        Assert.Equal(PlacementRefusal.NeedsFloor, g.Model.TryPlace(g.Piece(WorldItems.Chair), new GridPose(new Vec3i(1, 1, 1), Quat.Identity)).Refusal);
        Assert.True(g.Put(WorldItems.Chair, 1, 1).IsAllowed);

        Assert.Equal(PlacementRefusal.Occupied, g.Model.TryPlace(g.Piece(WorldItems.Chair), new GridPose(new Vec3i(1, 1, 1), Quat.Identity)).Refusal);
    }

    [Fact]
    public void Placing_records_the_piece_in_its_anchor_cell_only_and_removing_gives_the_floor_back()
    {
        var g = new Grid();
        var sofa = g.Piece(WorldItems.Sofa);
        // Unturned, the sofa covers its anchor and the next cell along x, here (0, 0, 1) and (1,
        // 0, 1).
        Assert.True(g.Model.TryPlace(sofa, new GridPose(new Vec3i(0, 0, 1), Quat.Identity)).IsAllowed);
        g.Model.TryGetCell(new Vec3i(0, 0, 1), out var anchor);
        g.Model.TryGetCell(new Vec3i(1, 0, 1), out var second);

        // Compared by reference: the record holds the piece's own data object, so an equal copy
        // would not pass.
        Assert.Contains(anchor.Record.Items, e => ReferenceEquals(e.Value, sofa.Data));
        Assert.DoesNotContain(second.Record.Items, e => ReferenceEquals(e.Value, sofa.Data));
        Assert.Contains(sofa, second.Items);
        Assert.Equal(SurfaceType.Nan, second.SurfaceType);
        // Both cells for a sofa at (0, 0, 0) are free, so this refusal comes from the piece
        // already being placed and not from the target.
        Assert.Equal(PlacementRefusal.AlreadyPlaced, g.Model.TryPlace(sofa, new GridPose(new Vec3i(0, 0, 0), Quat.Identity)).Refusal);

        g.Model.Remove(sofa);

        Assert.DoesNotContain(sofa, second.Items);
        Assert.Equal(SurfaceType.Ground, second.SurfaceType);
        Assert.DoesNotContain(anchor.Record.Items, e => ReferenceEquals(e.Value, sofa.Data));
        Assert.Equal(new[] { WorldItems.Floor }, anchor.Record.Items.Select(e => e.Value.Id));
    }

    [Fact]
    public void The_top_of_a_stack_and_a_cleared_house_list_each_piece_once()
    {
        var g = new Grid();
        Assert.True(g.Put(WorldItems.Table, 1, 1).IsAllowed);
        Assert.True(g.Put(WorldItems.Vase, 1, 1).IsAllowed);
        Assert.True(g.Put(WorldItems.Sofa, 0, 0).IsAllowed);
        Assert.Equal(WorldItems.Vase, g.Model.TopItemAt(new Vec3i(1, 0, 1), true)!.Data.Id);
        // The cell still holds a floor and two walls, so null shows that passing true leaves those
        // out of the search.
        Assert.Null(g.Model.TopItemAt(new Vec3i(2, 0, 2), true));

        var removed = new List<GridItem>();
        var ids = g.Model.RemoveAllItems(removed);

        // The sofa was placed last but comes first, because the list follows the cells and not the
        // order of placing. Within a cell the lower piece comes first, table before vase, and the
        // sofa appears once although it covers two cells.
        Assert.Equal(new[] { WorldItems.Sofa, WorldItems.Table, WorldItems.Vase }, ids);
        Assert.Equal(3, removed.Count);
        Assert.All(g.Model.Cells, c => Assert.Null(c.GetTopItem(true)));
    }

    /// <summary>
    /// The two rules part even just below a whole number: 1.9999999 rounds to 2 but truncates to 1,
    /// so a tiny error in a stored position can pick a different cell.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 2)]      // halves to even when rounding; truncation drops the fraction
    [InlineData(3.5f, 4, 3)]
    [InlineData(-1.5f, -2, -1)]   // toward zero, not down
    [InlineData(-0.6f, -1, 0)]
    [InlineData(0.4f, 0, 0)]      // a wall panel's lift reads back as its cell either way
    [InlineData(1.9999999f, 2, 1)]
    public void The_two_grid_position_rules(float v, int rounded, int truncated)
    {
        Assert.Equal(new Vec3i(rounded, rounded, rounded), GridPosition.Rounded(new Vec3(v, v, v)));
        Assert.Equal(new Vec3i(truncated, truncated, truncated), GridPosition.Truncated(new Vec3(v, v, v)));
    }
}
