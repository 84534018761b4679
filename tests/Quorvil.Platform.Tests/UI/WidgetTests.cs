/*
 * Exercises layout groups, size fitters, sliders, scroll views, buttons, toggles and the draw list
 * against a real engine built by UiFixture. Each layout test builds a small tree, triggers a
 * rebuild or a frame, and compares rectangles worked out by hand; the canvas has one pixel per
 * unit, so these are also screen positions. Pointer tests queue events by frame number and then
 * tick far enough for them to play out. The scroll tests share ScrollView, whose sizes set the
 * numbers they expect. Text widths rest on the approximate measurer: at font size 40, 20 per
 * character, 12 per space and 48 per line.
 */
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.UI;

public class WidgetTests
{
    private static Vec2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Gives a world position, so it equals the offset inside the parent just because the rows
    /// tested here start at x = 0.
    /// </summary>
    private static float LeftOf(GameObject go) => go.RectTransform().GetWorldRect().XMin;

    [Theory]
    // alignment, control width, force expand, expected left edges of three 100-wide children in a 500-wide row with padding 10 and spacing 20
    [InlineData(TextAlignment.UpperLeft, false, false, new float[] { 10, 130, 250 })]
    [InlineData(TextAlignment.MiddleCenter, false, false, new float[] { 80, 200, 320 })]
    [InlineData(TextAlignment.UpperRight, false, false, new float[] { 150, 270, 390 })]
    [InlineData(TextAlignment.UpperLeft, true, true, new float[] { 10, 176.67f, 343.33f })] // each child takes a third of 440
    public void Horizontal_layout_places_children_in_a_row(TextAlignment alignment, bool control, bool expand, float[] lefts)
    {
        // The children and gaps take 3 × 100 + 2 × 20 = 340 of the 480 inside the padding.
        // Centred, the row starts at 10 + 140 / 2 = 80; aligned right, at 500 - 10 - 340 = 150.
        // With expansion each child is 440 / 3 = 146.67 wide, so the second starts at 10 + 146.67
        // + 20 = 176.67.
        var f = new UiFixture();
        var row = f.Box("row", 0, 0, 500, 100);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 20;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = control;
        group.ChildForceExpandWidth = expand;
        group.ChildForceExpandHeight = false;
        var children = Enumerable.Range(0, 3).Select(i => f.Box($"c{i}", 0, 0, 100, 40, parent: row)).ToList();
        // The badge opts out of layout: it must stay at 7 and take no share of the width or
        // spacing, or the expected left edges would shift.
        var ignored = f.Box("badge", 7, 7, 10, 10, parent: row);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        group.ForceRebuild();
        group.ForceRebuild(); // a second pass changes nothing: sizes it set do not feed back
        Assert.Equal(lefts, children.Select(c => MathF.Round(LeftOf(c), 2)).ToArray());
        Assert.Equal(7, LeftOf(ignored));
        // Y grows upwards. The upper alignments put the top at 100 - 5 = 95; centred, a child 40
        // tall in a row 100 high reaches 50 + 20 = 70.
        float top = children[0].RectTransform().GetWorldRect().YMax;
        Assert.Equal(alignment == TextAlignment.MiddleCenter ? 70 : 95, top, 2);
    }

    [Fact]
    public void A_rebuild_lays_out_a_price_label_that_grew()
    {
        var f = new UiFixture();
        var button = f.Box("buy", 0, 0, 400, 100);
        var group = button.AddComponent<HorizontalLayoutGroup>();
        // The group sets the widths itself here, so the label's preferred width, 3 × 20 = 60 for
        // "100", becomes the width of its rectangle.
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        var icon = f.Box("coin", 0, 0, 60, 60, parent: button);
        icon.AddComponent<LayoutElement>().PreferredWidth = 60;
        var price = button.CreateUiChild("price");
        var label = price.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "100";
        group.ForceRebuild();
        Assert.Equal(60, price.RectTransform().Rect.Width, 2);
        label.Text = "1,000";
        // The group is not rebuilt by name; the engine-wide pass has to reach it. Five characters
        // make the label 100 wide, and it stays at 60 + 10 = 70 because the coin before it has not
        // changed.
        LayoutUtility.ForceRebuildAll(f.Engine);
        Assert.Equal(100, price.RectTransform().Rect.Width, 2);
        Assert.Equal(70, LeftOf(price), 2);
    }

