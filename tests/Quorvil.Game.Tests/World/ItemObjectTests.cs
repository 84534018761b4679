/*
 * Tests live item objects in a headless scene: their footprint grid, visible part, lights, mask
 * and mesh. Most tests call Build to finish the house, obtain a loose piece with Spawn or a placed
 * one with Put, and then drive it through SetPosition, Place and Unlock. Animation advances only
 * as the engine runs, so a test may look at the state right after a call and again after some
 * simulated time. Place needs a pose the house accepts, which CanBePlaced reports after
 * SetPosition.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Game.Tests.World;

public class ItemObjectTests
{
    [Fact]
    public void A_turned_sofa_off_the_house_turns_its_grid_red_and_back_to_green_inside()
    {
        using var w = new WorldFixture();
        w.Build();
        var sofa = w.Spawn(WorldItems.Sofa, 90f);

        sofa.SetPosition(new Vec3i(1, 0, 0), true);
        // Gives the colour and scale animations time to finish, since the colours below are
        // compared exactly.
        w.Run(0.4f);

        Assert.False(sofa.CanBePlaced);
        // Turned by 90 degrees, the sofa's second cell lies at z - 1, so an anchor at z = 0
        // reaches z = -1, outside the house. Anchored at z = 1 it covers (1, 0, 1) and (1, 0, 0),
        // which both exist.
        Assert.Equal(new Vec3i(1, 0, -1), sofa.FootprintCell(1));
        Assert.All(sofa.Grid, g => Assert.True(g.GameObject.ActiveSelf));
        Assert.All(sofa.Grid, g => Assert.Equal(new Rgba(1f, 0f, 0f, 1f), g.Color));
        Assert.All(sofa.Grid, g => Assert.Equal(0.4f, g.GameObject.Transform.LocalScale.X, 4));
        Assert.False(sofa.Place(new Vec3i(1, 0, 0), true));

        sofa.SetPosition(new Vec3i(1, 0, 1), true);
        w.Run(0.4f);
        Assert.All(sofa.Grid, g => Assert.Equal(new Rgba(0f, 1f, 0f, 1f), g.Color));
        Assert.True(sofa.Place(new Vec3i(1, 0, 1), true));
        Assert.Equal(Layers.House, sofa.GameObject.Layer);
        w.Run(0.4f);
        Assert.All(sofa.Grid, g => Assert.False(g.GameObject.ActiveSelf));

        Assert.False(sofa.Place(new Vec3i(1, 0, 1), true)); // already placed: nothing changes
        // Two entries are the floor and the sofa. A third would mean that the refused second Place
        // had entered the sofa again.
        Assert.Equal(2, w.Cell(1, 0, 1).Items.Count);
        Assert.Equal(2, w.Record(1, 0, 1).Items.Count);

        sofa.Unlock();
        Assert.Equal(Layers.Items, sofa.GameObject.Layer);
        // Unlock must clear the saved record and also the second footprint cell, leaving only the
        // floor in each.
        Assert.Single(w.Record(1, 0, 1).Items);
        Assert.Single(w.Cell(1, 0, 0).Items);
    }

    [Fact]
    public void Moving_onto_a_table_glides_the_visible_part_up_to_the_table_top_from_where_it_was_seen()
    {
        using var w = new WorldFixture();
        w.Build();
        w.Put(WorldItems.Table, new Vec3i(1, 0, 1));
        var vase = w.Spawn(WorldItems.Vase);
        vase.SetPosition(new Vec3i(0, 0, 1), true);
        // Lets the first move settle, so the position noted next is a resting one.
        w.Run(0.5f);
        var seen = vase.VisualRoot!.Position;

        vase.SetPosition(new Vec3i(1, 0, 1), true);

        // The item itself jumps to the new cell at once, while its visible part keeps its world
        // position and then glides to the local target.
        Assert.Equal(seen, vase.VisualRoot.Position); // nothing jumps on screen
        Assert.Equal(new Vec3(0f, 0.8f, 0f), vase.VisualTargetLocalPosition);
        w.Run(0.3f);
        Assert.True(Vec3.Approximately(new Vec3(1f, 0.8f, 1f), vase.VisualRoot.Position));
        // The table's height exists only in the visible part; the saved position stays at y = 0,
        // so the vase still belongs to the table's cell.
        Assert.Equal(new Vec3(1f, 0f, 1f), (Vec3)vase.ActualItemData.Position);
    }

    [Fact]
    public void Wall_panels_stand_0_4_higher_and_read_back_as_their_cell()
    {
        using var w = new WorldFixture();
        w.Build();
        // Index 0 is the floor tile, so the wall panel comes second.
        var panel = w.Cell(0, 0, 2).Items[1];

        Assert.Equal(ItemType.Wall, panel.ItemType);
        Assert.Equal(0.4f, panel.ActualItemData.Position.y, 5);
        panel.GetPosition(out Vec3i p);
        Assert.Equal(new Vec3i(0, 0, 2), p);
    }

    [Fact]
    public void Furniture_pops_in_at_once_while_floors_and_walls_rise_after_a_second()
    {
        using var w = new WorldFixture();
        // One tick instead of Build, so the floor is still waiting to rise when the chair appears.
        w.Engine.Tick(WorldFixture.Frame);
        var floor = w.Cell(1, 0, 1).Items[0];
        var chair = w.Spawn(WorldItems.Chair);
        chair.SetPosition(new Vec3i(1, 0, 1), true);
        Assert.Equal(Vec3.Zero, chair.VisualRoot!.LocalScale);

        w.Run(0.9f);
        Assert.Equal(Vec3.One, chair.VisualRoot.LocalScale);
        Assert.Equal(Vec3.Zero, floor.VisualRoot!.LocalScale);
        // Added to the 0.9 s already run this makes 2.9 s, past the end of the latest rise at 1.9
        // + 0.7 = 2.6 s.
        w.Run(2.0f); // the latest rise starts at 1.9 s and takes 0.7 s
        Assert.Equal(Vec3.One, floor.VisualRoot.LocalScale);
        Assert.Equal(Vec3.Zero, floor.VisualRoot.LocalPosition);
    }

    [Fact]
    public void Only_a_stack_reports_what_is_placed_over_it()
    {
        using var w = new WorldFixture();
        w.Build();
        var table = w.Put(WorldItems.Table, new Vec3i(1, 0, 1));
        var vase = w.Put(WorldItems.Vase, new Vec3i(1, 0, 1));
        var loose = w.Spawn(WorldItems.Table);
        loose.SetPosition(new Vec3i(0, 0, 1), true);

        Assert.True(table.HasAnythingPlacedOver(out var over));
        Assert.Same(vase, over);
        Assert.False(loose.HasAnythingPlacedOver(out var self));
        // With nothing above it, the out argument is the item itself and not null, so callers must
        // go by the returned bool.
        Assert.Same(loose, self);
        Assert.False(w.Cell(1, 0, 1).Items[0].HasAnythingPlacedOver(out _)); // a floor tile
        Assert.True(table.CanBeHorizontalSurface());
        Assert.False(vase.CanBeHorizontalSurface());
    }

    [Theory]
    [InlineData(1, 2, 0f, true)]    // against the back wall, facing it
    [InlineData(1, 2, 90f, false)]  // wrong turn
    [InlineData(1, 1, 0f, false)]   // no wall
    [InlineData(2, 1, 90f, true)]   // against the right wall
    public void A_window_shows_its_mask_against_a_wall_it_faces(int x, int z, float yaw, bool masked)
    {
        using var w = new WorldFixture();
        w.Build();
        var window = w.Spawn(WorldItems.Window, yaw);
        var mask = ((WindowCallbacksHandler)window.CallbacksHandler).Mask;

        window.SetPosition(new Vec3i(x, 0, z), true);

        Assert.Equal(masked, mask.ActiveSelf);
        // Rows whose pose is refused end here; the others go on to check that placing the window
        // keeps its mask on.
        if (!window.CanBePlaced) return;
        window.Place(new Vec3i(x, 0, z), true);
        Assert.True(mask.ActiveSelf);
    }

    [Fact]
    public void A_lamp_made_at_night_glows_and_switches_off_by_day()
    {
        using var w = new WorldFixture(TimeOfDay.Night);
        w.Build();
        // Night has already begun when the lamp is made, so it has to read the current time of day
        // and cannot wait for a change to switch it on.
        var lamp = w.Put(WorldItems.Lamp, new Vec3i(1, 0, 1));

        Assert.True(Assert.Single(lamp.Lights).Enabled);
        w.Clock.Set(TimeOfDay.Day);
        Assert.False(lamp.Lights[0].Enabled);
    }

    [Fact]
    public void Mesh_and_material_swaps_refuse_nothing_and_log_what_fails()
    {
        using var w = new WorldFixture();
        w.Build();
        var floor = w.Cell(1, 0, 1).Items[0];
        var mesh = floor.GetSharedMesh();

        // Three calls that must fail without throwing: two nulls, logged as warnings, and a
        // missing child index, logged as an error. The old mesh has to survive all of them.
        floor.SetSharedMesh(null, 0);
        floor.SetSharedMaterials(null, 0);
        floor.SetSharedMesh(mesh, 1); // a floor tile has no child 1

        Assert.Same(mesh, floor.GetSharedMesh());
        Assert.True(w.Log.Contains(LogLevel.Warning, "Was trying to assign null mesh to " + floor.Name));
        Assert.True(w.Log.Contains(LogLevel.Warning, "Was trying to assign null materials array to " + floor.Name));
        Assert.True(w.Log.Contains(LogLevel.Error, "Unable to set shared mesh to item " + floor.Name + ", error: "));
    }

    [Fact]
    public void An_item_template_without_a_collider_fails_at_creation()
    {
        using var w = new WorldFixture();
        var bare = new Template("Bare item", static (engine, parent) =>
        {
            var root = new GameObject(engine, "Bare item", parent);
            // The root has a facade and a visible part but no collider, so that is the one thing
            // the error can be about. Instantiate must log it and return, as an exception would
            // end the test here.
            root.AddComponent(new ItemFacade { VisualRoot = root.CreateChild("VisualRoot").Transform });
            return root;
        });

        w.Container.Instantiate(bare);

        Assert.True(w.Log.Contains(LogLevel.Error, "Collider not found, Name: Bare item"));
    }
}
