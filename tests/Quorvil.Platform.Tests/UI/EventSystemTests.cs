/*
 * Checks how pointer input finds its target and what it then sets off: raycasts against
 * overlapping, nested, masked, faded and scaled elements, followed by clicks, drags and button
 * states. The raycast tests ask the event system for the topmost graphic at a point, without
 * running a frame. The dispatch tests script input under frame numbers, play it with f.Frames, and
 * only then read listener counts or a recorder's log, so the script has to be filled before the
 * frames that play it. Each test builds its own UiFixture, so no state passes between them. The
 * final test measures that steady frames of such input allocate nothing.
 */
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Handles presses and drags alike, so a whole gesture can end up on one object. Entries put
    /// the object's name before the event, which shows who received it as well as the order.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}:click");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}:begin");
        public void OnDrag(PointerEventData e) => Log.Add($"{Name}:drag");
        public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}:end");
    }

    private static Vec2 P(float x, float y) => new(x, y);

    [Fact]
    public void Later_siblings_and_children_lie_on_top()
    {
        var f = new UiFixture();
        var back = f.Box("back", 0, 0, 500, 500);
        var front = f.Box("front", 100, 100, 200, 200);
        var child = f.Box("child", 0, 0, 50, 50, parent: back);
        // At (150, 150) back and front overlap, and front wins as the later sibling. (10, 10) lies
        // in back and its child, where the child wins. (400, 50) is right of front, which ends at
        // x 300, so only back is left.
        Assert.Same(front.GetComponent<Image>(), f.Events.Raycast(P(150, 150)));
        Assert.Same(child.GetComponent<Image>(), f.Events.Raycast(P(10, 10)));
        Assert.Same(back.GetComponent<Image>(), f.Events.Raycast(P(400, 50)));
        Assert.Null(f.Events.Raycast(P(600, 600)));
    }

    [Fact]
    public void Plain_objects_under_a_canvas_pass_hits_to_their_ui_children()
    {
        var f = new UiFixture();
        var holder = f.Root.CreateChild("plain holder"); // a plain Transform, no rectangle
        var box = f.Box("box", 0, 0, 100, 100, parent: holder);
        // With no rectangle above it, the box sits at the holder's origin: the canvas centre.
        Assert.Same(box.GetComponent<Image>(), f.Events.Raycast(P(590, 1010)));
        // The draw list has to look through the plain holder as the raycast does: the box is its
        // one item.
        var list = new UiDrawList();
        list.Build(f.Engine);
        Assert.Single(list.Items);
    }

    [Fact]
    public void Canvases_take_hits_by_sort_order()
    {
        var f = new UiFixture();
        var low = f.Box("low", 0, 0, 100, 100);
        var popupCanvas = UiFactory.CreateCanvas(f.Engine, "Popup", sortOrder: 10);
        var popup = f.Box("popup", 0, 0, 100, 100, parent: popupCanvas.GameObject);
        Assert.Same(popup.GetComponent<Image>(), f.Events.Raycast(P(50, 50)));
        // The same point now yields the other box, so a changed sort order must count at once and
        // not only when the canvas is created.
        popupCanvas.SortOrder = -1;
        Assert.Same(low.GetComponent<Image>(), f.Events.Raycast(P(50, 50)));
    }

    /// <summary>
    /// Each action receives the "over" box, whose parent is "holder". The last case needs both
    /// groups: a check that stopped at the nearest one would read 0.5 and still report a hit, while
    /// the 0 above it must exclude the box.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> Excluders => new()
    {
        { "inactive", go => go.SetActive(false) },
        { "not a raycast target", go => go.GetComponent<Image>()!.RaycastTarget = false },
        { "graphic disabled", go => go.GetComponent<Image>()!.Enabled = false },
        { "group alpha 0", go => go.AddComponent<CanvasGroup>().Alpha = 0 },
        { "group does not block", go => go.AddComponent<CanvasGroup>().BlocksRaycasts = false },
        { "parent group alpha 0 with a half-alpha group below", go =>
            {
                go.AddComponent<CanvasGroup>().Alpha = 0.5f;
                go.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
            } },
    };

    [Theory]
    [MemberData(nameof(Excluders))]
    public void Excluded_elements_let_hits_through(string why, Action<GameObject> exclude)
    {
        var f = new UiFixture();
        var under = f.Box("under", 0, 0, 500, 500);
        // Without an image the holder takes no hits itself, so once "over" is excluded the ray
        // reaches "under". It also gives the last excluder a parent that can be faded without
        // touching "under".
        var holder = f.Box("holder", 0, 0, 500, 500, image: false);
        var over = f.Box("over", 100, 100, 100, 100, parent: holder);
        // Proves that "over" is hit beforehand; otherwise a box that was never hit would pass
        // every case.
        Assert.Same(over.GetComponent<Image>(), f.Events.Raycast(P(150, 150)));
        exclude(over);
        // Assert.Same takes no message, so the references are compared by hand to let a failure
        // name its case.
        Assert.True(ReferenceEquals(under.GetComponent<Image>(), f.Events.Raycast(P(150, 150))), why);
    }

    [Fact]
    public void A_transparent_colour_still_blocks_but_a_faded_group_above_half_does_too()
    {
        var f = new UiFixture();
        f.Box("under", 0, 0, 500, 500);
        var blocker = f.Box("blocker", 0, 0, 500, 500);
        // The image's own colour has no say in hit testing, even when fully clear. Group alpha
        // does, but only at 0: the 0.01 set below still blocks, while the 0 in Excluders lets the
        // hit through.
        blocker.GetComponent<Image>()!.Color = Rgba.Clear;
        Assert.Same(blocker.GetComponent<Image>(), f.Events.Raycast(P(10, 10)));
        blocker.AddComponent<CanvasGroup>().Alpha = 0.01f;
        Assert.Same(blocker.GetComponent<Image>(), f.Events.Raycast(P(10, 10)));
    }

    [Fact]
    public void Masks_clip_hits_to_the_viewport()
    {
        var f = new UiFixture();
        var under = f.Box("under", 0, 0, 1000, 1000);
        var viewport = f.Box("viewport", 100, 100, 200, 200, image: false);
        viewport.AddComponent<RectMask>();
        // The content starts 100 left of the viewport and so covers x 0 to 800, while the mask
        // leaves only 100 to 300 open. The points at x 50 and 500 are inside the content but
        // outside the mask, so a miss there can only come from clipping.
        var content = f.Box("content", -100, 0, 800, 200, parent: viewport);
        Assert.Same(content.GetComponent<Image>(), f.Events.Raycast(P(150, 150)));
        Assert.Same(under.GetComponent<Image>(), f.Events.Raycast(P(50, 150)));   // left of the viewport
        Assert.Same(under.GetComponent<Image>(), f.Events.Raycast(P(500, 150)));  // right of it
        viewport.GetComponent<RectMask>()!.Enabled = false;
        Assert.Same(content.GetComponent<Image>(), f.Events.Raycast(P(500, 150)));
    }

    [Fact]
    public void Hits_follow_the_canvas_scale()
    {
        // Half the reference size gives a scale of 0.5, so the box covers pixels 50 to 100. The
        // point (150, 150) would be inside the unscaled box, and its miss shows that the scale is
        // applied.
        var f = new UiFixture(540, 960);
        var box = f.Box("box", 100, 100, 100, 100);
        Assert.Same(box.GetComponent<Image>(), f.Events.Raycast(P(75, 75)));
        Assert.Null(f.Events.Raycast(P(150, 150)));
    }

    [Fact]
    public void A_button_blocks_what_lies_under_it_and_a_disabled_one_blocks_without_clicking()
    {
        var f = new UiFixture();
        var panel = f.Box("panel", 0, 0, 1000, 1000);
        var panelClicks = 0;
        panel.AddComponent<Button>().OnClick.AddListener(() => panelClicks++);
        var buttonObject = f.Box("button", 100, 100, 200, 100);
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The caption covers the whole button, so the tap falls within both, and the click still
        // has to arrive at the button.
        f.CreateLabel(buttonObject);

        // Script frames are absolute, so a later gesture is placed relative to the current frame.
        // Three frames are enough for the press, the release and the click.
        f.Script.Tap(f.Frame + 1, P(150, 150));
        f.Frames(3);
        Assert.Equal((1, 0), (clicks, panelClicks));
        Assert.True(f.Events.IsPointerOverControl());

        button.Interactable = false;
        f.Script.Tap(f.Frame + 1, P(150, 150));
        f.Frames(3);
        Assert.Equal((1, 0), (clicks, panelClicks));
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(button.Colors.Disabled, buttonObject.GetComponent<Image>()!.TintColor);
        // A click made from code is refused as well, and the count of 1 checked at the end
        // confirms that no listener ran.
        Assert.False(button.Click());

        // This point is outside the button, so the panel gets its click. That shows the panel was
        // able to react all along, and its earlier zeros came from the button blocking it.
        f.Script.Tap(f.Frame + 1, P(900, 900));
        f.Frames(3);
        Assert.Equal((1, 1), (clicks, panelClicks));
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_its_buttons()
    {
        var f = new UiFixture();
        var window = f.Box("window", 0, 0, 500, 500, image: false);
        var group = window.AddComponent<CanvasGroup>();
        var button = f.Box("ok", 0, 0, 100, 100, parent: window).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button's own Interactable is left alone; the group on its parent is enough to
        // disable it.
        group.Interactable = false;
        f.Script.Tap(1, P(50, 50));
        f.Frames(3);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        group.Interactable = true;
        f.Frames(1);
        Assert.Equal(SelectionState.Highlighted, button.State); // the pointer rests on it
    }

    [Theory]
    [InlineData(5f, "item:down item:up item:click")]                      // under the threshold: a click
    [InlineData(40f, "item:down item:up list:begin list:drag list:drag list:end")] // a drag: the press lets go, no click
    public void Click_or_drag_by_the_threshold(float distance, string expected)
    {
        var f = new UiFixture();
        var list = f.Box("list", 0, 0, 1000, 300);
        var listRecorder = list.AddComponent<Recorder>();
        var item = f.Box("item", 100, 100, 100, 100, parent: list);
        var itemRecorder = item.AddComponent<IPointerOnlyRecorder>();
        // Both recorders write to one list, so the log gives a single order across the two
        // objects.
        itemRecorder.Log = listRecorder.Log;
        f.Events.DragThreshold = 10;
        // The item has no drag handler, so the drag goes to the list around it. Moving 40 passes
        // the threshold of 10: the item gets its up before the list's begin, and loses its click.
        // Moving 5 starts no drag, and the list hears nothing because the item took the press.
        f.Script.Drag(1, P(150, 150), P(150 + distance, 150), frames: 2);
        f.Frames(5);
        Assert.Equal(expected, string.Join(" ", listRecorder.Log));
    }

    /// <summary>
    /// Leaves out the drag interfaces on purpose: with them, the item would take the drag itself
    /// and it would not bubble to the list.
    /// </summary>
    private sealed class IPointerOnlyRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}:click");
    }

    [Fact]
    public void Drag_events_come_in_order_and_bubble_from_children()
    {
        var f = new UiFixture();
        var entry = f.Box("entry", 0, 0, 300, 300);
        var r = entry.AddComponent<Recorder>();
        f.Box("icon", 50, 50, 100, 100, parent: entry); // hit, but handles nothing: events bubble to the entry
        f.Script.Drag(1, P(100, 100), P(200, 100), frames: 4);
        f.Frames(7);
        // Here one object holds both the press and the drag, so its up waits for the release and
        // comes just before the end. The four drag frames give four drag entries, and there is no
        // click.
        Assert.Equal(new[] { "entry:down", "entry:begin", "entry:drag", "entry:drag", "entry:drag", "entry:drag", "entry:up", "entry:end" }, r.Log);
    }

    [Fact]
    public void Releasing_elsewhere_does_not_click()
    {
        var f = new UiFixture();
        var a = f.Box("a", 0, 0, 100, 100).AddComponent<Recorder>();
        f.Box("b", 500, 0, 100, 100);
        // The release happens over b, yet the up goes to a, which took the press. A click would
        // need both on the same object.
        f.Script.Down(1, P(50, 50)).Move(2, P(550, 50)).Up(3, P(550, 50));
        f.Frames(4);
        Assert.DoesNotContain("a:click", a.Log);
        Assert.Contains("a:up", a.Log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        var f = new UiFixture();
        var b = f.Box("b", 0, 0, 100, 100).AddComponent<Button>();
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        int second = 0;
        // Added after the throwing listener, so it counts only if the exception is caught per
        // listener and not around the whole click.
        b.OnClick.AddListener(() => second++);
        f.Script.Tap(1, P(10, 10));
        f.Frames(3);
        Assert.Equal(1, second);
        Assert.Contains(((Quorvil.Platform.Logging.CaptureLog)f.Engine.Log).Entries, e => e.Message.Contains("b (Button)", StringComparison.Ordinal));
    }
}

