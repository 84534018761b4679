/*
 * Checks the tween extensions for UI rectangles, images and materials by running them on an engine
 * with a canvas. Frames last 1/60 s and the loops run past the durations, so the tests read
 * settled end values.
 */
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.Tweening;

public class TargetTweenTests
{
    [Fact]
    public void Ui_and_material_tweens_reach_their_ends_and_are_found_by_their_target()
    {
        var engine = StandardEngine.Create();
        var canvas = UiFactory.CreateCanvas(engine);
        var go = canvas.GameObject.CreateUiChild("Card");
        var rect = go.RectTransform();
        var image = go.AddComponent<Image>();
        var material = new Material("Sky");

        rect.AnchorMoveTo(new Vec2(100, -50), 0.5f);
        rect.SizeTo(new Vec2(300, 200), 0.5f);
        image.FadeTo(0.25f, 0.5f);
        image.FillTo(0.5f, 0.5f);
        material.ColorTo("_EmissionColor", Rgba.Red, 0.5f);
        // A material is not a scene object, yet its tweens must be found through it like those of
        // a component.
        Assert.True(Tweens.IsTweening(material));

        // 40 frames are about 0.67 s for tweens of 0.5 s.
        for (int i = 0; i < 40; i++) engine.Tick(1f / 60f);

        Assert.Equal(new Vec2(100, -50), rect.AnchoredPosition);
        Assert.Equal(new Vec2(300, 200), rect.SizeDelta);
        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal(0.5f, image.FillAmount, 4);
        Assert.Equal(Rgba.Red, material.GetColor("_EmissionColor"));
        Assert.False(Tweens.IsTweening(material));
    }

    [Fact]
    public void Width_follows_stretched_anchors()
    {
        var engine = StandardEngine.Create();
        var canvas = UiFactory.CreateCanvas(engine);
        var parent = canvas.GameObject.CreateUiChild("Bar", Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(400, 50));
        // Anchored from corner to corner with no extra size, the fill starts as large as its
        // parent, 400 × 50.
        var fill = parent.CreateUiChild("Fill", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero).RectTransform();
        fill.WidthTo(100, 0.2f);
        for (int i = 0; i < 20; i++) engine.Tick(1f / 60f);
        // The tween must reach the resulting width, not just write 100 as the size, which here is
        // added to the parent's 400.
        Assert.Equal(100, fill.Rect.Width, 3);
        Assert.Equal(50, fill.Rect.Height, 3);
    }
}