    [Fact]
    public void Rebuilding_a_group_fits_its_children_first()
    {
        var f = new UiFixture();
        var row = f.Box("row", 0, 0, 600, 100);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        var price = row.CreateUiChild("price");
        var label = price.AddComponent<Label>();
        label.FontSize = 40;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The group does not control widths in this test, so the label's width comes from its own
        // fitter. That has to run before the group places the coin: 5 × 20 = 100 plus the spacing
        // of 10 gives 110, whereas a stale width would put the coin elsewhere.
        price.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var coin = f.Box("coin", 0, 0, 50, 50, parent: row);
        label.Text = "12345";
        group.ForceRebuild();
        Assert.Equal(100, price.RectTransform().Rect.Width, 2);
        Assert.Equal(110, LeftOf(coin), 2);
    }

    [Fact]
    public void A_size_fitter_sizes_the_hint_from_its_text_and_the_frame_keeps_it_current()
    {
        var f = new UiFixture();
        var hint = f.Root.CreateUiChild("hint");
        var label = hint.AddComponent<Label>();
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.FontSize = 40;
        var fitter = hint.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        label.Text = "Tap here";
        LayoutUtility.ForceRebuildAll(f.Engine);
        Assert.Equal(new Vec2(7 * 20 + 12, 48), hint.RectTransform().Size);
        label.Text = "Tap";
        // No rebuild is asked for after the text changes; an ordinary frame has to bring the size
        // to 3 × 20 = 60.
        f.Frames(1);
        Assert.Equal(new Vec2(60, 48), hint.RectTransform().Size);
    }

    [Fact]
    public void Slider_fills_by_its_value_and_clamps_to_the_range()
    {
        var f = new UiFixture();
        var go = f.Box("progress", 0, 0, 400, 20);
        var fill = go.CreateUiChild("fill").RectTransform();
        fill.SetLayout(Vec2.Zero, Vec2.One, Vec2.Half, Vec2.Zero, Vec2.Zero);
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // 4 of 10 fills 0.4 of the 400 wide track, which is 160.
        slider.Value = 4;
        Assert.Equal(160, fill.Rect.Width, 3);
        slider.Value = 25;
        Assert.Equal(10, slider.Value);
        // NaN is ignored: the value stays at 10 and no event is raised, which the list checked
        // below confirms.
        slider.Value = float.NaN;
        Assert.Equal(10, slider.Value);
        // Lowering the maximum pulls the value down with it and raises an event, and the fill is
        // full again at 5 of 5.
        slider.MaxValue = 5;
        Assert.Equal(5, slider.Value);
        Assert.Equal(400, fill.Rect.Width, 3);
        slider.SetValueWithoutNotify(0);
        Assert.Equal(new float[] { 4, 10, 5 }, seen);

        // Pressing three quarters along sets the value there.
        f.Script.Tap(1, P(300, 10));
        f.Frames(2);
        Assert.Equal(3.75f, slider.Value, 3);
        slider.Interactable = false;
        f.Script.Tap(f.Frame + 1, P(40, 10));
        f.Frames(2);
        Assert.Equal(3.75f, slider.Value, 3);
    }

    [Fact]
    public void Dragging_a_slider_handle_keeps_the_grabbed_point_under_the_finger()
    {
        var f = new UiFixture();
        var go = f.Box("volume", 0, 0, 400, 40);
        var handle = go.CreateUiChild("handle", Vec2.Zero, new Vec2(0, 1), Vec2.Zero, new Vec2(40, 0));
        handle.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.HandleRect = handle.RectTransform();
        slider.Value = 0.5f;                                    // handle centred at x = 200, spanning 180..220
        f.Script.Drag(1, P(210, 20), P(250, 20), frames: 4);     // taken 10 to the right of its centre
        f.Frames(1);
        Assert.Equal(0.5f, slider.Value, 3);                     // pressing the handle does not jump
        // The pointer ends at 250, and less the 10 it was off centre the handle sits at 240, so
        // 240 / 400 = 0.6. Without that offset the result would be 0.625.
        f.Frames(5);
        Assert.Equal(0.6f, slider.Value, 3);                     // moved 40 of 400
    }

