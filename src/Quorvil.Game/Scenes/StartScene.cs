/*
 * Builds the objects of the start scene in stages, as an iterator that yields a rising progress
 * fraction after each one. Build makes the camera, the game manager and analytics first, then the
 * loading card, whose bar and labels it hands to an AsyncSceneLoader. It ends with
 * BuildConnectionOverlay, which makes a hidden full-screen notice and gives it to a
 * ConnectionChecker. Nothing is created until the caller enumerates the result, and a caller that
 * stops early leaves the later stages unbuilt.
 */
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Scenes;
using Quorvil.Platform.UI;

namespace Quorvil.Scenes;

/// <summary>The start scene: the game manager, the loading screen, the connection watcher and analytics.</summary>
public static class StartScene
{
    public static IEnumerable<float> Build(SceneBuildContext context)
    {
        var engine = context.Engine;

        var cameraObject = new GameObject(engine, "Loading Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Palette.Sky;
        // A zero mask selects no layer, so this camera contributes only its clear colour.
        camera.CullingMask = 0;

        new GameObject(engine, "GameManager").AddComponent<GameManager>();
        new GameObject(engine, "Analytics").AddComponent<AnalyticsBootstrap>();
        yield return 0.3f;

        var canvas = UiFactory.CreateCanvas(engine, "Loading Canvas", sortOrder: 10);
        var root = canvas.GameObject;
        UiBuild.Fill(root, "Background", Palette.Sky);
        var card = UiBuild.Box(root, "Card", Vec2.Half, new Vec2(0, 60), new Vec2(860, 620), Palette.Cream, cornerRadius: 56);
        UiBuild.Text(card.GameObject, "Title", "Quorvil Homes", new Vec2(0.5f, 1f), new Vec2(0, -150), new Vec2(780, 140), 96, Palette.Ink);
        UiBuild.Text(card.GameObject, "Subtitle", "furnish your little house", new Vec2(0.5f, 1f), new Vec2(0, -250), new Vec2(780, 70), 44, Palette.InkSoft);

        var barBack = UiBuild.Box(card.GameObject, "Progress Back", new Vec2(0.5f, 0f), new Vec2(0, 210), new Vec2(700, 56), Palette.Sand, cornerRadius: 28);
        var fill = UiBuild.Box(barBack.GameObject, "Progress Fill", Vec2.Half, Vec2.Zero, new Vec2(700, 56), Palette.Teal, cornerRadius: 28);
        // The fill has the same size as its back, so progress shows through FillAmount alone: 0 is
        // an empty bar, 1 covers all 700 units.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var loadingText = UiBuild.Text(card.GameObject, "Loading Text", "", new Vec2(0.5f, 0f), new Vec2(0, 110), new Vec2(700, 70), 44, Palette.Ink);
        var version = UiBuild.Text(root, "Version", "", new Vec2(1f, 0f), new Vec2(-150, 60), new Vec2(260, 60), 34, Palette.Ink, TextAlignment.MiddleRight);

        var loader = root.AddComponent<AsyncSceneLoader>();
        loader._progressBar = fill;
        loader._loadingText = loadingText;
        loader._version = version;
        yield return 0.7f;

        BuildConnectionOverlay(engine);
        yield return 1f;
    }

    private static void BuildConnectionOverlay(Platform.Runtime.Engine engine)
    {
        // Sorts above the loading canvas (100 against 10), so the shade covers the loading card.
        var canvas = UiFactory.CreateCanvas(engine, "Connection Canvas", sortOrder: 100);
        var root = canvas.GameObject;
        var overlay = root.CreateUiChild("Connection Overlay", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        overlay.AddComponent<Image>().Color = Palette.Shade;
        var indicator = overlay.CreateUiChild("Indicator", Vec2.Half, Vec2.Half, new Vec2(0, 80), new Vec2(200, 200));
        // A ring of dots that fade around the circle, so the spin is visible.
        for (int i = 0; i < 8; i++)
        {
            // Eight dots 45 degrees apart; sine on x and cosine on y put dot 0 at the top (0, 80)
            // and dot 2 at the right (80, 0). Opacity climbs from 0.3 at dot 0 to 1 at dot 7.
            float angle = i * MathF.PI / 4f;
            var dot = UiBuild.Box(indicator, "Dot " + i, Vec2.Half, new Vec2(MathF.Sin(angle) * 80, MathF.Cos(angle) * 80), new Vec2(36, 36),
                Palette.Cream.WithAlpha(0.3f + 0.7f * i / 7f), cornerRadius: 18);
            dot.RaycastTarget = false;
        }
        UiBuild.Text(overlay, "Message", "Waiting for the connection…", Vec2.Half, new Vec2(0, -110), new Vec2(900, 80), 46, Palette.Cream);
        overlay.SetActive(false);

        // The checker sits on the canvas root, not on the overlay, so it stays active while the
        // overlay is hidden.
        var checker = root.AddComponent<ConnectionChecker>();
        checker._loadingContainer = overlay;
        // The dots are children of this transform and the message is not, so turning it carries
        // the ring round and leaves the text upright.
        checker._loadingAnimatedIndicator = indicator.Transform;
    }
}
