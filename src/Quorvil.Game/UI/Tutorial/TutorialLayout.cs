using Quorvil.Platform;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.Tutorial;

/// <summary>The tutorial's steps as loaded at start; shared by every build of the menu scene.</summary>
public sealed class TutorialSteps(IReadOnlyList<TutorialStep> steps)
{
    public IReadOnlyList<TutorialStep> Steps { get; } = steps;
}

/// <summary>
/// The tutorial layer on its own canvas above the popups: the touch blocker, the dimming, the hint
/// bubble and the hand, in that drawing order (a lifted target goes in just under the hand).
/// </summary>
public static class TutorialLayout
{
    public const string CanvasName = "Tutorial Canvas";
    public const int SortOrder = 30;
    public static readonly Vec2 HandSize = new(150, 150);

    public static TutorialManager Build(Engine engine, TutorialSteps steps)
    {
        var canvas = UiFactory.CreateCanvas(engine, CanvasName, SortOrder).GameObject;
        var layer = Stretch(canvas, "Tutorial");

        // Clear but hit: it swallows touches on everything drawn below the tutorial layer.
        var blocker = UiBuild.Fill(layer, "Touch Blocker", new Rgba(0, 0, 0, 0));
        var dim = UiBuild.Fill(layer, "Dimming", Palette.Shade);
        dim.RaycastTarget = false;

        // A teal rim round a cream body, the hint on it.
        var bubble = UiBuild.Box(layer, "Hint Bubble", Vec2.Half, Vec2.Zero, new Vec2(400, 140), Palette.Teal, 38);
        bubble.RaycastTarget = false;
        var body = UiBuild.Fill(bubble.GameObject, "Body", Palette.Cream);
        body.Type = ImageType.Sliced;
        body.CornerRadius = 32;
        body.RaycastTarget = false;
        body.RectTransform.Stretch(new Vec2(6, 6), new Vec2(6, 6));
        var hint = UiBuild.Text(bubble.GameObject, "Hint", "", Vec2.Half, Vec2.Zero, new Vec2(320, 60), 44, Palette.Ink);
        hint.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var hand = Icon(layer, "Hand", "hand", Vec2.Half, Vec2.Zero, HandSize);

        var manager = layer.AddComponent<TutorialManager>();
        manager._steps = new List<TutorialStep>(steps.Steps);
        manager._hint = hint;
        manager._handHelper = hand.RectTransform;
        manager._raycastBlocker = blocker.GameObject;
        manager._darkBackground = dim.GameObject;
        layer.AddComponent<TutorialWindow>()._raycastBlocker = blocker.GameObject;

        blocker.GameObject.SetActive(false);
        dim.GameObject.SetActive(false);
        bubble.GameObject.SetActive(false);
        hand.GameObject.SetActive(false);
        layer.SetActive(false);
        return manager;
    }
}
