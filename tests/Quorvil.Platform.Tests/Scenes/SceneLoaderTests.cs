using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Scenes;
using Xunit;

namespace Quorvil.Platform.Tests.Scenes;

public class SceneLoaderTests
{
    private sealed class PlayerRecord { }

    private sealed class MissionsManager : IDisposable
    {
        public MissionsManager(PlayerRecord player, HouseView house) { Player = player; House = house; }
        public PlayerRecord Player { get; }
        public HouseView House { get; }
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    private sealed class HouseView : Component
    {
        public static int Awakened;
        public readonly List<string> Calls = new();
        public MissionsManager? Missions;
        private void Setup(PlayerRecord player, MissionsManager missions) { Missions = missions; Calls.Add("Setup"); }
        protected internal override void Awake() { Awakened++; Calls.Add(Missions == null ? "Awake before Setup" : "Awake"); }
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Survivor : Component { }

    private sealed class GameInstaller : IInstaller
    {
        private readonly HouseView _house;
        public GameInstaller(HouseView house) { _house = house; }
        public void InstallBindings(DiContainer container)
        {
            container.BindInstance(_house);
            container.Bind<MissionsManager>().AsSingle().NonLazy();
        }
    }

    private static IEnumerable<float> BuildMenu(SceneBuildContext ctx)
    {
        var house = new GameObject(ctx.Engine, "House").AddComponent<HouseView>();
        ctx.AddInstaller(new GameInstaller(house));
        yield return 0.25f;
        var windows = new GameObject(ctx.Engine, "Windows");
        yield return 0.5f;
        var hidden = windows.CreateChild("Settings");
        hidden.SetActive(false);
        hidden.AddComponent<HouseView>();
        yield return 0.75f;
        new GameObject(ctx.Engine, "Camera");
    }

    private static (Engine engine, DiContainer project, SceneLoader loader) Make(CaptureLog? log = null)
    {
        var engine = new Engine(log);
        var project = new DiContainer(engine);
        project.BindInstance(new PlayerRecord());
        var loader = SceneLoader.Install(engine, project);
        loader.FrameBudget = TimeSpan.Zero;
        loader.Register("Start", _ => { });
        loader.Register("Menu", BuildMenu);
        return (engine, project, loader);
    }

    [Fact]
    public void Async_load_reports_real_progress_over_frames_and_switches_when_done()
    {
        var (engine, _, loader) = Make();
        loader.Load("Start");
        var loadingScreen = new GameObject(engine, "Loading screen");
        HouseView.Awakened = 0;

        var op = loader.LoadAsync("Menu");
        var seen = new List<float>();
        for (int frame = 0; frame < 10 && !op.IsDone; frame++)
        {
            engine.Tick(1f / 60f);
            seen.Add(op.Progress);
            if (!op.IsDone)
            {
                Assert.Equal("Start", engine.ActiveScene.Name);
                Assert.True(loadingScreen.IsAlive);
                Assert.Equal(0, HouseView.Awakened);
            }
        }

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("Menu", engine.ActiveScene.Name);
        Assert.False(loadingScreen.IsAlive);
        Assert.Equal(new[] { "House", "Windows", "Camera" }, engine.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Scene_components_are_injected_after_the_installers_and_before_awake()
    {
        var (engine, project, loader) = Make();
        var scene = loader.Load("Menu");

        var container = Assert.IsType<DiContainer>(scene.Context);
        Assert.Same(project, container.Parent);
        var house = scene.Roots[0].GetComponent<HouseView>()!;
        Assert.Equal(new[] { "Setup", "Awake", "OnEnable" }, house.Calls);
        var missions = container.Resolve<MissionsManager>();
        Assert.Same(house, missions.House);
        Assert.Same(project.Resolve<PlayerRecord>(), missions.Player);

        // A child the builder switched off is injected but waits to be created.
        var settings = scene.Roots[1].GetComponentInChildren<HouseView>(includeInactive: true)!;
        Assert.Equal(new[] { "Setup" }, settings.Calls);
        Assert.True(scene.Roots.All(r => r.ActiveSelf));
    }

    [Fact]
    public void Survivors_stay_and_the_rest_of_the_old_scene_goes()
    {
        var (engine, _, loader) = Make();
        loader.Load("Start");
        var manager = new GameObject(engine, "Game Manager");
        manager.AddComponent<Survivor>();
        engine.DontDestroyOnLoad(manager);
        var doomed = new GameObject(engine, "Loading screen");

        loader.Load("Menu");

        Assert.True(manager.IsAlive);
        Assert.False(doomed.IsAlive);
        Assert.Contains(manager, engine.PersistentScene.Roots);
        Assert.Single(engine.LoadedScenes);
    }

    [Fact]
    public void Reload_builds_the_scene_and_its_container_anew()
    {
        var (engine, project, loader) = Make();
        loader.Load("Menu");
        var firstContainer = loader.ActiveContainer!;
        var firstMissions = firstContainer.Resolve<MissionsManager>();
        var firstHouse = engine.ActiveScene.Roots[0].GetComponent<HouseView>()!;

        var op = loader.ReloadActive();
        for (int i = 0; i < 10 && !op.IsDone; i++) engine.Tick(1f / 60f);

        Assert.True(op.IsDone);
        Assert.NotSame(firstContainer, loader.ActiveContainer);
        Assert.True(firstContainer.IsDisposed);
        Assert.True(firstMissions.Disposed);
        Assert.Equal("OnDestroy", firstHouse.Calls[^1]);
        var secondMissions = loader.ActiveContainer!.Resolve<MissionsManager>();
        Assert.NotSame(firstMissions, secondMissions);
        Assert.Same(project.Resolve<PlayerRecord>(), secondMissions.Player);
    }

    [Fact]
    public void Finished_scene_waits_for_activation()
    {
        var (engine, _, loader) = Make();
        loader.Load("Start");
        var op = loader.LoadAsync("Menu");
        op.AllowSceneActivation = false;
        for (int i = 0; i < 8; i++) engine.Tick(1f / 60f);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Start", engine.ActiveScene.Name);
        op.AllowSceneActivation = true;
        engine.Tick(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Equal("Menu", engine.ActiveScene.Name);
    }

    [Fact]
    public void A_failing_build_is_logged_and_the_old_scene_goes_on()
    {
        var log = new CaptureLog();
        var (engine, _, loader) = Make(log);
        loader.Load("Start");
        var keep = new GameObject(engine, "Loading screen");
        loader.Register("Broken", ctx => throw new InvalidOperationException("missing layout"));

        var op = loader.LoadAsync("Broken");
        engine.Tick(1f / 60f);

        Assert.True(op.IsDone);
        Assert.Contains("missing layout", op.Error, StringComparison.Ordinal);
        Assert.True(log.Contains(LogLevel.Error, "Loading the scene 'Broken' failed"));
        Assert.True(keep.IsAlive);
        Assert.Equal("Start", engine.ActiveScene.Name);
        Assert.Single(engine.LoadedScenes);
        Assert.False(loader.IsLoading);
        Assert.Throws<ArgumentException>(() => loader.LoadAsync("Nowhere"));
    }
}