    [Fact]
    public void Filled_images_keep_the_amount_in_range()
    {
        var image = new Image { Type = ImageType.Filled, FillAmount = 1.7f };
        Assert.Equal(1, image.FillAmount);
        // NaN becomes 0 here, unlike the slider, which keeps its last value.
        image.FillAmount = float.NaN;
        Assert.Equal(0, image.FillAmount);
        image.FillAmount = 0.42f;
        Assert.Equal(0.42f, image.FillAmount);
    }

    /// <summary>
    /// Builds a view 400 wide, on screen from x 100 to 500, over content 1200 wide. The content can
    /// therefore travel 800, with its X running from 0 at the start to -800 at the end. Inertia is
    /// off so that a drag ends at an exact position; a test that wants gliding turns it on.
    /// </summary>
    private static (UiFixture f, ScrollRect scroll, RectTransform content) ScrollView()
    {
        var f = new UiFixture();
        var view = f.Box("view", 100, 100, 400, 200);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Inertia = false;
        var content = view.CreateUiChild("content", new Vec2(0, 0), new Vec2(0, 1), Vec2.Zero, new Vec2(1200, 0), new Vec2(0, 0.5f)).RectTransform();
        content.GameObject.AddComponent<Image>();
        scroll.Content = content;
        return (f, scroll, content);
    }

    [Fact]
    public void Scroll_view_positions_and_a_horizontal_bar_attached_and_detached()
    {
        var (f, scroll, content) = ScrollView();
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 3);
        scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(-800, content.AnchoredPosition.X, 2);

        var barObject = f.Box("bar", 100, 80, 400, 20);
        var handle = barObject.CreateUiChild("handle").RectTransform();
        var bar = barObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        // Attaching pushes the view's state into the bar: its position, 1, and its visible share,
        // 400 / 1200. From then on a change to the bar moves the content, 0.5 giving -400.
        scroll.HorizontalScrollbar = bar;
        Assert.Equal(1, bar.Value, 3);
        Assert.Equal(1f / 3, bar.Size, 3);
        bar.Value = 0.5f;
        Assert.Equal(-400, content.AnchoredPosition.X, 2);