internal static class UiFixtureLabels
{
    /// <summary>
    /// Stretch without insets makes the label fill its parent, whatever size that has.
    /// </summary>
    public static Label CreateLabel(this UiFixture f, GameObject parent)
    {
        var go = parent.CreateUiChild("caption");
        go.RectTransform().Stretch();
        var l = go.AddComponent<Label>();
        l.Text = "OK";
        return l;
    }
}

public class EventSystemAllocationTests
{
    [Fact]
    public void Frames_of_hit_tests_and_dispatch_allocate_nothing()
    {
        var f = new UiFixture();
        var view = f.Box("view", 0, 0, 1080, 400);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = f.Box("content", 0, 0, 3000, 400, parent: view);
        scroll.Content = content.RectTransform();
        // Buttons are 60 wide at a pitch of 70, so the last spans 2730 to 2790 and all 40 fit in
        // the 3000-wide content.
        for (int i = 0; i < 40; i++) f.Box($"b{i}", i * 70, 10, 60, 60, parent: content).AddComponent<Button>().OnClick.AddListener(() => { });
        for (int frame = 1; frame < 1000; frame += 40) // input through every measured stretch
        {
            // Starts at y 200, above the buttons' band of 10 to 70, so the drag begins on the
            // content. The tap 20 frames later is at y 40, within that band.
            f.Script.Drag(frame, new Vec2(500, 200), new Vec2(100, 200), frames: 10);
            f.Script.Tap(frame + 20, new Vec2(35, 40));
        }
        f.Frames(100); // warm up every path
        // 250 frames span six full rounds of 40, so the measured stretch holds both drags and
        // taps.
        Assert.Equal(0, SteadyAllocation.Least(() => f.Frames(250)));
    }
}
