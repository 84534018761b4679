/*
 * Tests the house's life from building to clearing: cells, floors and walls first, furniture after
 * a random delay, then cell lookup, bounds, the grid, lamps and removal. Tests change the player's
 * records or current house before the first engine tick, because that tick starts the build; later
 * switches go through ShowCurrentPlayerHouse. Time passes only through Tick and Run, so the delays
 * can be checked to within a frame. Large houses spread their work over frames, and several tests
 * measure those shares. The default fixture house is 3 × 3 columns of two levels.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Xunit;

namespace Quorvil.Game.Tests.World;

public class HouseBuildTests
{
    [Fact]
    public void A_template_house_builds_cells_by_position_then_its_furniture_after_a_delay()
    {
        // The entrance path's four tiles draw their delays first; then the table's (1.45 s) and the
        // vase's (1.35 s): the vase arrives first.
        using var w = new WorldFixture(random: new ScriptedRandom(1.3f, 1.3f, 1.3f, 1.3f, 1.45f, 1.35f));
        // Furnish writes to the records, so both pieces are there when the house is built. The
        // table comes first and therefore draws the first furniture delay, 1.45 s.
        var table = w.Furnish(WorldItems.Table, new Vec3i(1, 0, 1));
        var vase = w.Furnish(WorldItems.Vase, new Vec3i(1, 0, 1), on: SurfaceType.Table);
        HouseData? set = null;
        // Subscribed before the first tick, since a house this small is built, and raises Set,
        // within it.
        w.House.Set += h => set = h;

        w.Engine.Tick(WorldFixture.Frame);

        Assert.Same(w.CurrentHouse, set);
        // 3 × 3 columns × 2 levels.
        Assert.Equal(18, w.House.Cells.Count);
        Assert.Equal(9, w.House.GroundCells.Count);
        foreach (var cell in w.House.Cells)
        {
            cell.GetPosition(out Vec3i p);
            Assert.Equal(p.ToString(), cell.Name);
            Assert.Same(cell, w.Cell(p.X, p.Y, p.Z));
            // Ground cells are those at level 0, no more and no fewer.
            Assert.Equal(p.Y == 0, w.House.GroundCells.Contains(cell));
        }
        Assert.True(w.House.GetBounds(out var min, out var max));
        Assert.Equal(Vec3.Zero, min);
        // The bounds come from cell positions, not their outer edges, and Y stays 0 although there
        // are cells at level 1.
        Assert.Equal(new Vec3(2, 0, 2), max);
        // Build order: column by column, row by row, bottom first.
        w.House.Cells[1].GetPosition(out Vec3i second);
        Assert.Equal(new Vec3i(0, 1, 0), second);

        var centre = w.Cell(1, 0, 1);
        Assert.Single(centre.Items); // the floor tile, at once
        w.Run(1.30f);
        Assert.Single(centre.Items);
        w.Run(0.08f); // 1.38 s: the vase
        Assert.Equal(2, centre.Items.Count);
        // The built piece holds the record's own ItemData instance, so changes to the piece reach
        // the saved house.
        Assert.Same(vase, centre.Items[1].ActualItemData);
        w.Run(0.10f); // 1.48 s: the table, which leaves the cell offering a table
        Assert.Same(table, centre.Items[2].ActualItemData);
        Assert.Equal(SurfaceType.Table, centre.SurfaceType);
        // Needed because pieces can arrive out of order: the late table set the surface to Table
        // although the vase already stands on it.
        w.Run(0.14f); // 1.62 s: the refresh finds the vase on top
        Assert.Equal(SurfaceType.Nan, centre.SurfaceType);
        Assert.Equal(0, centre.PendingWorkCount);
        // The records were already listed: nothing was appended.
        Assert.Equal(3, w.Record(1, 0, 1).Items.Count);
    }

    [Fact]
    public void Floors_walls_corners_and_the_entrance_path_are_built_at_once()
    {
        using var w = new WorldFixture();
        w.Engine.Tick(WorldFixture.Frame);
        var entrance = w.Cell(0, 0, 0);
        Assert.Empty(entrance.UnPlacedItems); // the path is made with the furniture
        w.Run(1.5f);

        Assert.Equal(4, entrance.UnPlacedItems.Count);
        Assert.All(entrance.UnPlacedItems, t => Assert.False(t.CanBePlaced));
        // Negative X puts the path tiles outside the grid. They are kept in the entrance cell's
        // UnPlacedItems and so do not count among its Items.
        Assert.All(entrance.UnPlacedItems, t => Assert.True(t.GetPosition().X < 0));

        var corner = w.Cell(2, 0, 2);
        Assert.Equal(new[] { ItemType.Ground, ItemType.Wall, ItemType.Wall }, corner.Items.Select(i => i.ItemType));
        var rightWall = corner.Items[2];
        Assert.Equal(270f, rightWall.YawAngle);
        Assert.Equal(3, rightWall.VisualRoot!.ChildCount); // panel, base, corner strip
        var strip = rightWall.VisualRoot.GetChild(2);
        Assert.Equal(0.2f, strip.LocalScale.X);
        // The offset matches a strip 0.2 wide set against a panel 1 wide: 0.5 + 0.1 = 0.6 between
        // centres.
        Assert.Equal(rightWall.VisualRoot.GetChild(0).LocalPosition + new Vec3(0.6f, 0f, 0f), strip.LocalPosition);

        // Every wall's base shows its cell's floor.
        var floor = corner.Items[0];
        foreach (var wall in corner.Items.Skip(1).Take(2))
        {
            Assert.Same(floor.GetSharedMesh(), wall.VisualRoot!.GetChild(1).GameObject.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Same(floor.GetSharedMaterials()![0], wall.VisualRoot.GetChild(1).GameObject.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
        }
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_cell_is_logged_per_pass_and_the_others_are_built()
    {
        using var w = new WorldFixture();
        w.Record(1, 0, 1).Items = null!;          // a record without its item list
        w.Record(0, 0, 1).IsInnerCorner = true;   // an inner corner without a left wall
        w.Record(1, 0, 0).IsOuterCorner = true;   // an outer corner without a right wall

        w.Engine.Tick(WorldFixture.Frame);

        string[] errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Contains(errors, e => e.StartsWith("Unable to rebuild floor/wall at (1, 0, 1) with error: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Unable to rebuild items at (1, 0, 1) with error: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Unable to rebuild floor/wall at (0, 0, 1) with error: ", StringComparison.Ordinal) && e.Contains("left wall", StringComparison.Ordinal));
        Assert.Contains("Unable to create corner: right wall not found", errors);
        // The record without a list fails in both passes, which gives two errors; the inner and
        // outer corners add one each.
        Assert.Equal(4, errors.Length);
        // The damaged cells stay in the house; the rest is whole.
        Assert.Equal(18, w.House.Cells.Count);
        // The cell without an item list failed before it was counted as ground, yet it stays among
        // the 18 cells.
        Assert.Equal(8, w.House.GroundCells.Count);
        Assert.Equal(2, w.Cell(2, 0, 1).Items.Count);
    }

    [Fact]
    public void Switching_houses_twice_leaves_only_the_last_house_and_no_late_furniture()
    {
        using var w = new WorldFixture(TimeOfDay.Day, null, WorldItems.Square("A"), WorldItems.Stepped("B"));
        w.Furnish(WorldItems.Chair, new Vec3i(1, 0, 1));
        w.Furnish(WorldItems.Table, new Vec3i(2, 0, 2));
        w.Engine.Tick(WorldFixture.Frame);
        // Shorter than the least furniture delay, so house A's chair and table are still pending
        // when the switches begin.
        w.Run(1.0f);

        w.Player.CurrentHouseName = "B";
        w.House.ShowCurrentPlayerHouse();
        // Written while B is the current house but after it was shown, so the lamp comes from the
        // records when B is built again.
        w.Furnish(WorldItems.Lamp, new Vec3i(0, 0, 3));
        w.Player.CurrentHouseName = "A";
        w.House.ShowCurrentPlayerHouse();
        w.Player.CurrentHouseName = "B";
        w.House.ShowCurrentPlayerHouse();
        // Long enough for each delay started by any of the builds to run out; a piece left over
        // from an abandoned house would show up by now.
        w.Run(3.0f);

        var cells = w.Alive<CellFacade>();
        Assert.Equal(6, cells.Count);
        // Cells still alive but missing from the house would be leftovers of an earlier build.
        Assert.All(cells, c => Assert.Contains(c, w.House.Cells));
        var furniture = w.Alive<ItemFacade>().Where(i => i.IsInteractiveItem()).ToList();
        Assert.Equal(WorldItems.Lamp, Assert.Single(furniture).ActualItemData.Id);
        Assert.True(w.House.GetBounds(out var min, out var max));
        Assert.Equal((Vec3.Zero, new Vec3(1, 0, 3)), (min, max));
        // House A's records still list its furniture; nothing was lost or appended.
        var a = w.Player.Houses[0];
        // The grid is indexed by X, then Z, then level. The two entries are the floor and the
        // chair.
        Assert.Equal(2, a.WorldGrid[1][1][0].Items.Count);
    }

    [Fact]
    public void A_large_house_is_built_a_share_of_cells_a_frame_and_raises_Set_once_its_last_cell_is_in()
    {
        // 9 × 9 columns of two levels: 162 cells, more than one frame's share.
        var big = new Quorvil.Configs.HouseTemplate
        {
            Name = "Big",
            Height = 2,
            EntranceAnchor = new Quorvil.Misc.SerializableVector2Int(0, 0),
            CellsHorizontal = Enumerable.Range(0, 9).Select(x => WorldItems.Column(0, 9, left: true, right: x == 8)).ToArray(),
        };
        using var w = new WorldFixture(TimeOfDay.Day, null, big, WorldItems.Square("Small"));
        w.Furnish(WorldItems.Chair, new Vec3i(8, 0, 8));   // in the last column: built in the last share
        int sets = 0;
        w.House.Set += _ => sets++;

        w.Engine.Tick(WorldFixture.Frame);
        Assert.True(w.House.IsBuilding);
        // The first tick stops at exactly one share. The remaining cells fit into the second, so
        // the share must lie between 81 and 161 for this test to hold.
        Assert.Equal(House.CellsPerFrame, w.House.Cells.Count);
        Assert.Equal(0, sets);
        w.Engine.Tick(WorldFixture.Frame);
        Assert.False(w.House.IsBuilding);
        Assert.Equal(162, w.House.Cells.Count);
        Assert.Equal(1, sets);
        w.Run(2f);
        Assert.Single(w.Alive<ItemFacade>(), i => i.IsInteractiveItem() && i.IsPlaced);

        // A switch in the middle of a build leaves only the new house.
        w.House.ShowCurrentPlayerHouse();
        // The rebuild starts inside the call, before any tick, so the switch below does interrupt
        // a build.
        Assert.True(w.House.IsBuilding);
        w.Player.CurrentHouseName = "Small";
        w.House.ShowCurrentPlayerHouse();
        w.Run(2.5f);
        Assert.Equal(18, w.Alive<CellFacade>().Count);
        // One for the finished big house and one for the small one; the abandoned build raises
        // none.
        Assert.Equal(2, sets);
        Assert.DoesNotContain(w.Alive<ItemFacade>(), i => i.IsInteractiveItem());
    }

    [Fact]
    public void A_house_of_many_shares_takes_its_passes_over_frames_and_its_furniture_still_arrives_on_time()
    {
        // 25 × 25 columns of two levels: 1,250 cells, more than two frames of each pass.
        var huge = new Quorvil.Configs.HouseTemplate
        {
            Name = "Huge",
            Height = 2,
            EntranceAnchor = new Quorvil.Misc.SerializableVector2Int(0, 0),
            CellsHorizontal = Enumerable.Range(0, 25).Select(x => WorldItems.Column(0, 25, left: true, right: x == 24)).ToArray(),
        };
        using var w = new WorldFixture(TimeOfDay.Day, null, huge);
        w.Furnish(WorldItems.Chair, new Vec3i(24, 0, 24));   // among the last cells of the furniture pass
        int sets = 0;
        w.House.Set += _ => sets++;

        int frames = 0;
        // Counts the frames until the last cell is in. The next loop counts those that the later
        // passes take.
        while (w.House.Cells.Count < 1250) { w.Engine.Tick(WorldFixture.Frame); frames++; }
        int lastShare = frames;
        while (w.House.IsBuilding) { w.Engine.Tick(WorldFixture.Frame); frames++; }
        // Guards the setup too: if the passes finished sooner, the timing checks below would prove
        // little.
        Assert.True(frames - lastShare >= 3, $"the passes took {frames - lastShare} frames after the last share");
        Assert.Equal(1, sets);

        // Asked for frames after the first cells, the chair comes no later than it would have in one go.
        float sincePasses = (frames - lastShare) * WorldFixture.Frame;
        // Stops one frame short of the least delay, counted from the frame of the last share, so
        // no furniture may be there yet.
        w.Run(CellFacade.ItemDelayMin - sincePasses - WorldFixture.Frame);
        Assert.DoesNotContain(w.Alive<ItemFacade>(), i => i.IsInteractiveItem());
        // Both runs together end half a frame past ItemDelayMax, counted from the last share. That
        // margin absorbs rounding but not a whole extra frame of lateness.
        w.Run(CellFacade.ItemDelayMax - CellFacade.ItemDelayMin + 1.5f * WorldFixture.Frame);
        Assert.Single(w.Alive<ItemFacade>(), i => i.IsInteractiveItem() && i.IsPlaced);
    }

    [Fact]
    public void A_large_house_makes_a_share_of_cells_and_pieces_a_frame_and_comes_out_as_its_records()
    {
        // 20 × 20 cells, each with a low table and a vase on it. Every vase comes due in one frame and
        // every table 0.1 s later, so the tables wait behind the vases, and the surface refreshes (which
        // must find the vase on top, not the table that came last) come due before they are all in.
        var grand = new Quorvil.Configs.HouseTemplate
        {
            Name = "Grand",
            Height = 1,
            EntranceAnchor = new Quorvil.Misc.SerializableVector2Int(0, 0),
            CellsHorizontal = Enumerable.Range(0, 20).Select(x => WorldItems.Column(0, 20, left: true, right: x == 19)).ToArray(),
        };
        using var w = new WorldFixture(TimeOfDay.Day, new TablesLate(), grand);
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
            {
                w.Furnish(WorldItems.LowTable, new Vec3i(x, 0, z));
                w.Furnish(WorldItems.Vase, new Vec3i(x, 0, z), on: SurfaceType.LowTable);
                w.Record(x, 0, z).SurfaceType = SurfaceType.Nan; // as saved: the vase's top
            }
        // Entry counts of each ground record before the build, to show later that building
        // appended nothing.
        var entries = w.CurrentHouse.WorldGrid.SelectMany(c => c).Select(slot => slot[0].Items.Count).ToArray();

        int cells = 0, pieces = 0, most = 0, frames = 0;
        // Runs until the 800 pieces are in, none is waiting and no collection is still being
        // paced. The 600 frame limit turns a stall into a failed assertion instead of an endless
        // loop.
        while (frames < 600 && (pieces < 800 || w.House.WaitingPieces > 0 || w.House.IsPacingCollections))
        {
            w.Engine.Tick(WorldFixture.Frame);
            frames++;
            int nowCells = w.House.Cells.Count;
            int nowPieces = w.Alive<ItemFacade>().Count(i => i.IsInteractiveItem());
            // Growth is measured per tick, so a frame that goes over its share fails at once. A
            // negative difference fails too: nothing may vanish during the build.
            Assert.InRange(nowCells - cells, 0, House.CellsPerFrame);
            Assert.InRange(nowPieces - pieces, 0, House.PiecesPerFrame);
            most = Math.Max(most, nowPieces - pieces);
            (cells, pieces) = (nowCells, nowPieces);
        }

        Assert.Equal(House.PiecesPerFrame, most); // the share was used: the rest waited
        // 20 × 20 cells on one level, with two pieces each.
        Assert.Equal((400, 800), (cells, pieces));
        Assert.All(w.House.GroundCells, c =>
        {
            // Items are listed in order of arrival, so the vase comes before the table it stands
            // on.
            Assert.Equal(new[] { WorldItems.Vase, WorldItems.LowTable }, c.Items.Where(i => i.IsInteractiveItem()).Select(i => i.ActualItemData.Id));
            Assert.Equal(SurfaceType.Nan, c.SurfaceType);
        });
        // Nothing appended, and no surface refreshed before its cell's pieces were in.
        Assert.Equal(entries, w.CurrentHouse.WorldGrid.SelectMany(c => c).Select(slot => slot[0].Items.Count));
        Assert.All(w.CurrentHouse.WorldGrid.SelectMany(c => c), slot => Assert.Equal(SurfaceType.Nan, slot[0].SurfaceType));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_house_the_player_does_not_own_fails_after_releasing_the_old_one()
    {
        using var w = new WorldFixture();
        w.Engine.Tick(WorldFixture.Frame);
        int raised = 0;
        w.House.Set += _ => raised++;
        w.Player.CurrentHouseName = "Nowhere";

        // The old house is released before the lookup fails, so the caller is left with no cells,
        // no bounds and no Set event.
        var e = Assert.Throws<InvalidOperationException>(w.House.ShowCurrentPlayerHouse);
        Assert.Equal("Player does not own Nowhere", e.Message);
        Assert.Empty(w.House.Cells);
        Assert.Equal(0, raised);
        Assert.False(w.House.GetBounds(out _, out _));
    }

    /// <summary>
    /// The box starts as the single point (0, 0, 0) and grows to take in each cell. Cells at (1, 1)
    /// and (3, 2) therefore still give a minimum of zero, and a lone cell at the origin leaves no
    /// extent, so the answer is false.
    /// </summary>
    public static TheoryData<int[][], bool, Vec3, Vec3> BoundsCases => new()
    {
        // cells (x, z) at level 0 → GetBounds, min, max
        { new[] { new[] { 0, 0 } }, false, Vec3.Zero, Vec3.Zero },
        { new[] { new[] { 1, 1 }, new[] { 3, 2 } }, true, Vec3.Zero, new Vec3(3, 0, 2) },
        { new[] { new[] { -2, 1 }, new[] { 1, -3 } }, true, new Vec3(-2, 0, -3), new Vec3(1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_start_at_the_origin(int[][] cells, bool expected, Vec3 expectedMin, Vec3 expectedMax)
    {
        using var w = new WorldFixture();
        // Replaces the fixture's houses before the first tick, so the default one is not built.
        w.Player.Houses = new[] { HandMade("Hand", w.Catalogue, cells) };
        w.Player.CurrentHouseName = "Hand";
        w.Engine.Tick(WorldFixture.Frame);

        Assert.Equal(expected, w.House.GetBounds(out var min, out var max));
        Assert.Equal((expectedMin, expectedMax), (min, max));
    }

    /// <summary>
    /// The fallback looks at ground cells alone: (1, 5, 1) gives (1, 0, 1), although the upper cell
    /// (1, 1, 1) is closer.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 2, 0, 0)]    // outside the house: nearest ground cell
    [InlineData(1, 1, 1, 1, 1, 1)]    // an upper cell exists: exact
    [InlineData(-3, 0, -3, 0, 0, 0)]
    [InlineData(1, 5, 1, 1, 0, 1)]
    public void GetCell_answers_the_cell_or_the_nearest_ground_cell(int x, int y, int z, int ex, int ey, int ez)
    {
        using var w = new WorldFixture();
        w.Engine.Tick(WorldFixture.Frame);
        var at = new Vec3i(x, y, z);

        w.House.GetCell(at)!.GetPosition(out Vec3i found);

        Assert.Equal(new Vec3i(ex, ey, ez), found);
        // The overload with an out cell has no fallback: when the position has no cell it returns
        // false and null.
        Assert.Equal(found == at, w.House.GetCell(out var exact, at));
        Assert.Equal(found == at, exact != null);
    }

    /// <summary>
    /// Both cells are 1 away from (1, 0, 0). Swapping their order shows that build order decides,
    /// not the lower coordinate.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    public void Of_two_ground_cells_at_the_same_distance_the_one_built_first_is_nearest(int firstX, int secondX)
    {
        using var w = new WorldFixture();
        w.Player.Houses = new[] { HandMade("Hand", w.Catalogue, new[] { new[] { firstX, 0 }, new[] { secondX, 0 } }) };
        w.Player.CurrentHouseName = "Hand";
        w.Engine.Tick(WorldFixture.Frame);

        w.House.GetNearestGroundCell(new Vec3i(1, 0, 0))!.GetPosition(out Vec3i nearest);

        Assert.Equal(new Vec3i(firstX, 0, 0), nearest);
    }

    [Fact]
    public void The_grid_shows_on_ground_cells_only_and_ripples_in_and_out()
    {
        using var w = new WorldFixture();
        w.Engine.Tick(WorldFixture.Frame);

        w.House.ShowGrid();
        w.Run(0.7f);
        // Upper cells have a grid object as well, but it stays inactive.
        Assert.All(w.House.Cells, c => Assert.Equal(c.GetPosition().Y == 0, c.Grid!.GameObject.ActiveSelf));
        Assert.All(w.House.GroundCells, c => Assert.Equal(0.4f, c.Grid!.GameObject.Transform.LocalScale.X, 4));

        w.House.HideGrid();
        // Hiding is animated, so shortly after the call the grids are still active; they are
        // switched off once the ripple has ended.
        w.Run(0.1f);
        Assert.All(w.House.GroundCells, c => Assert.True(c.Grid!.GameObject.ActiveSelf));
        w.Run(0.6f);
        Assert.All(w.House.Cells, c => Assert.False(c.Grid!.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(TimeOfDay.Day, false)]
    [InlineData(TimeOfDay.Night, true)]
    [InlineData(TimeOfDay.Morning, true)]
    [InlineData(TimeOfDay.Evening, true)]
    public void Lamps_and_lamp_materials_follow_the_period(TimeOfDay period, bool glowing)
    {
        // Starts in a different period from the one under test, so setting the clock is a real
        // change.
        using var w = new WorldFixture(period == TimeOfDay.Day ? TimeOfDay.Night : TimeOfDay.Day);
        // Handed to the house before Build, because building already writes the colour for the
        // current period into it.
        var glow = new Material("Lamp glow");
        w.House.LightsMaterials = new List<Material> { glow };
        w.Furnish(WorldItems.Lamp, new Vec3i(1, 0, 1));
        w.Build();
        var lamp = w.Cell(1, 0, 1).Items[1];
        Assert.Equal(period == TimeOfDay.Day, lamp.Lights[0].Enabled); // made in the other period
        Assert.Equal(period == TimeOfDay.Day ? Rgba.White : Rgba.Black, glow.GetColor(House.EmissionColor)); // and built in it

        w.Clock.Set(period);

        Assert.Equal(glowing, lamp.Lights[0].Enabled);
        Assert.Equal(glowing ? Rgba.White : Rgba.Black, glow.GetColor(ShaderProperty.LampEmissionColor));
        // The library's own glow material is not in the list given to the house, yet it has to
        // follow the period too.
        var models = w.Container.Resolve<ItemTemplateLibrary>().LampGlow;
        Assert.Equal(glowing ? Rgba.White : Rgba.Black, models.GetColor(House.EmissionColor));
    }

    [Fact]
    public void RemoveAllItems_reports_each_piece_once_and_keeps_floors_and_walls()
    {
        using var w = new WorldFixture();
        // The sofa is anchored here but also covers (1, 0, 1), so two cells list it. Removal must
        // still report it once.
        w.Furnish(WorldItems.Sofa, new Vec3i(0, 0, 1));
        w.Furnish(WorldItems.Chair, new Vec3i(2, 0, 0));
        w.Build();
        Assert.Contains(w.Cell(1, 0, 1).Items, i => i.ActualItemData.Id == WorldItems.Sofa);

        var ids = w.House.RemoveAllItems();
        // Lets the removed pieces go before the living ones are counted.
        w.Engine.Tick(WorldFixture.Frame);

        Assert.Equal(new[] { WorldItems.Sofa, WorldItems.Chair }, ids);
        Assert.DoesNotContain(w.Alive<ItemFacade>(), i => i.IsInteractiveItem());
        Assert.Equal(SurfaceType.Ground, w.Cell(1, 0, 1).SurfaceType);
        // The floor's entry is all that is left in the record, so the sofa would not return on the
        // next build.
        Assert.Single(w.Record(0, 0, 1).Items);
        Assert.Equal(9 + 4 + 6, w.Alive<ItemFacade>().Count); // floors, entrance path, walls
    }

    // The furniture delays of each cell alternate, the first (the table's) late; the rest take the middle.
    private sealed class TablesLate : Quorvil.Platform.Device.IRandom
    {
        /// <summary>
        /// Flipped before use, so the first delay drawn is 1.45 s and the second 1.35 s. Each cell
        /// must draw an even number of delays, or table and vase would swap in the cells after it.
        /// </summary>
        private bool _late = true;
        public int Range(int min, int maxExclusive) => min;
        public float Range(float min, float maxInclusive)
        {
            // Piece delays are recognised by their lower limit. Other ranges get their midpoint
            // and leave the alternation alone.
            if (min != CellFacade.ItemDelayMin) return (min + maxInclusive) / 2f;
            _late = !_late;
            return _late ? 1.35f : 1.45f;
        }
        public float Value => 0.5f;
    }

    /// <summary>
    /// Makes a house with one ground cell for each (x, z) pair, built in the order given. It has no
    /// walls or upper levels.
    /// </summary>
    private static HouseData HandMade(string name, InventoryConfig catalogue, int[][] cells)
    {
        var grid = new CellData[cells.Length][][];
        for (int i = 0; i < cells.Length; i++)
        {
            var p = new Vec3i(cells[i][0], 0, cells[i][1]);
            var cell = new CellData { Position = p, SurfaceType = SurfaceType.Ground };
            cell.Items.Add(new(SurfaceType.Ground, new ItemData { Id = catalogue.DefaultFloor, Position = p }));
            // Each cell gets a column of its own, so the grid index is the build order and not the
            // X coordinate; the place comes from the record's Position.
            grid[i] = new[] { new[] { cell } };
        }
        return new HouseData { Name = name, WorldGrid = grid };
    }
}
