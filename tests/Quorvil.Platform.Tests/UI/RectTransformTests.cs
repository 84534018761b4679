/*
 * Checks the arithmetic that turns anchors, pivot, anchored position and size delta into
 * rectangles, and the canvas scale that turns those into screen pixels. Most tests build elements
 * under the fixture's 1080 by 1920 canvas, change one input, and compare the result with numbers
 * that can be worked out by hand. Local rects are measured from the element's pivot in reference
 * units, while world corners are in pixels, so a new screen size changes only the latter. The
 * canvas tests at the end cover the scale factor itself and how a resize reaches several canvases.
 */
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.UI;

public class RectTransformTests
{
    private static Vec2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Size is the anchor span times the parent's size, plus sizeDelta, and the local rect starts
    /// at minus pivot times size. For "top bar" the width is 1080 + 0 and the height 0 + 100, so
    /// with pivot (.5, 1) the rect starts at (-540, -100). Its pivot sits 50 below the top edge, at
    /// y 1870, which puts the bottom at 1770.
    /// </summary>
    public static TheoryData<string, Vec2, Vec2, Vec2, Vec2, Vec2, Rect, Vec2, Vec2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, local rect, world bottom-left, world top-right (canvas 1080 × 1920 at scale 1)
        { "centred", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 50), new Rect(-50, -25, 100, 50), V(490, 935), V(590, 985) },
        { "bottom-left corner", V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), new Rect(0, 0, 100, 50), V(10, 20), V(110, 70) },
        { "top-right corner", V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(200, 100), new Rect(-200, -100, 200, 100), V(870, 1810), V(1070, 1910) },
        { "stretched with insets", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-100, -200), new Rect(-490, -860, 980, 1720), V(50, 100), V(1030, 1820) },
        { "top bar", V(0, 1), V(1, 1), V(.5f, 1), V(0, -50), V(0, 100), new Rect(-540, -100, 1080, 100), V(0, 1770), V(1080, 1870) },
        { "split anchors, off-centre pivot", V(.25f, .5f), V(.75f, .5f), V(0, 0), V(0, 0), V(0, 40), new Rect(0, 0, 540, 40), V(270, 960), V(810, 1000) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_give_the_rect_and_world_corners(string name, Vec2 aMin, Vec2 aMax, Vec2 pivot, Vec2 pos, Vec2 size, Rect rect, Vec2 worldMin, Vec2 worldMax)
    {
        var f = new UiFixture();
        // CreateUiChild takes the pivot last, while the table lists it straight after the anchors.
        // All of these are Vec2, so a mix-up would compile.
        var go = f.Root.CreateUiChild(name, aMin, aMax, pos, size, pivot);
        var rt = go.RectTransform();
        Assert.Equal(rect, rt.Rect);
        Span<Vec3> c = stackalloc Vec3[4];
        // Corners are filled clockwise from the bottom left: bottom left, top left, top right,
        // bottom right.
        rt.GetWorldCorners(c);
        AssertNear(worldMin, c[0]);
        AssertNear(new Vec2(worldMin.X, worldMax.Y), c[1]);
        AssertNear(worldMax, c[2]);
        AssertNear(new Vec2(worldMax.X, worldMin.Y), c[3]);

        // At half the reference resolution the canvas scales by 0.5: the same layout lands on half the pixels.
        UiRegistry.For(f.Engine).ScreenSize = new Vec2(540, 960);
        rt.GetWorldCorners(c);
        AssertNear(worldMin / 2, c[0]);
        AssertNear(worldMax / 2, c[2]);
        // The local rect is in reference units, so the resize must leave it alone.
        Assert.Equal(rect, rt.Rect);
    }

    [Fact]
    public void Nested_elements_follow_their_parent_rect()
    {
        var f = new UiFixture();
        var parent = f.Root.CreateUiChild("panel", V(.5f, .5f), V(.5f, .5f), V(100, 0), V(400, 400));
        var corner = parent.CreateUiChild("corner", V(1, 0), V(1, 0), V(0, 0), V(50, 50), V(0, 0));
        var fill = parent.CreateUiChild("fill", V(0, 0), V(1, 1), V(0, 0), V(-20, -20));
        // The panel's centre is at (640, 960), so it spans x 440 to 840 and y 760 to 1160, and its
        // bottom-right corner is (840, 760). After the resize below it spans 340 to 940 and 860 to
        // 1060, which moves that corner to (940, 860).
        Assert.Equal(new Vec2(840, 760), (Vec2)corner.Transform.Position);
        Assert.Equal(new Vec2(380, 380), fill.RectTransform().Size);

        // Resizing the parent moves the corner element and resizes the stretched one.
        parent.RectTransform().SizeDelta = V(600, 200);
        Assert.Equal(new Vec2(940, 860), (Vec2)corner.Transform.Position);
        Assert.Equal(new Vec2(580, 180), fill.RectTransform().Size);
    }

    [Fact]
    public void Stretch_fills_the_parent_inside_the_insets()
    {
        var f = new UiFixture();
        var parent = f.Root.CreateUiChild("panel", V(0, 0), V(0, 0), V(100, 100), V(400, 300), V(0, 0));
        var rt = parent.CreateUiChild("inner").RectTransform();
        // An off-centre pivot shows that the stretched area depends on the insets alone. The panel
        // starts at (100, 100), so the result starts at (110, 120) and measures 400 - 10 - 30 by
        // 300 - 20 - 40.
        rt.Pivot = V(0.2f, 0.7f);
        rt.Stretch(insetMin: V(10, 20), insetMax: V(30, 40));
        Assert.Equal(new Rect(110, 120, 360, 240), rt.GetWorldRect());
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 300, 300)]   // point anchors: the size delta is the size
    [InlineData(0.25f, 0.75f, 300, 100)] // anchors span 200 of the 400-wide parent
    [InlineData(0f, 1f, 120, -280)]
    public void SetSizeWithCurrentAnchors_keeps_the_anchors(float aMin, float aMax, float size, float expectedDelta)
    {
        var f = new UiFixture();
        var parent = f.Root.CreateUiChild("panel", V(.5f, .5f), V(.5f, .5f), V(0, 0), V(400, 400));
        var rt = parent.CreateUiChild("bar", V(aMin, 0), V(aMax, 1), V(0, 0), V(0, 0)).RectTransform();
        // The delta is the wanted size less the anchor span: 300 - 0.5 × 400 = 100, and 120 - 400
        // = -280 when the anchors span the full width. The height must stay at 400, as only the
        // horizontal axis is set.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size);
        Assert.Equal(size, rt.Rect.Width, 3);
        Assert.Equal(expectedDelta, rt.SizeDelta.X, 3);
        Assert.Equal(new Vec2(aMin, 0), rt.AnchorMin);
        Assert.Equal(400, rt.Rect.Height, 3);
    }

    [Fact]
    public void Setting_local_or_world_position_moves_the_anchored_position()
    {
        var f = new UiFixture();
        var rt = f.Root.CreateUiChild("a", V(0, 0), V(0, 0), V(10, 10), V(100, 100)).RectTransform();
        // Local position counts from the parent's pivot, here the canvas centre (540, 960), while
        // the anchored position counts from the bottom-left anchor: 540 - 500 = 40 and 960 - 900 =
        // 60.
        rt.LocalPosition = new Vec3(-500, -900, 3);
        Assert.Equal(V(40, 60), rt.AnchoredPosition);
        // At scale 1 with the anchor at the screen's origin, world and anchored position are
        // equal. The world z of 0 also replaces the local z of 3 set above.
        rt.Position = new Vec3(200, 300, 0);
        Assert.Equal(V(200, 300), rt.AnchoredPosition);
        Assert.Equal(3 * 0, rt.LocalPosition.Z, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_or_the_layout()
    {
        var f = new UiFixture();
        var a = f.Root.CreateUiChild("a", V(0, 0), V(0, 0), V(100, 100), V(200, 200), V(0, 0));
        var b = f.Root.CreateUiChild("b", V(1, 1), V(1, 1), V(-300, -300), V(300, 300), V(0, 0));
        var item = a.CreateUiChild("item", V(.5f, .5f), V(.5f, .5f), V(0, 0), V(20, 20));
        var world = item.Transform.Position;

        item.Transform.SetParent(b.Transform, worldPositionStays: true);
        Assert.True(Vec3.Approximately(world, item.Transform.Position));
        // b's centre is at (930, 1770); the item stays at (200, 200).
        Assert.Equal(V(-730, -1570), item.RectTransform().AnchoredPosition);

        // Without worldPositionStays the anchored position is kept and the element moves instead:
        // it is now offset from a's centre at (200, 200).
        item.Transform.SetParent(a.Transform, worldPositionStays: false);
        Assert.Equal(V(-730, -1570), item.RectTransform().AnchoredPosition);
        Assert.Equal(new Vec2(200 - 730, 200 - 1570), (Vec2)item.Transform.Position);
    }

    [Fact]
    public void Clones_are_rect_transforms_with_the_same_layout()
    {
        var f = new UiFixture();
        var card = f.Root.CreateUiChild("card", V(0, 1), V(0, 1), V(30, -40), V(250, 300), V(0, 1));
        card.CreateUiChild("icon", V(0, 0), V(1, 1), V(0, 0), V(-10, -10));
        // The copy goes under the same parent as the card, so an equal layout must also give an
        // equal world position. The child is cloned too, and its size is 250 - 10 by 300 - 10.
        var copy = card.Clone(f.Root.Transform);
        var rt = copy.RectTransform();
        Assert.Equal(V(0, 1), rt.AnchorMin);
        Assert.Equal(V(30, -40), rt.AnchoredPosition);
        Assert.Equal(card.Transform.Position, copy.Transform.Position);
        Assert.Equal(new Vec2(240, 290), copy.Transform.GetChild(0).GameObject.RectTransform().Size);
    }

    [Fact]
    public void Inset_from_an_edge_anchors_to_it()
    {
        var f = new UiFixture();
        var parent = f.Root.CreateUiChild("row", V(0, 0), V(0, 0), V(0, 0), V(500, 100), V(0, 0));
        var rt = parent.CreateUiChild("cell").RectTransform();
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, 20, 80);
        // Sets only the vertical axis and keeps the left inset from the call before. In the
        // 100-high row the cell's bottom is at 100 - 10 - 60 = 30.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 60);
        Assert.Equal(new Rect(20, 30, 80, 60), Offset(rt.Rect, (Vec2)rt.LocalPosition));
        // Replaces the left inset on the same axis: the right edge now meets the row's at 500.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, 100);
        Assert.Equal(500, rt.LocalPosition.X + rt.Rect.XMax, 3);
    }

    /// <summary>
    /// Shifts a pivot-based rect by the pivot's local position. The result is in the parent's
    /// coordinates, which start at its bottom-left corner because the row's pivot is (0, 0).
    /// </summary>
    private static Rect Offset(Rect r, Vec2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>
    /// Compares x and y to within 0.001 and ignores z.
    /// </summary>
    private static void AssertNear(Vec2 expected, Vec3 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

public class CanvasTests
{
    /// <summary>
    /// Expand takes the smaller of width / 1080 and height / 1920: for 540 by 1200 that is 0.5
    /// rather than 0.625. In the last case the two ratios are 1.778 and 0.5625; the expected 1 is
    /// their geometric mean, where a plain average would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(540, 960, CanvasScaleMode.Expand, 0.5f)]
    [InlineData(1080, 1920, CanvasScaleMode.Expand, 1f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 0.5625f)]   // landscape: the short side decides, so all 1920 reference units fit
    [InlineData(540, 1200, CanvasScaleMode.Expand, 0.5f)]       // taller than the reference: the width decides
    [InlineData(540, 960, CanvasScaleMode.MatchWidthOrHeight, 0.5f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 1f)]
    public void Scale_factor_follows_the_screen(float w, float h, CanvasScaleMode mode, float expected)
    {
        var f = new UiFixture(w, h);
        f.Canvas.ScaleMode = mode;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        var root = f.Canvas.RectTransform;
        // Whatever the scale, the root covers exactly the screen in pixels. Its local width grows
        // to make up for it: 1920 / 0.5625 is about 3413 reference units.
        Assert.Equal(new Rect(0, 0, w, h), root.GetWorldRect());
        Assert.Equal(w / expected, root.Rect.Width, 2);
    }

    [Fact]
    public void Resizing_the_window_rescales_every_canvas()
    {
        var f = new UiFixture();
        var top = UiFactory.CreateCanvas(f.Engine, "Top", sortOrder: 5);
        // The size is set once on the registry, and both canvases must pick it up. The canvas with
        // sort order 5 is still last in the list afterwards.
        UiRegistry.For(f.Engine).ScreenSize = new Vec2(540, 960);
        Assert.Equal(0.5f, f.Canvas.ScaleFactor);
        Assert.Equal(0.5f, top.ScaleFactor);
        Assert.Same(top, UiRegistry.For(f.Engine).Canvases[^1]);
    }
}
