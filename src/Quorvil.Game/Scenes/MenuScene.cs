using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Installers;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Scenes;
using Quorvil.Sound;
using Quorvil.UI;
using Quorvil.UI.Missions;
using Quorvil.Missions;
using Quorvil.UI.EditMode;
using Quorvil.UI.Tutorial;

namespace Quorvil.Scenes;

/// <summary>The gameplay scene: the camera over the house, the sky that follows the clock, the house and the windows.</summary>
public static class MenuScene
{
    public static IEnumerable<float> Build(SceneBuildContext context)
    {
        var engine = context.Engine;
        var project = context.Container;
        var options = project.Resolve<GameOptions>();
        var log = project.Resolve<ILog>();
        string folder = options.ContentFolder ?? ContentLoader.DefaultFolder;
        var installer = new GameInstaller();
        // Checked when the game started; a broken file never reaches the loading screen.
        var content = project.TryResolve<GameContent>();

        var cameraObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6.5f;
        camera.ClearColor = Palette.Sky;
        cameraObject.Transform.Rotation = Platform.Quat.Euler(CameraController.DefaultAngles);
        cameraObject.Transform.Position = CameraController.DefaultOffset;
        var cameraController = cameraObject.AddComponent<CameraController>();
        installer.Instances.Add(camera);
        installer.Instances.Add(cameraController);
        yield return 0.15f;

        var sky = SkyRig.Build(engine, cameraObject.Transform, content?.Sky ?? SkyConfigLoader.Load(Path.Combine(folder, SkyConfigLoader.SkyFile)));
        installer.Instances.Add(sky);
        if (sky.SunAndMoonAnchor is { } skyBodies) cameraController.FramedWithView.Add(skyBodies);
        installer.Extra.Add(c => c.BindInstance<ITimeOfDaySource>(sky));
        yield return 0.3f;

        var models = content?.Models is { } set ? new ItemModelLibrary(set, log) : ItemModelLibrary.Load(folder, log);
        installer.Extra.Add(c => c.BindInstance<IItemModelLibrary>(models));
        installer.Instances.Add(content?.ItemAnimation ?? WorldContent.LoadItemAnimation(Path.Combine(folder, WorldContent.AnimationFile)));
        yield return 0.6f;

        // Item pictures: requested here and made by the host over the next frames; the main menu shows
        // none of them, so it does not wait (the windows that do show them fill in as they come).
        // An item's mesh at a time: the loader packs as many into a frame as its budget allows.
        foreach (var _ in ItemPictures.RequestInSteps(engine, project.Resolve<InventoryConfig>(), models, project.Resolve<SurfacesConfig>())) yield return 0.62f;
        yield return 0.65f;

        if (options.DemoHouse)
        {
            var player = project.Resolve<PlayerData>();
            var demo = WorldContent.LoadDemoHouse(Path.Combine(folder, WorldContent.DemoHouseFile),
                project.Resolve<HouseTemplatesConfig>(), project.Resolve<InventoryConfig>());
            WorldContent.ShowDemoHouse(player, demo);
        }
        var sounds = project.Resolve<SoundBankLoad>();
        while (!sounds.IsDone) yield return 0.68f;
        var sound = SoundManager.AddTo(new GameObject(engine, "SoundManager"), sounds.Bank);
        sound.GameObject.AddComponent<VolumeMixer>();
        installer.Extra.Add(c => c.Bind<VolumeSettings>().AsSingle());
        installer.Instances.Add(sound);
        // The advertising manager survives scene loads; a reloaded menu keeps the one it has.
        var ads = engine.FindObjectOfType<AdsManager>(includeInactive: true) ?? new GameObject(engine, "AdsManager").AddComponent<AdsManager>();
        installer.Instances.Add(ads);
        yield return 0.7f;

        var house = HouseWorld.CreateHouseObject(engine);
        installer.Instances.Add(house);
        // The placement controller also hands the camera its touches, in every state.
        var placement = new GameObject(engine, "ItemPlacementController").AddComponent<ItemPlacementController>();
        placement.UseSounds(sounds.Bank);
        installer.Instances.Add(placement);
        installer.Extra.Add(EditModeLayout.BindPlacement);
        installer.Extra.Add(c => HouseWorld.Bind(c));
        yield return 0.75f;

        // The windows a few at a time: each is a frame's work on its own.
        MenuWindows windows = null!;
        float progress = 0.75f;
        foreach (var built in MenuLayout.BuildInSteps(engine, project.Resolve<HouseTemplatesConfig>(), project))
        {
            windows = built;
            yield return progress += 0.02f;
        }
        installer.Instances.AddRange(windows.All);
        installer.Extra.Add(c => c.Bind<WindowHost>().AsSingle());
        // Save problems (a damaged save replaced, a disk that refuses writes) are told in the message popup.
        new GameObject(engine, "Save Problems").AddComponent<SaveProblemNotice>();
        installer.Extra.Add(c => c.Bind<UiScaleSetting>().AsSingle());
        installer.Extra.Add(c => c.Bind<ColourBlindSetting>().AsSingle());
        installer.Instances.Add(BalanceEffectLayout.Create(windows.EffectsCanvas, camera, windows.CoinBalance, windows.GemBalance));
        yield return 0.9f;
        var shop = UI.Shop.ShopLayout.Build(engine, windows, project.Resolve<HouseTemplatesConfig>(), project.Resolve<InAppItemsConfig>(), sounds.Bank.Get(SoundNames.ShopCardAppear));
        installer.Instances.AddRange(shop.All);
        installer.Extra.Add(UI.Shop.ShopLayout.Bind);
        yield return 0.94f;
        installer.Instances.AddRange(MissionsLayout.Build(windows, content?.Missions ?? MissionsConfig.Load(Path.Combine(folder, MissionsConfig.FileName))));
        installer.Extra.Add(c => c.Bind<MissionsManager>().AsSingle().NonLazy());
        yield return 0.96f;

        var tutorial = TutorialLayout.Build(engine, project.Resolve<TutorialSteps>());
        installer.Instances.Add(tutorial);
        installer.Extra.Add(c => c.BindInstance<ITutorialEventSink>(tutorial));

        context.AddInstaller(installer);
        yield return 1f;
    }
}
