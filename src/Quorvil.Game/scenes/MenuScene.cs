/*
 * Builds the scene step by step as an iterator: nothing is created until the caller enumerates,
 * and each yield hands control back with a value that rises to 1. The camera and the windows are
 * collected in one GameInstaller along the way, and the installers reach the context only in the
 * last step.
 */
using Quorvil.Configs;
using Quorvil.Installers;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scenes;
using Quorvil.UI;

namespace Quorvil.Scenes;

/// <summary>The gameplay scene: the camera, the light and, as they are built, the house and the windows.</summary>
public static class MenuScene
{
    public static IEnumerable<float> Build(SceneBuildContext context)
    {
        var engine = context.Engine;
        var installer = new GameInstaller();

        var cameraObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.ClearColor = Palette.Sky;
        cameraObject.Transform.Rotation = Quat.Euler(30f, 45f, 0f);
        cameraObject.Transform.Position = new Vec3(-8f, 10f, -8f);
        installer.Instances.Add(camera);
        yield return 0.3f;

        var sun = new GameObject(engine, "Main Light");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1f;
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        yield return 0.6f;

        // Both Resolve calls run when enumeration gets here, so the container must hold the
        // templates config and the localization by then. FontFor is passed as a delegate, not as a
        // font already looked up.
        var windows = MenuLayout.Build(engine, context.Container.Resolve<HouseTemplatesConfig>(), context.Container.Resolve<ILocalization>().FontFor);
        installer.Instances.AddRange(windows.All);
        yield return 0.9f;

        context.AddInstaller(installer);
        // Last: stands in for whatever the windows need and no one else has bound.
        context.AddInstaller(new WindowsFallbackInstaller());
        yield return 1f;
    }
}
