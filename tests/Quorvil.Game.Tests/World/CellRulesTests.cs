/*
 * Checks how a house cell ranks, accepts and releases items, and how its surface changes with
 * them. Each test makes its own WorldFixture and, before it asks for cells, calls Build. Spawn
 * gives a loose item that the test hands to a cell or poses itself, while Put also places it at a
 * grid position. Cells are addressed as x, height, z, with the floor at height 0.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Game.Tests.World;

public class CellRulesTests
{
    /// <summary>
    /// Table outranks Ground, and Wall and Nan have no rank. A later item wins only by ranking
    /// higher, so adding order settles ties. In the last row Nan holds the top place against Wall,
    /// then loses it to Ground, giving index 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { SurfaceType.Ground, SurfaceType.Ground }, 0)]   // equal rank: the first added
    [InlineData(new[] { SurfaceType.Ground, SurfaceType.Table }, 1)]
    [InlineData(new[] { SurfaceType.Table, SurfaceType.Ground }, 0)]
    [InlineData(new[] { SurfaceType.Ground, SurfaceType.Wall }, 0)]     // unlisted: never above a listed first
    [InlineData(new[] { SurfaceType.Wall, SurfaceType.Nan }, 0)]        // both unlisted: the first stays
    [InlineData(new[] { SurfaceType.Nan, SurfaceType.Wall, SurfaceType.Ground }, 2)]
    public void The_top_item_is_the_first_of_the_highest_rank(SurfaceType[] standingOn, int expected)
    {
        using var w = new WorldFixture();
        w.Build();
        var upper = w.Cell(1, 1, 1); // an empty cell, so the items alone decide
        var items = new List<ItemFacade>();
        foreach (var s in standingOn)
        {
            var item = w.Spawn(WorldItems.Chair);
            // Each item is a chair, and its surface is overwritten before it is added, so nothing
            // but this value can decide the ranking.
            item.ActualItemData.PlacedOnSurface = s;
            upper.AddItem(item, false);
            items.Add(item);
        }

        // Compared by reference, since the items are alike in kind and only identity tells them
        // apart.
        Assert.Same(items[expected], upper.GetTopItem(true));
    }

    [Fact]
    public void Empty_cells_and_cells_of_only_floor_and_walls_have_no_top_item()
    {
        using var w = new WorldFixture();
        w.Build();

        Assert.Null(w.Cell(1, 1, 1).GetTopItem(true));
        Assert.Null(w.Cell(2, 0, 2).GetTopItem(true));
        Assert.Null(w.Cell(2, 0, 2).GetTopItem(false));
        // The two queries treat Nan differently. As the only entry in a list of wanted surfaces it
        // passes in every cell, but asked for by itself it is never available, so one call cannot
        // replace the other.
        Assert.All(w.House.Cells, c => Assert.True(c.IsAnyFreeSlot(new[] { SurfaceType.Nan })));
        Assert.All(w.House.Cells, c => Assert.False(c.IsSlotAvailable(SurfaceType.Nan)));
    }

    /// <summary>
    /// An item must be turned half a turn from its wall's angle: 270 wants 90, and 180 wants 0. In
    /// a corner, matching either wall is enough. Yaw counts within one full turn, so 450 - 360 = 90
    /// fits the right wall.
    /// </summary>
    public static TheoryData<int, int, float, bool> RotationCases => new()
    {
        // cell (x, z) at the floor, item yaw → faces the wall
        { 2, 0, 0f, false },    // right wall (270) wants 90
        { 2, 0, 90f, true },
        { 2, 0, 180f, false },  // not a quarter the walls take
        { 0, 2, 0f, true },     // left wall (180) wants 0
        { 0, 2, 90f, false },
        { 2, 2, 0f, true },     // both walls
        { 2, 2, 90f, true },
        { 1, 1, 180f, true },   // no wall: any turn
        { 2, 0, 450f, true },   // a turn and a quarter reads 90
        { 0, 2, 360f, true },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void Wall_items_must_face_the_wall_of_their_cell(int x, int z, float yaw, bool expected)
    {
        using var w = new WorldFixture();
        w.Build();
        var picture = w.Spawn(WorldItems.Picture);
        // Turned a quarter at a time, as the player turns items, so the float drift of real turns is in play.
        var rotation = Quat.Identity;
        // Yaw 450 takes five quarter turns and yaw 0 takes none. The cases must use multiples of
        // 90, or the loop would turn past the wanted angle.
        for (float turned = 0f; turned < yaw; turned += 90f) rotation = rotation * Yaw.Rotation(90f);
        picture.SetRotation(rotation, false);

        Assert.Equal(expected, w.Cell(x, 0, z).ItemHasCorrectRotation(picture));
    }

    [Fact]
    public void A_wall_or_table_item_turned_away_from_the_wall_still_goes_on_the_table_and_keeps_the_wall_surface()
    {
        using var w = new WorldFixture();
        w.Build();
        w.Put(WorldItems.Table, new Vec3i(0, 0, 2));
        // At yaw 90 the left wall of this cell refuses the shelf, so only the table can take it.
        var shelf = w.Spawn(WorldItems.Shelf, 90f);
        shelf.SetPosition(new Vec3i(0, 0, 2), false);
        var on = SurfaceType.Nan;

        Assert.True(w.Cell(0, 0, 2).CanBePlaced(shelf, ref on));
        // CanBePlaced answers twice: by its result, and by the surface written through the ref
        // argument. Here the surface is Wall although the table made the placing possible, so
        // callers cannot read from it what the item rests on.
        Assert.Equal(SurfaceType.Wall, on);
    }

    [Fact]
    public void Removing_the_last_item_gives_a_ground_cell_its_floor_back_and_leaves_an_upper_cell_as_it_was()
    {
        using var w = new WorldFixture();
        w.Build();
        var ground = w.Cell(1, 0, 1);
        var chair = w.Put(WorldItems.Chair, new Vec3i(1, 0, 1));
        Assert.Equal(SurfaceType.Nan, ground.SurfaceType);
        Assert.False(ground.IsGroundSlotAvailable());

        // Unlock on the item is enough to free its cell; the test makes no call on the cell
        // itself.
        chair.Unlock();
        Assert.Equal(SurfaceType.Ground, ground.SurfaceType);
        Assert.True(ground.IsGroundSlotAvailable());

        var upper = w.Cell(1, 1, 1);
        var table = w.Spawn(WorldItems.Table);
        upper.AddItem(table, false);
        Assert.Equal(SurfaceType.Table, upper.SurfaceType);
        upper.RemoveItem(table);
        // A cell above the floor has no ground to go back to, so it keeps the surface its last
        // item gave it.
        Assert.Equal(SurfaceType.Table, upper.SurfaceType);
        upper.RemoveItem(table); // not listed any more: only the surface is worked out again
        Assert.Empty(upper.Items);
    }

    [Fact]
    public void Cells_and_items_hand_out_no_transform()
    {
        using var w = new WorldFixture();
        w.Build();

        var cellError = Assert.Throws<InvalidOperationException>(() => w.Cell(0, 0, 0).Transform);
        // The item here is one that Build itself put in the corner cell, as the test places none.
        var itemError = Assert.Throws<InvalidOperationException>(() => w.Cell(0, 0, 0).Items[0].Transform);
        Assert.Equal("Not safety relative to data sets. Use translation methods instead", cellError.Message);
        Assert.Equal("Not safety, relative to data sets. Use translation methods instead.", itemError.Message);
    }

    [Fact]
    public void Templates_without_a_collider_fail_at_creation()
    {
        using var w = new WorldFixture();
        var bareCell = new Template("Bare cell", static (engine, parent) =>
        {
            var root = new GameObject(engine, "Bare cell", parent);
            root.AddComponent(new CellFacade());
            return root;
        });

        // The missing collider does not throw out of Instantiate. It shows only as a logged error
        // carrying the object's name, so the log is what the test reads.
        w.Container.Instantiate(bareCell);

        Assert.True(w.Log.Contains(LogLevel.Error, "Collider not found. Name: Bare cell"));
    }
}
