/*
 * Checks how floor and wall coverings spread over a built house, and how corner marks shape its
 * walls. Most tests build a small fixture house, some after altering its saved records, then
 * compare mesh references with those in the template library. A wall's visual root holds the panel
 * as child 0, the base as child 1 and, on the right wall of an outer corner, a strip as child 2.
 * Inside a cell the floor is item 0 and the walls follow it.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Xunit;

namespace Quorvil.Game.Tests.World;

public class CoveringTests
{
    [Fact]
    public void A_floor_covering_reaches_every_tile_the_entrance_path_and_the_wall_bases()
    {
        using var w = new WorldFixture();
        w.Build();
        var marble = w.Catalogue.GetItemConfig(WorldItems.MarbleFloor);
        var templates = w.Container.Resolve<ItemTemplateLibrary>();

        w.House.SetFlooring(marble);

        var tiles = w.Alive<ItemFacade>().Where(i => i.ItemType == ItemType.Ground).ToList();
        // 9 ground cells plus the 4 tiles of the entrance path, which lie outside the grid.
        Assert.Equal(13, tiles.Count);
        Assert.All(tiles, t => Assert.Same(templates.Get(marble).SharedMesh, t.GetSharedMesh()));
        Assert.All(tiles, t => Assert.Equal(WorldItems.MarbleFloor, t.ActualItemData.Id));
        var wall = w.Cell(0, 0, 2).Items[1];
        Assert.Same(templates.Get(marble).SharedMesh, wall.VisualRoot!.GetChild(1).GameObject.GetComponent<MeshFilter>()!.SharedMesh);
        // Upper cells have no floor and change nothing.
        w.Cell(1, 1, 1).ChangeFloor(w.Catalogue.GetItemConfig(WorldItems.Floor));
        // The call on the upper cell must not reach down to the ground cell below it, which still
        // has its marble.
        Assert.Equal(WorldItems.MarbleFloor, w.Cell(1, 0, 1).Items[0].ActualItemData.Id);
    }

    [Fact]
    public void A_wall_covering_changes_the_panels_and_their_records_but_not_the_bases_or_the_corner_strip()
    {
        using var w = new WorldFixture();
        w.Build();
        var brick = w.Catalogue.GetItemConfig(WorldItems.BrickWall);
        var templates = w.Container.Resolve<ItemTemplateLibrary>();
        // Kept for comparison with the corner strip, which stays in the default wall's mesh after
        // the covering changes.
        var oldWall = templates.Get(w.Catalogue.GetItemConfig(WorldItems.Wall)).SharedMesh;

        w.House.SetWalls(brick);

        var walls = w.Alive<ItemFacade>().Where(i => i.ItemType == ItemType.Wall).ToList();
        // The 3 × 3 house has walls on two sides: 3 left walls and 3 right walls.
        Assert.Equal(6, walls.Count);
        Assert.All(walls, p => Assert.Equal(WorldItems.BrickWall, p.ActualItemData.Id));
        Assert.All(walls, p => Assert.Same(templates.Get(brick).SharedMesh, p.GetSharedMesh()));
        var floorMesh = w.Cell(0, 0, 2).Items[0].GetSharedMesh();
        Assert.All(walls, p => Assert.Same(floorMesh, p.VisualRoot!.GetChild(1).GameObject.GetComponent<MeshFilter>()!.SharedMesh));
        var strip = w.Cell(2, 0, 2).Items[2].VisualRoot!.GetChild(2);
        Assert.Same(oldWall, strip.GameObject.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void A_saved_covering_is_built_on_the_default_wall_with_its_own_look()
    {
        using var w = new WorldFixture();
        // The record is changed before Build, as if loaded from a save; no covering method is
        // called.
        foreach (var entry in w.Record(0, 0, 2).Items)
            if (entry.Key == SurfaceType.Wall) entry.Value.Id = WorldItems.BrickWall;
        w.Build();
        var templates = w.Container.Resolve<ItemTemplateLibrary>();

        var panel = w.Cell(0, 0, 2).Items[1];

        Assert.Equal(WorldItems.BrickWall, panel.ActualItemData.Id);
        Assert.Same(templates.Get(WorldItems.BrickWall).SharedMesh, panel.GetSharedMesh());
        Assert.Equal(2, panel.VisualRoot!.ChildCount); // the default wall's structure: panel and base
    }

    [Fact]
    public void An_inner_corner_nudges_its_left_wall_and_an_outer_mark_wins_over_an_inner_one()
    {
        using var w = new WorldFixture(templates: new[] { WorldItems.Stepped() });
        w.Build();

        var inner = w.Cell(1, 0, 1);
        Assert.True(inner.Cell.IsInnerCorner);
        var left = inner.Items.First(i => i.ItemType == ItemType.Wall && i.YawAngle == 180f);
        var panel = left.VisualRoot!.GetChild(0);
        // The nudge is 0.0025 on X and Z, compared approximately because of float rounding. The
        // scale check below shows the panel is moved, not stretched.
        Assert.True(Vec3.Approximately(new Vec3(-0.0025f, -0.4f, 0.0025f), panel.LocalPosition));
        Assert.Equal(1f, panel.LocalScale.X);

        using var both = new WorldFixture();
        // This cell is already an outer corner in the default template, so it now carries both
        // marks. The left panel must stay unnudged and the right wall must still get its strip.
        both.Record(2, 0, 2).IsInnerCorner = true;
        both.Build();
        var corner = both.Cell(2, 0, 2);
        Assert.Equal(new Vec3(0f, -0.4f, 0f), corner.Items[1].VisualRoot!.GetChild(0).LocalPosition);
        Assert.Equal(3, corner.Items[2].VisualRoot!.ChildCount);
    }

    /// <summary>
    /// The right wall is looked for at 270 degrees. 269.9995 is off by 0.0005 and passes, 269.99 is
    /// off by 0.01 and fails, and -90 is the same angle as 270.
    /// </summary>
    [Theory]
    [InlineData(269.9995f, true)]
    [InlineData(269.99f, false)]
    [InlineData(-90f, true)]
    public void The_right_wall_is_found_within_a_thousandth_of_a_degree(float yaw, bool found)
    {
        using var w = new WorldFixture();
        var record = w.Record(1, 0, 2);
        record.IsOuterCorner = true;
        // This cell has a floor and a left wall, so the added wall becomes item 2, which is the
        // one read below.
        record.Items.Add(new(SurfaceType.Wall, new ItemData { Id = WorldItems.Wall, Position = new Vec3i(1, 0, 2), Rotation = Yaw.Rotation(yaw) }));

        w.Build();

        Assert.Equal(!found, w.Log.Contains(LogLevel.Error, "Unable to create corner: right wall not found"));
        var right = w.Cell(1, 0, 2).Items[2];
        Assert.Equal(found ? 3 : 2, right.VisualRoot!.ChildCount);
    }
}
