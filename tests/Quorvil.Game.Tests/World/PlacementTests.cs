/*
 * Sends items through spawning, moving, checking and placing in a house built by WorldFixture, and
 * compares the outcome with expected results. The theory sets down optional first furniture, then
 * moves a loose item onto the cell with SetPosition, which runs the placement check that
 * CanBePlaced and Place depend on. The fact builds a stack and takes it apart from the top,
 * reading the cell's surface after each step. Each test builds its own fixture, so no house state
 * passes between them.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Xunit;

namespace Quorvil.Game.Tests.World;

/// <summary>Placement of each kind of item in a real (template) house: three columns, two levels, walls at z = 2 and x = 2.</summary>
public class PlacementTests
{
    public enum Setup { None, Chair, Table, Carpet, CarpetAndLowTable, Picture }

    /// <summary>
    /// The surface is compared on refused rows too, so it records what the check left behind: a
    /// chair on a chair gives Nan, while a picture on the bare floor is refused with Ground. The
    /// sofa's extra cell is (1, 0, 0) from its anchor and turns with it, so at yaw 90 it lies at
    /// (0, 0, −1) and an anchor at (1, 0, 1) also covers (1, 0, 0).
    /// </summary>
    public static TheoryData<string, Setup, int, int, int, float, bool, SurfaceType> Cases => new()
    {
        // item, what stands in the cell first, cell, yaw → placeable, surface stood on
        { "Chair", Setup.None, 1, 0, 1, 0f, true, SurfaceType.Ground },
        { "Chair", Setup.Chair, 1, 0, 1, 0f, false, SurfaceType.Nan },
        { "Chair", Setup.None, 1, 1, 1, 0f, false, SurfaceType.Nan },       // no floor up there
        { "Vase", Setup.None, 1, 0, 1, 0f, false, SurfaceType.Nan },        // wants a table
        { "Vase", Setup.Table, 1, 0, 1, 0f, true, SurfaceType.Table },
        { "Vase", Setup.CarpetAndLowTable, 1, 0, 1, 0f, true, SurfaceType.LowTable },
        { "LowTable", Setup.Carpet, 1, 0, 1, 0f, true, SurfaceType.Flooring },
        { "Picture", Setup.None, 0, 0, 2, 0f, true, SurfaceType.Wall },     // left wall, facing it
        { "Picture", Setup.None, 0, 0, 2, 90f, false, SurfaceType.Wall },
        { "Picture", Setup.None, 2, 0, 0, 90f, true, SurfaceType.Wall },    // right wall
        { "Picture", Setup.None, 2, 0, 0, 0f, false, SurfaceType.Wall },
        { "Picture", Setup.None, 2, 0, 2, 0f, true, SurfaceType.Wall },     // the corner takes both turns
        { "Picture", Setup.None, 2, 0, 2, 90f, true, SurfaceType.Wall },
        { "Picture", Setup.None, 2, 0, 2, 180f, false, SurfaceType.Wall },
        { "Picture", Setup.Picture, 0, 0, 2, 0f, false, SurfaceType.Nan },  // the wall spot is taken
        { "Picture", Setup.None, 1, 0, 1, 0f, false, SurfaceType.Ground },  // no wall: the spot is free, the floor is not for it
        { "Window", Setup.None, 1, 0, 2, 0f, true, SurfaceType.Wall },
        { "Sofa", Setup.None, 0, 0, 1, 0f, true, SurfaceType.Ground },      // covers (1, 0, 1)
        { "Sofa", Setup.None, 2, 0, 1, 0f, false, SurfaceType.Ground },     // (3, 0, 1) is outside
        { "Sofa", Setup.None, 1, 0, 1, 90f, true, SurfaceType.Ground },     // turned: covers (1, 0, 0)
        { "Sofa", Setup.None, 1, 0, 0, 90f, false, SurfaceType.Ground },    // (1, 0, −1) is outside
        { "Sofa", Setup.Chair, 0, 0, 0, 270f, false, SurfaceType.Ground },  // its second cell (0, 0, 1) holds the chair
        { "Wardrobe", Setup.None, 1, 0, 1, 0f, true, SurfaceType.Ground },  // the upper cell passes
        { "Shelf", Setup.None, 0, 0, 2, 0f, true, SurfaceType.Wall },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_item_is_checked_against_the_cells_it_covers(string item, Setup first, int x, int y, int z, float yaw, bool placeable, SurfaceType on)
    {
        using var w = new WorldFixture();
        w.Build();
        var at = new Vec3i(x, y, z);
        // The first item normally stands in the tested cell. For the sofa blocked by a chair it
        // goes to (0, 0, 1) instead, leaving the anchor (0, 0, 0) free, so the refusal has to come
        // from the second cell.
        var occupied = new Vec3i(first == Setup.Chair && item == "Sofa" ? 0 : x, 0, first == Setup.Chair && item == "Sofa" ? 1 : z);
        switch (first)
        {
            case Setup.Chair: w.Put(WorldItems.Chair, occupied); break;
            case Setup.Table: w.Put(WorldItems.Table, occupied); break;
            case Setup.Carpet: w.Put(WorldItems.Carpet, occupied); break;
            // The carpet goes down first because it accepts only Ground, while the low table
            // accepts Flooring as well.
            case Setup.CarpetAndLowTable: w.Put(WorldItems.Carpet, occupied); w.Put(WorldItems.LowTable, occupied); break;
            // The first picture takes the row's yaw, since a wrong turn towards the wall would
            // make Put fail before the real check.
            case Setup.Picture: w.Put(WorldItems.Picture, occupied, yaw); break;
        }
        var loose = w.Spawn(Id(item), yaw);

        loose.SetPosition(at, true);

        Assert.Equal(placeable, loose.CanBePlaced);
        Assert.Equal(on, loose.ActualItemData.PlacedOnSurface);
        // Place is called on refused rows as well, to prove that it returns false itself and does
        // not rely on the caller reading CanBePlaced.
        Assert.Equal(placeable, loose.Place(at, true));
        if (!placeable) return;
        var anchor = w.Cell(x, y, z);
        Assert.Contains(anchor.Cell.Items, e => ReferenceEquals(e.Value, loose.ActualItemData));
        // The anchor was checked above, so the loop starts at the second cell. A covered cell
        // lists the item among its facades but does not hold its record, which keeps the item from
        // being saved twice.
        for (int i = 1; i < loose.Form.Count; i++)
        {
            var p = loose.FootprintCell(i);
            Assert.Contains(loose, w.Cell(p.X, p.Y, p.Z).Items);
            Assert.DoesNotContain(w.Cell(p.X, p.Y, p.Z).Cell.Items, e => ReferenceEquals(e.Value, loose.ActualItemData));
        }
    }

    [Fact]
    public void A_stack_three_high_ranks_its_top_and_unstacks_back_to_the_floor()
    {
        using var w = new WorldFixture();
        w.Build();
        var at = new Vec3i(1, 0, 1);
        var carpet = w.Put(WorldItems.Carpet, at);
        var lowTable = w.Put(WorldItems.LowTable, at);
        var vase = w.Put(WorldItems.Vase, at);
        var cell = w.Cell(1, 0, 1);

        Assert.Same(vase, cell.GetTopItem(true));
        // The vase offers Nan as its surface, so with it on top the cell has nothing to stand on.
        Assert.Equal(SurfaceType.Nan, cell.SurfaceType);
        Assert.True(lowTable.HasAnythingPlacedOver(out var over));
        Assert.Same(vase, over);
        // The height is the LowTable offset alone; the carpet's 0.05 is not added.
        Assert.Equal(new Vec3(0f, 0.4f, 0f), vase.VisualTargetLocalPosition);

        // Unlocking from the top down uncovers the surface of the next item below.
        vase.Unlock();
        Assert.Equal(SurfaceType.LowTable, cell.SurfaceType);
        lowTable.Unlock();
        Assert.Equal(SurfaceType.Flooring, cell.SurfaceType);
        carpet.Unlock();
        Assert.Equal(SurfaceType.Ground, cell.SurfaceType);
        Assert.Single(cell.Cell.Items);
        // With nothing above it, the method returns false and hands back the item itself, not
        // null.
        Assert.False(lowTable.HasAnythingPlacedOver(out var self));
        Assert.Same(lowTable, self);
    }

    /// <summary>
    /// A name without an arm throws, so a new row for Table, Carpet or Lamp needs one here first.
    /// </summary>
    private static ItemID Id(string name) => name switch
    {
        "Chair" => WorldItems.Chair,
        "Vase" => WorldItems.Vase,
        "LowTable" => WorldItems.LowTable,
        "Picture" => WorldItems.Picture,
        "Window" => WorldItems.Window,
        "Sofa" => WorldItems.Sofa,
        "Wardrobe" => WorldItems.Wardrobe,
        "Shelf" => WorldItems.Shelf,
        _ => throw new ArgumentException(name),
    };
}