        // Detaching must cut both directions: the bar no longer moves the content, and the content
        // no longer moves the bar.
        scroll.HorizontalScrollbar = null;
        bar.Value = 0;
        Assert.Equal(-400, content.AnchoredPosition.X, 2);
        scroll.HorizontalNormalizedPosition = 0.25f;
        Assert.Equal(0, bar.Value, 3);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_its_edges()
    {
        var (f, scroll, content) = ScrollView();
        // The pointer travels 200 but the content only 150, because the first 50 is spent getting
        // past the drag threshold.
        f.Script.Drag(1, P(400, 200), P(200, 200), frames: 4);
        f.Frames(6);
        // The content follows the finger from where the drag began (past the threshold), so it never jumps.
        Assert.Equal(-150, content.AnchoredPosition.X, 2);
        f.Script.Drag(f.Frame + 1, P(200, 200), P(450, 200), frames: 5);
        f.Frames(7);
        Assert.Equal(0, content.AnchoredPosition.X, 2);   // clamped at the left edge
        // The pointer goes far off the screen on purpose, so the drag asks for much more than the
        // 800 there is.
        f.Script.Drag(f.Frame + 1, P(450, 200), P(-2000, 200), frames: 5);
        f.Frames(7);
        Assert.Equal(-800, content.AnchoredPosition.X, 2); // and at the right edge
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void A_flicked_view_glides_on_and_stops()
    {
        var (f, scroll, content) = ScrollView();
        scroll.Inertia = true;
        f.Script.Drag(1, P(450, 200), P(250, 200), frames: 4);
        f.Frames(6);
        float released = content.AnchoredPosition.X;
        f.Frames(10);
        float gliding = content.AnchoredPosition.X;
        Assert.True(gliding < released - 20, $"still gliding left: {released} → {gliding}");
        // 600 frames are ten seconds at 1/60 each. The velocity must be exactly zero by then, not
        // merely small, and the content must not have gone past its end or back beyond the release
        // point.
        f.Frames(600);
        Assert.Equal(Vec2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.X, -800, released);
    }

    [Fact]
    public void Dragging_the_bar_handle_scrolls_the_view()
    {
        var (f, scroll, content) = ScrollView();
        var track = f.Box("bar", 100, 50, 400, 20);
        var handle = track.CreateUiChild("handle");
        handle.AddComponent<Image>();
        var bar = track.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform();
        scroll.HorizontalScrollbar = bar;                 // a third of the track: 0..133 on the screen's 100..233
        // The handle is 133.33 wide, which leaves 266.67 of track to move in. Dragging by 133.33
        // is half of that, so the bar reads 0.5 and the content sits at half of -800.
        f.Script.Drag(1, P(150, 60), P(150 + 133.33f, 60), frames: 4);
        f.Frames(6);
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(-400, content.AnchoredPosition.X, 0);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var (f, scroll, content) = ScrollView();
        // The first wheel event comes with the pointer inside the view, the second after it has
        // moved outside.
        f.Script.Move(1, P(300, 200)).Wheel(2, -2).Move(3, P(900, 900)).Wheel(4, -2);
        f.Frames(4);
        Assert.Equal(100, -content.AnchoredPosition.X, 2); // 2 steps down × 50 move a horizontal-only view towards its end; the wheel elsewhere does nothing
    }

    [Fact]
    public void Buttons_tint_their_image_when_hovered_pressed_and_left()
    {
        var f = new UiFixture();
        var go = f.Box("play", 0, 0, 100, 100);
        var image = go.GetComponent<Image>()!;
        image.Color = new Rgba(1, 0, 0, 1);
        var button = go.AddComponent<Button>();
        var states = new List<SelectionState>();
        f.Script.Move(1, P(500, 500)).Move(2, P(50, 50)).Down(3, P(50, 50)).Move(4, P(500, 500)).Move(5, P(50, 50)).Up(6, P(50, 50)).Move(7, P(500, 500));
        // Each event has its own frame, so the state is sampled after each one. Leaving while held
        // drops to Normal, and coming back shows Pressed again with no new press; the release over
        // the button leaves it Highlighted.
        for (int i = 0; i < 7; i++) { f.Frames(1); states.Add(button.State); }
        Assert.Equal(new[]
        {
            SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Normal,
            SelectionState.Pressed, SelectionState.Highlighted, SelectionState.Normal,
        }, states);
        Assert.Equal(new Rgba(1, 0, 0, 1), image.Color); // the game's colour is kept; the tint is separate
        // Disabling the button has to put the tint back to white, or the image would keep the look
        // of its last state.
        button.Enabled = false;
        Assert.Equal(Rgba.White, image.TintColor);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        var f = new UiFixture();
        var go = f.Box("sound", 0, 0, 100, 100);
        var mark = f.Box("mark", 0, 0, 50, 50, parent: go).GetComponent<Image>()!;
        // The mark covers the point tapped below, so it is taken out of hit testing to let the tap
        // reach the toggle's own image.
        mark.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        // Sets the starting state silently, so the list holds just the two taps: on, then off with
        // the mark hidden.
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        f.Script.Tap(1, P(10, 10));
        f.Script.Tap(4, P(10, 10));
        f.Frames(5);
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(mark.Enabled);
    }

    [Fact]
    public void Draw_list_follows_hierarchy_order_with_group_alpha_and_clips()
    {
        var f = new UiFixture();
        // The box on this canvas is created before the window, yet it must be drawn last, since
        // this canvas comes after the fixture's.
        var top = UiFactory.CreateCanvas(f.Engine, "Top", 3);
        f.Box("top-box", 0, 0, 10, 10, parent: top.GameObject);
        var window = f.Box("window", 0, 0, 500, 500);
        window.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var view = f.Box("view", 100, 100, 100, 100, parent: window);
        view.AddComponent<RectMask>();
        var inner = f.Box("inner", 0, 0, 50, 50, parent: view);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // A group with alpha 0 keeps its box out of the list altogether, so no invisible item is
        // drawn.
        f.Box("hidden", 0, 0, 50, 50, parent: window).AddComponent<CanvasGroup>().Alpha = 0;

        var list = new UiDrawList();
        list.Build(f.Engine);
        Assert.Equal(new[] { "window", "view", "inner", "top-box" }, list.Items.Select(i => i.Graphic.Name).ToArray());
        var innerItem = list.Items[2];
        // Nested group alphas multiply: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, innerItem.Color.A, 4);
        Assert.True(innerItem.HasClip);
        Assert.Equal(new Rect(100, 100, 100, 100), innerItem.Clip);
        // A mask clips what is below it, not the image on its own object.
        Assert.False(list.Items[1].HasClip);
    }
}
