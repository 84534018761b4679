/*
 * Drives the placement controller from pointer input through to the saved game. PlacementFixture
 * connects a world, scripted input, camera, interface and inventory, and writes controller and
 * tutorial events into two lists. Tests schedule presses for coming frames, tick the engine, then
 * compare events, the active item, inventory counts or the whole save as JSON. A piece in hand
 * still counts in the inventory and leaves the count only when it is put down, which many of the
 * expected numbers rest on. The undo tests compare entire saves before, after and again after
 * redo.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.UI.Tutorial;
using Xunit;
using SceneCamera = Quorvil.Platform.Rendering.Camera;

namespace Quorvil.Game.Tests.World;

/// <summary>A headless house with the house camera, scripted input and the placement controller, as the menu scene wires them.</summary>
internal sealed class PlacementFixture : IDisposable
{
    public readonly WorldFixture World;
    /// <summary>
    /// Events are scheduled by frame number, so they take effect only when the engine ticks to that
    /// frame.
    /// </summary>
    public readonly ScriptedInputSource Input = new();
    public readonly ItemPlacementController Controller;
    public readonly SceneCamera Camera;
    /// <summary>
    /// Keeps controller events as text in the order they fire. Tests clear it just before the step
    /// they examine, because spawning also writes to it.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<string> Tutorial = new();

    /// <summary>The scripted input with the desktop's second (pan) button held or not.</summary>
    public sealed class PanButton(IInputSource inner) : IInputSource
    {
        public bool Held;

        public void Poll(ref InputSnapshot snapshot, int frame)
        {
            // The inner source is polled first so that Held has the last word on the second
            // button, whatever the script put in the snapshot.
            inner.Poll(ref snapshot, frame);
            snapshot.SecondaryHeld = Held;
        }
    }

    public readonly PanButton Pan;
    public readonly EventSystem UiEvents;

    private sealed class TutorialLog(List<string> log) : ITutorialEventSink
    {
        public void SubmitEvent(string name) => log.Add(name);
    }

    /// <summary>
    /// A test may pass its own world, for example one with two houses; the fixture takes it over
    /// and disposes of it.
    /// </summary>
    public PlacementFixture(WorldFixture? world = null)
    {
        World = world ?? new WorldFixture();
        Pan = new PanButton(Input);
        // Pan is installed and not Input itself, but it forwards to Input, so tests still script
        // their presses there.
        InputSystem.Install(World.Engine, Pan);
        UiEvents = EventSystem.Install(World.Engine);
        // Must match the camera's pixel size set below. ScreenOf results serve both interface
        // controls and picks in the world, and with different sizes one point would mean two
        // places.
        UiRegistry.For(World.Engine).ScreenSize = new Vec2(1080, 1920);
        PhysicsWorld.Of(World.Engine);
        World.Player.Inventory ??= new Inventory(World.Catalogue);
        var cameraController = CameraController.Create(World.Engine, new Vec3(1f, 0f, 1f), 4f);
        Camera = cameraController.GetComponent<SceneCamera>()!;
        Camera.PixelWidth = 1080;
        Camera.PixelHeight = 1920;
        // Everything is bound before the Inject calls, so it can be resolved when the controllers
        // receive their dependencies.
        World.Container.BindInstance(Camera);
        World.Container.BindInstance(cameraController);
        World.Container.BindInstance<ITutorialEventSink>(new TutorialLog(Tutorial));
        World.Container.Inject(cameraController);
        Controller = new GameObject(World.Engine, "Placement").AddComponent<ItemPlacementController>();
        World.Container.Inject(Controller);
        // Subscribed before Build and Enable, so events raised while starting up are caught as
        // well.
        Controller.ItemActivated += spawned => Events.Add($"Activated({spawned})");
        Controller.ItemReleased += () => Events.Add("Released");
        Controller.ItemPlaced += () => Events.Add("Placed");
        Controller.ItemRemoved += n => Events.Add($"Removed({n})");
        World.Build();
        Controller.Enable();
    }

    public int Frame => World.Engine.Time.FrameCount;

    public Inventory Inventory => World.Player.Inventory;

    /// <summary>A piece taken from the inventory and spawned, as the edit screen does it.</summary>
    public ItemFacade Spawn(ItemID id)
    {
        // Adds one first so that the pop inside SpawnPopped succeeds even if the player owned
        // none.
        Inventory.AddItem(id);
        return SpawnPopped(id);
    }

    /// <summary>Spawns a piece the test has taken out of the inventory.</summary>
    public ItemFacade SpawnPopped(ItemID id)
    {
        Assert.True(Inventory.PopItem(id));
        Controller.SpawnItem(id);
        // The spawned piece follows the pointer until a click lets it wait in hand; click on the piece itself.
        var item = Controller.ActiveItem!;
        // Aims 0.3 above the base to hit the body of the piece and not the floor around it.
        Tap(item.GetPosition() + new Vec3(0f, 0.3f, 0f));
        return item;
    }

    /// <summary>The screen point where a world point shows.</summary>
    public Vec2 ScreenOf(Vec3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Presses at a world point in the next frame and releases it the frame after.</summary>
    public void Tap(Vec3 world)
    {
        // With the frame count at 10, the press falls on frame 11 and the release on 12, and the
        // two ticks below run exactly those frames. Both screen points are worked out beforehand,
        // from the camera as it stands now.
        int f = Frame + 1;
        Input.Down(f, ScreenOf(world));
        Input.Up(f + 1, ScreenOf(world));
        World.Engine.Tick(WorldFixture.Frame);
        World.Engine.Tick(WorldFixture.Frame);
    }

    /// <summary>Presses at one world point, drags to another over some frames and lets go.</summary>
    public void Drag(Vec3 from, Vec3 to, int frames = 6)
    {
        // The script returns its last frame number, and the loop runs one frame beyond it so that
        // the controller has seen the end of the drag.
        int last = Input.Drag(Frame + 1, ScreenOf(from), ScreenOf(to), frames);
        while (Frame < last + 1) World.Engine.Tick(WorldFixture.Frame);
    }

    /// <summary>
    /// The complete player state as text, so comparing two results covers inventory and houses
    /// together.
    /// </summary>
    public string SaveJson() => SaveFile.ToJson(World.Player);

    public void Dispose() => World.Dispose();
}

public class PlacementControllerTests
{
    private static readonly Vec3 CellTop = new(0f, 0.02f, 0f);

    [Fact]
    public void A_spawn_activates_twice_and_lands_on_the_first_ground_cell_shifted_by_its_footprint()
    {
        using var p = new PlacementFixture();
        // Written out instead of calling Spawn, because Spawn ends with a tap and would take the
        // piece out of the DragObject state checked below.
        p.Inventory.AddItem(WorldItems.Chair);
        p.Inventory.PopItem(WorldItems.Chair);
        p.Controller.SpawnItem(WorldItems.Chair);
        var chair = p.Controller.ActiveItem!;
        Assert.Equal(new[] { "Activated(False)", "Activated(True)" }, p.Events);
        Assert.Equal(ItemPlacementController.State.DragObject, p.Controller.CurrentState);
        Assert.False(chair.IsPlaced);
        Assert.Equal(1, p.Controller.HeldCount(WorldItems.Chair));

        // A second spawn puts the first piece down where it stands.
        p.Events.Clear();
        var sofa = p.Spawn(WorldItems.Sofa);
        // The first chair is put down between the two activations, so a listener hears Placed
        // before the sofa is announced with True.
        Assert.Equal(new[] { "Activated(False)", "Placed", "Activated(True)" }, p.Events);
        Assert.True(chair.IsPlaced);
        var first = p.World.House.GetFirstCell()!.GetPosition();
        Assert.Equal(first + new Vec3(0f, 0f, 1f), sofa.GetPosition());   // its footprint reaches x + 1, so z + 1
        // The chair now stands in the house, so it no longer counts as held.
        Assert.Equal(0, p.Controller.HeldCount(WorldItems.Chair));
    }

    [Fact]
    public void Picking_up_a_second_piece_while_the_first_stands_refused_returns_the_first()
    {
        using var p = new PlacementFixture();
        p.World.Put(WorldItems.Chair, new Vec3i(1, 0, 1));
        p.World.Put(WorldItems.Table, new Vec3i(2, 0, 1));
        var vase = p.Spawn(WorldItems.Vase);            // wants a table; the floor refuses it
        Assert.False(vase.CanBePlaced);
        Assert.Equal(PlacementRefusal.NeedsTableTop, p.Controller.ActiveRefusal);
        // Read while the vase is in hand and therefore already including it. Sending the vase back
        // must leave this number alone; adding one would duplicate the piece.
        int before = p.Inventory.GetItemCount(WorldItems.Vase);
        p.Events.Clear();

        p.Tap(new Vec3(1f, 0.5f, 1f));                  // the chair

        // There is no Placed event: a refused piece goes back to the inventory instead of being
        // put down, and the chair is taken up in the same tap.
        Assert.Equal(new[] { "Activated(False)", "Removed(1)" }, p.Events);
        Assert.False(vase.IsAlive);
        Assert.Equal(before, p.Inventory.GetItemCount(WorldItems.Vase));   // it counted there all along
        Assert.Equal(WorldItems.Chair, p.Controller.ActiveItem!.ActualItemData.Id);
    }

    [Fact]
    public void Tapping_a_table_with_a_vase_takes_the_vase_and_tapping_the_floor_under_the_piece_in_hand_keeps_it()
    {
        using var p = new PlacementFixture();
        p.World.Put(WorldItems.Table, new Vec3i(1, 0, 1));
        var vase = p.World.Put(WorldItems.Vase, new Vec3i(1, 0, 1));

        // Aimed at the height of the table's body, yet the vase is taken, because the top of the
        // stack has to go before what it stands on.
        p.Tap(new Vec3(1f, 0.4f, 1f));
        Assert.Same(vase, p.Controller.ActiveItem);

        // The floor tile of the cell the vase is on: the vase stays in hand without a new activation.
        p.Events.Clear();
        p.World.Engine.Tick(WorldFixture.Frame);
        var floor = p.World.Cell(1, 0, 1).Items[0];
        // Called directly so that the floor tile is certain to be the item named, whatever a ray
        // from the camera would meet first.
        p.Controller.ActivateItem(floor, new Vec3(1f, 0f, 1f));
        Assert.Empty(p.Events);
        Assert.Same(vase, p.Controller.ActiveItem);
    }

    [Fact]
    public void Dragging_a_placed_piece_moves_it_cell_by_cell_and_it_goes_down_where_it_was_let_go()
    {
        using var p = new PlacementFixture();
        var chair = p.Spawn(WorldItems.Chair);
        // Put down first, so the drag has to pick the chair up by itself.
        p.Controller.PlaceActiveObject();
        var at = chair.GetPosition();

        p.Drag(at + CellTop, new Vec3(2f, 0.02f, 1f));

        // Letting go ends the drag but does not put the piece down. It stays active in AwaitInput
        // until PlaceActiveObject enters it into the cell.
        Assert.Equal(new Vec3(2f, 0f, 1f), p.Controller.ActiveItem!.GetPosition());
        Assert.Equal(ItemPlacementController.State.AwaitInput, p.Controller.CurrentState);
        Assert.True(p.Controller.PlaceActiveObject());
        Assert.Contains(p.World.Cell(2, 0, 1).Cell.Items, e => ReferenceEquals(e.Value, chair.ActualItemData));
    }

    [Fact]
    public void A_press_on_a_screen_control_over_furniture_goes_to_the_control_only()
    {
        using var p = new PlacementFixture();
        var chair = p.World.Put(WorldItems.Chair, new Vec3i(1, 0, 1));
        var at = p.ScreenOf(new Vec3(1f, 0.5f, 1f));
        var canvas = UiFactory.CreateCanvas(p.World.Engine);
        // Starts 50 pixels before the chair's screen point on both axes and measures 100 by 100,
        // so the point lies in the middle of the button.
        var panel = canvas.GameObject.CreateUiChild("List", Vec2.Zero, Vec2.Zero, at - new Vec2(50f, 50f), new Vec2(100f, 100f), Vec2.Zero);
        panel.AddComponent<Image>();
        int clicks = 0;
        panel.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Runs a frame with the new control in place before anything is pressed.
        p.World.Engine.Tick(WorldFixture.Frame);

        p.Tap(new Vec3(1f, 0.5f, 1f));

        Assert.Equal(1, clicks);
        Assert.Null(p.Controller.ActiveItem);
        Assert.True(chair.IsPlaced);

        // Without the control the same press picks the chair up.
        canvas.GameObject.SetActive(false);
        p.World.Engine.Tick(WorldFixture.Frame);
        // Repeating the identical press proves that the point does hit the chair, so the earlier
        // result was due to the button.
        p.Tap(new Vec3(1f, 0.5f, 1f));
        Assert.Same(chair, p.Controller.ActiveItem);
    }

    [Fact]
    public void A_pan_drag_moves_the_camera_while_a_piece_is_in_hand_and_leaves_the_piece_alone()
    {
        using var p = new PlacementFixture();
        var chair = p.Spawn(WorldItems.Chair);
        var at = chair.GetPosition();
        var camera = p.Camera.Transform.Position;
        p.Pan.Held = true;
        for (int i = 0; i < 10; i++)
        {
            // Moves the pointer from x = 300 to 390 in ten steps of 10 pixels, one for each frame,
            // without ever scripting a press of the main button.
            p.Input.Move(p.Frame + 1, new Vec2(300f + 10f * i, 500f));
            p.World.Engine.Tick(WorldFixture.Frame);
        }
        p.Pan.Held = false;
        // One more frame with the button up, so that letting go is covered by the checks too.
        p.World.Engine.Tick(WorldFixture.Frame);

        Assert.NotEqual(camera, p.Camera.Transform.Position);
        Assert.Same(chair, p.Controller.ActiveItem);
        Assert.Equal(at, chair.GetPosition());
    }

    [Fact]
    public void Dragging_hovering_and_turning_allocate_nothing_once_warm()
    {
        using var p = new PlacementFixture();
        p.World.Put(WorldItems.Table, new Vec3i(2, 0, 1));
        var sofa = p.Spawn(WorldItems.Sofa);
        var a = sofa.GetPosition();
        var b = new Vec3(1f, 0f, 2f);
        void Sweep(Vec3 from, Vec3 to)
        {
            // Grabs the sofa 0.3 above its base but aims just over the floor at the target. The
            // three extra frames let the release and what follows it run inside the sweep.
            int end = p.Input.Drag(p.Frame + 1, p.ScreenOf(from + new Vec3(0f, 0.3f, 0f)), p.ScreenOf(to + new Vec3(0f, 0.02f, 0f)), 40) + 3;
            while (p.Frame < end) p.World.Engine.Tick(WorldFixture.Frame);
        }
        // Warm every path: drag, hover, glides, turns.
        Sweep(a, b);
        // Brings the sofa back to its start, so that the measured sweep repeats a path already
        // taken.
        Sweep(b, a);
        // Four quarter turns make a full circle, so the sofa covers the same cells when measuring
        // begins.
        for (int i = 0; i < 4; i++) p.Controller.RotateActiveObject();
        p.World.Run(1f);
        p.Tutorial.Capacity = p.Tutorial.Count + 64; // the test's own record of tutorial events must not grow inside the window

        // Counts allocations of this thread only, so tests running in parallel on other threads do
        // not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep(a, b);
        for (int i = 0; i < 8; i++)
        {
            p.Controller.RotateActiveObject();
            p.World.Engine.Tick(WorldFixture.Frame);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the measured sweep really moved the sofa; a drag that missed it could
        // allocate nothing and prove nothing.
        Assert.Equal(b, sofa.GetPosition());
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Turn_put_down_and_return_act_on_the_piece_in_hand_and_a_list_cannot_take_the_piece_in_hand_twice()
    {
        using var p = new PlacementFixture();
        var chair = p.Spawn(WorldItems.Chair);
        float yaw = chair.YawAngle;
        p.Controller.RotateActiveObject();
        // The remainder keeps the angle below a full turn: a chair at 270 would read 0 and not
        // 360.
        Assert.Equal((yaw + 90f) % 360f, chair.YawAngle);
        Assert.Contains("ItemRotated", p.Tutorial);

        // The only chair is in hand (the inventory counts it): a second click on its list entry spawns nothing.
        Assert.Equal(1, p.Inventory.GetItemCount(WorldItems.Chair));
        // The pop succeeds because the chair in hand is still counted. SpawnItem must then refuse
        // and leave the count at 1, or the same chair would be both in hand and spawned.
        Assert.True(p.Inventory.PopItem(WorldItems.Chair));
        p.Controller.SpawnItem(WorldItems.Chair);
        Assert.Same(chair, p.Controller.ActiveItem);
        Assert.Equal(1, p.Inventory.GetItemCount(WorldItems.Chair));

        Assert.True(p.Controller.PlaceActiveObject());
        Assert.True(chair.IsPlaced);
        Assert.False(p.Controller.HasActiveItem);
        // Only now does the count fall, from 1 to 0, because putting the piece down is what takes
        // it out of the inventory.
        Assert.Equal(0, p.Inventory.GetItemCount(WorldItems.Chair));

        var lamp = p.Spawn(WorldItems.Lamp);
        Assert.True(p.Controller.TryGetActiveItem(out var at, out _));
        Assert.Equal(lamp.GetPosition(), at);
        p.Controller.CancelSpawn();
        // The cancelled lamp is checked after one more frame, which gives its removal time to
        // complete.
        p.World.Engine.Tick(WorldFixture.Frame);
        Assert.False(lamp.IsAlive);
        Assert.Equal(1, p.Inventory.GetItemCount(WorldItems.Lamp));
        Assert.Contains("ItemReturned", p.Tutorial);
    }

    /// <summary>
    /// The house holds three pieces in both rows. With a lamp in hand there is an extra Removed(1)
    /// ahead of Released, and the gain is 4 instead of 3.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Removed(1)", "Released", "Removed(3)" }, 4)]
    [InlineData(false, new[] { "Released", "Removed(3)" }, 3)]
    public void Remove_all_reports_the_piece_in_hand_then_the_house(bool inHand, string[] events, int gained)
    {
        using var p = new PlacementFixture();
        p.World.Put(WorldItems.Chair, new Vec3i(1, 0, 1));
        p.World.Put(WorldItems.Sofa, new Vec3i(0, 0, 0));
        p.World.Put(WorldItems.Table, new Vec3i(2, 0, 1));
        if (inHand) p.Spawn(WorldItems.Lamp);
        // Takes off the lamp in hand, which is already counted. If the total reads 5 with the
        // lamp, before is 4 and the expected end is 4 + 4 = 8, so the lamp itself adds nothing new
        // and the three house pieces do.
        int before = TotalPieces(p.Inventory) - (inHand ? 1 : 0);
        p.Events.Clear();

        p.Controller.RemoveAllItems();

        Assert.Equal(events, p.Events.ToArray());
        Assert.Equal(before + gained, TotalPieces(p.Inventory));
        Assert.Contains("ItemReturned", p.Tutorial);
    }

    [Fact]
    public void Remove_all_on_an_empty_house_reports_no_removal_but_still_releases()
    {
        using var p = new PlacementFixture();
        p.Controller.RemoveAllItems();
        // With nothing to remove, no Removed(0) is sent, but listeners still hear Released.
        Assert.Equal(new[] { "Released" }, p.Events);
        // GameStart belongs to setting up the world, so it is left out of the comparison.
        Assert.Equal(new[] { "ItemReturned" }, p.Tutorial.Where(t => t != "GameStart"));
    }

    [Fact]
    public void A_piece_in_hand_is_in_the_saved_inventory_and_a_house_switch_drops_it_without_losing_it()
    {
        // Two houses are needed so that there is another one to switch to.
        using var p = new PlacementFixture(new WorldFixture(TimeOfDay.Day, null, WorldItems.Square("A"), WorldItems.Square("B")));
        var chair = p.World.Put(WorldItems.Chair, new Vec3i(1, 0, 1));
        p.Tap(new Vec3(1f, 0.5f, 1f));
        Assert.Same(chair, p.Controller.ActiveItem);
        Assert.Equal(1, p.Inventory.GetItemCount(WorldItems.Chair));
        // Spaces are stripped so that the match does not depend on how the JSON is laid out.
        Assert.Contains("\"10_0\":{\"Count\":1", p.SaveJson().Replace(" ", ""));

        p.World.Player.CurrentHouseName = "B";
        p.World.House.ShowCurrentPlayerHouse();
        p.World.Engine.Tick(WorldFixture.Frame);

        Assert.Null(p.Controller.ActiveItem);
        Assert.False(chair.IsAlive);
        // Still 1 after the switch: the piece was counted all the time it was in hand, so dropping
        // it must neither add nor take away one.
        Assert.Equal(1, p.Inventory.GetItemCount(WorldItems.Chair));
    }

    /// <summary>
    /// Each name must have a case in the test's switch. A name without one would change nothing and
    /// fail at the check that the save differs.
    /// </summary>
    public static TheoryData<string> UndoPlays => new() { "spawn", "move", "return", "removeAll", "covering", "mixed" };

    [Theory]
    [MemberData(nameof(UndoPlays))]
    public void Undoing_every_edit_leaves_the_save_as_if_nothing_was_done_and_redo_brings_the_edits_back(string play)
    {
        using var p = new PlacementFixture();
        // Pieces in a house came out of the inventory, so the player has entries for them.
        foreach (var id in new[] { WorldItems.Table, WorldItems.Chair })
        {
            p.Inventory.AddItem(id);
            p.Inventory.PopItem(id);
        }
        p.World.Put(WorldItems.Table, new Vec3i(2, 0, 1));
        p.World.Put(WorldItems.Chair, new Vec3i(1, 0, 1));
        // The vase and sofa are stocked before the snapshot because SpawnPopped takes pieces out
        // without adding any.
        p.Inventory.AddItem(WorldItems.Vase);
        p.Inventory.AddItem(WorldItems.Sofa);
        // Taken after all preparation, so it is the exact state that a full undo has to reach.
        string untouched = p.SaveJson();

        switch (play)
        {
            case "spawn": SpawnAndPut(p, WorldItems.Vase, new Vec3i(2, 0, 1)); break;
            case "move": MoveChair(p); break;
            case "return": ReturnChair(p); break;
            case "removeAll": p.Controller.RemoveAllItems(); break;
            case "covering":
                // As the edit screen's list lays them: straight through the house.
                p.World.House.SetFlooring(p.World.Catalogue.GetItemConfig(WorldItems.MarbleFloor));
                p.World.House.SetWalls(p.World.Catalogue.GetItemConfig(WorldItems.BrickWall));
                break;
            case "mixed":
                // The order matters. The vase needs the table at (2, 0, 1), and the sofa at (0, 0,
                // 1) also covers (1, 0, 1), which is free only once MoveChair has taken the chair
                // away. Clearing the house then returns the chair to the inventory, where
                // ReturnLast finds it.
                SpawnAndPut(p, WorldItems.Vase, new Vec3i(2, 0, 1));
                MoveChair(p);
                p.Controller.SetFlooring(p.World.Catalogue.GetItemConfig(WorldItems.MarbleFloor));
                SpawnAndPut(p, WorldItems.Sofa, new Vec3i(0, 0, 1));
                p.Controller.RemoveAllItems();
                ReturnLast(p);
                break;
        }
        string edited = p.SaveJson();
        // Guards against a play that did nothing, for which the undo check below would pass
        // without testing anything.
        Assert.NotEqual(untouched, edited);

        while (p.Controller.CanUndo) p.Controller.Undo();
        // Compared as text, so counts, positions, turns and even the order of entries in the save
        // have to come back as they were.
        Assert.Equal(untouched, p.SaveJson());

        while (p.Controller.CanRedo) p.Controller.Redo();
        Assert.Equal(edited, p.SaveJson());
    }

    [Fact]
    public void Undo_with_a_piece_in_hand_puts_it_back_where_it_was_picked_up()
    {
        using var p = new PlacementFixture();
        p.Inventory.AddItem(WorldItems.Chair);
        p.Inventory.PopItem(WorldItems.Chair);
        p.World.Put(WorldItems.Chair, new Vec3i(1, 0, 1));
        string untouched = p.SaveJson();
        p.Tap(new Vec3(1f, 0.5f, 1f));
        // Moves the chair while it is in hand and never puts it down, so undo has to go by the
        // place it was picked up from and not by where it is now.
        p.Controller.ActiveItem!.SetPosition(new Vec3i(0, 0, 1), true);
        // Undo is offered although no edit has been completed; picking the piece up is enough.
        Assert.True(p.Controller.CanUndo);

        p.Controller.Undo();

        Assert.Null(p.Controller.ActiveItem);
        Assert.Equal(untouched, p.SaveJson());
    }

    /// <summary>
    /// The caller must have the piece in the inventory already. The position is set directly and
    /// not by dragging, so the result does not depend on the camera.
    /// </summary>
    private static void SpawnAndPut(PlacementFixture p, ItemID id, Vec3i at)
    {
        p.SpawnPopped(id);
        p.Controller.ActiveItem!.SetPosition(at, true);
        Assert.True(p.Controller.PlaceActiveObject(), $"{id} at {at}");
    }

    /// <summary>
    /// Expects the chair at (1, 0, 1), where the tap is aimed, and leaves it a quarter turn round
    /// at (0, 0, 2). One play thus changes both position and turn.
    /// </summary>
    private static void MoveChair(PlacementFixture p)
    {
        p.Tap(new Vec3(1f, 0.5f, 1f));
        p.Controller.RotateActiveObject();
        p.Controller.ActiveItem!.SetPosition(new Vec3i(0, 0, 2), true);
        Assert.True(p.Controller.PlaceActiveObject());
    }

    private static void ReturnChair(PlacementFixture p)
    {
        p.Tap(new Vec3(1f, 0.5f, 1f));
        // Stops at once if the tap missed the chair, rather than letting the play go on without a
        // piece to return.
        Assert.NotNull(p.Controller.ActiveItem);
        p.Controller.CancelSpawn();
    }

    // The last edit of a mixed play: after the house was cleared, one piece is put back by hand.
    private static void ReturnLast(PlacementFixture p) => SpawnAndPut(p, WorldItems.Chair, new Vec3i(1, 0, 0));

    /// <summary>
    /// Sums the counts of all entries, so a piece in hand is included; callers that want it left
    /// out have to subtract it.
    /// </summary>
    private static int TotalPieces(Inventory inventory)
    {
        int n = 0;
        foreach (var entry in inventory.OwnedInventoryItems.Values) n += entry.Count;
        return n;
    }
}
