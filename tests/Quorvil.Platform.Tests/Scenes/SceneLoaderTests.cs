/*
 * Checks how the scene loader builds a scene, injects its components and switches over from the
 * old one. Make sets up an engine, a project container and a loader that knows a plain "Start"
 * scene and a "Menu" built in steps. A load runs the builder, then the installers, then injection
 * through Setup, and only then creates the components with Awake and OnEnable. LoadAsync and
 * ReloadActive advance only when the engine ticks, while Load has finished when it returns. The
 * later tests give the loader a frame budget and use FrameStamp to see which frame did which step.
 */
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

    /// <summary>
    /// Needs the player from the project container and the house from the scene's own bindings, so
    /// resolving it proves that the two containers work together. The Disposed flag shows whether
    /// the scene's container cleans up after itself.
    /// </summary>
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
        /// <summary>
        /// Static, so it counts across all instances and tests. A test that reads it has to set it
        /// to zero first.
        /// </summary>
        public static int Awakened;
        public readonly List<string> Calls = new();
        public MissionsManager? Missions;
        /// <summary>
        /// Private and called by nothing here: the injection finds it. Its entry in Calls therefore
        /// shows that injection took place, and when.
        /// </summary>
        private void Setup(PlayerRecord player, MissionsManager missions) { Missions = missions; Calls.Add("Setup"); }
        /// <summary>
        /// Writes a different entry when Missions is still missing, so a wrong order shows up by
        /// name in the compared list.
        /// </summary>
        protected internal override void Awake() { Awakened++; Calls.Add(Missions == null ? "Awake before Setup" : "Awake"); }
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Survivor : Component { }

    private sealed class GameInstaller : IInstaller
    {
        private readonly HouseView _house;
        /// <summary>
        /// Receives a house the builder has already made, which is why installers can only run once
        /// the objects they bind exist.
        /// </summary>
        public GameInstaller(HouseView house) { _house = house; }
        public void InstallBindings(DiContainer container)
        {
            container.BindInstance(_house);
            container.Bind<MissionsManager>().AsSingle().NonLazy();
        }
    }

    /// <summary>
    /// Each yielded number is the progress to report and also a point where the loader may pause
    /// until the next frame. The end of the iterator stands for the last quarter.
    /// </summary>
    private static IEnumerable<float> BuildMenu(SceneBuildContext ctx)
    {
        var house = new GameObject(ctx.Engine, "House").AddComponent<HouseView>();
        ctx.AddInstaller(new GameInstaller(house));
        yield return 0.25f;
        var windows = new GameObject(ctx.Engine, "Windows");
        yield return 0.5f;
        var hidden = windows.CreateChild("Settings");
        // Switched off before the component is added, and it stays off after the switch. It is the
        // case of a component that is injected but not yet created.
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
        // With no budget the build moves on by one yield a tick and the switch falls in the frame
        // the build ends. The tests that count frames rely on this.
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
        // Made while "Start" is active, so it belongs to that scene and has to live exactly as
        // long as it does.
        var loadingScreen = new GameObject(engine, "Loading screen");
        HouseView.Awakened = 0;

        var op = loader.LoadAsync("Menu");
        var seen = new List<float>();
        for (int frame = 0; frame < 10 && !op.IsDone; frame++)
        {
            engine.Tick(1f / 60f);
            seen.Add(op.Progress);
            // Until the operation is done the player must see only the old scene: it stays active,
            // its objects live and no new component has been created.
            if (!op.IsDone)
            {
                Assert.Equal("Start", engine.ActiveScene.Name);
                Assert.True(loadingScreen.IsAlive);
                Assert.Equal(0, HouseView.Awakened);
            }
        }

        // Three yields and the end of the builder make four ticks. The exact list also shows that
        // no frame was skipped and no value was reported twice.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("Menu", engine.ActiveScene.Name);
        Assert.False(loadingScreen.IsAlive);
        // Settings is missing from the names because it is a child of Windows. The roots keep the
        // order in which the builder made them.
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
        // The scene's container has no player of its own, so this must be the very object bound in
        // the project container.
        Assert.Same(project.Resolve<PlayerRecord>(), missions.Player);

        // A child the builder switched off is injected but waits to be created.
        var settings = scene.Roots[1].GetComponentInChildren<HouseView>(includeInactive: true)!;
        Assert.Equal(new[] { "Setup" }, settings.Calls);
        // Holding back creation during the build must not leave a root switched off.
        Assert.True(scene.Roots.All(r => r.ActiveSelf));
    }

    [Fact]
    public void Survivors_stay_and_the_rest_of_the_old_scene_goes()
    {
        var (engine, _, loader) = Make();
        loader.Load("Start");
        var manager = new GameObject(engine, "Game Manager");
        manager.AddComponent<Survivor>();
        // Moves the object to the persistent scene; without this call it would go away with
        // "Start" like the loading screen.
        engine.DontDestroyOnLoad(manager);
        var doomed = new GameObject(engine, "Loading screen");

        loader.Load("Menu");

        Assert.True(manager.IsAlive);
        Assert.False(doomed.IsAlive);
        Assert.Contains(manager, engine.PersistentScene.Roots);
        // One entry is left: the old scene is off the list, and the persistent scene is not
        // counted in it.
        Assert.Single(engine.LoadedScenes);
    }

    [Fact]
    public void Reload_builds_the_scene_and_its_container_anew()
    {
        var (engine, project, loader) = Make();
        loader.Load("Menu");
        // The old container, manager and house are kept in locals, since after the reload the
        // loader and engine only lead to the new ones.
        var firstContainer = loader.ActiveContainer!;
        var firstMissions = firstContainer.Resolve<MissionsManager>();
        var firstHouse = engine.ActiveScene.Roots[0].GetComponent<HouseView>()!;

        var op = loader.ReloadActive();
        for (int i = 0; i < 10 && !op.IsDone; i++) engine.Tick(1f / 60f);

        Assert.True(op.IsDone);
        Assert.NotSame(firstContainer, loader.ActiveContainer);
        // Disposing the container must reach the objects it made, which the next check shows on
        // the manager.
        Assert.True(firstContainer.IsDisposed);
        Assert.True(firstMissions.Disposed);
        Assert.Equal("OnDestroy", firstHouse.Calls[^1]);
        var secondMissions = loader.ActiveContainer!.Resolve<MissionsManager>();
        Assert.NotSame(firstMissions, secondMissions);
        // The player lives in the project container, so it outlasts the reload while everything
        // bound per scene is made anew.
        Assert.Same(project.Resolve<PlayerRecord>(), secondMissions.Player);
    }

    [Fact]
    public void Finished_scene_waits_for_activation()
    {
        var (engine, _, loader) = Make();
        loader.Load("Start");
        var op = loader.LoadAsync("Menu");
        op.AllowSceneActivation = false;
        // Four ticks would be enough for this build. The others show that a finished scene keeps
        // waiting, with progress at 1 and IsDone still false.
        for (int i = 0; i < 8; i++) engine.Tick(1f / 60f);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Start", engine.ActiveScene.Name);
        op.AllowSceneActivation = true;
        // One tick is enough now, as only the switch itself was left to do.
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

        // A failed load counts as done too, so code that waits for IsDone does not hang and has to
        // look at Error for the outcome.
        Assert.True(op.IsDone);
        Assert.Contains("missing layout", op.Error, StringComparison.Ordinal);
        Assert.True(log.Contains(LogLevel.Error, "Loading the scene 'Broken' failed"));
        Assert.True(keep.IsAlive);
        Assert.Equal("Start", engine.ActiveScene.Name);
        Assert.Single(engine.LoadedScenes);
        Assert.False(loader.IsLoading);
        // An unknown name throws at the call itself, unlike a failing builder, whose error comes
        // through the operation and the log.
        Assert.Throws<ArgumentException>(() => loader.LoadAsync("Nowhere"));
    }

    // Records the frame of each step of its life, so a test can tell which frame did what.
    private sealed class FrameStamp : Component
    {
        /// <summary>
        /// Static, so that every stamp and the installer share one ordered list. It has to be
        /// cleared before each load that is to be read.
        /// </summary>
        public static readonly List<(string Step, int Frame, string Name)> Log = new();
        private void Setup(PlayerRecord player) => Log.Add(("Setup", Engine.Time.FrameCount, GameObject.Name));
        protected internal override void Awake() => Log.Add(("Awake", Engine.Time.FrameCount, GameObject.Name));
        protected internal override void OnEnable() => Log.Add(("OnEnable", Engine.Time.FrameCount, GameObject.Name));
    }

    private sealed class StampInstaller : IInstaller
    {
        /// <summary>
        /// Resolves the engine to learn the frame, so this installer works only if the engine is
        /// bound in the project container.
        /// </summary>
        public void InstallBindings(DiContainer container) => FrameStamp.Log.Add(("Install", container.Resolve<Engine>().Time.FrameCount, ""));
    }

    // A menu of three roots, one with 40 stamped children (one switched off by the builder).
    private static IEnumerable<float> BuildStamped(SceneBuildContext ctx)
    {
        ctx.AddInstaller(new StampInstaller());
        new GameObject(ctx.Engine, "Camera").AddComponent<FrameStamp>();
        yield return 0.5f;
        var windows = new GameObject(ctx.Engine, "Windows");
        // The 40 windows plus Camera and Tutorial carry 42 stamps. Window 7 is switched off, which
        // leaves 41 to be created; Windows itself carries none.
        for (int i = 0; i < 40; i++)
        {
            var child = windows.CreateChild("Window " + i);
            child.AddComponent<FrameStamp>();
            if (i == 7) child.SetActive(false);
        }
        new GameObject(ctx.Engine, "Tutorial").AddComponent<FrameStamp>();
    }

    /// <summary>
    /// Loads the stamped scene with the given budget and returns the steps it logged. It checks on
    /// the way that the old scene lasts until the switch and that the result has the same roots
    /// whatever the budget.
    /// </summary>
    private static List<(string Step, int Frame, string Name)> LoadStamped(TimeSpan budget)
    {
        var (engine, project, loader) = Make();
        project.BindInstance(engine);
        loader.Register("Stamped", BuildStamped);
        loader.Load("Start");
        loader.FrameBudget = budget;
        var loadingScreen = new GameObject(engine, "Loading screen");
        FrameStamp.Log.Clear();
        var op = loader.LoadAsync("Stamped");
        // The cap is far above the few frames of the other tests, because a tiny budget spreads
        // the injection over many ticks.
        for (int frame = 0; frame < 200 && !op.IsDone; frame++)
        {
            engine.Tick(1f / 60f);
            if (!op.IsDone) Assert.True(loadingScreen.IsAlive);
        }
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(new[] { "Camera", "Windows", "Tutorial" }, engine.ActiveScene.Roots.Select(r => r.Name));
        Assert.False(loadingScreen.IsAlive);
        // Returns a copy, since the next call clears the shared log and would empty the first
        // result while a test compares the two.
        return new List<(string, int, string)>(FrameStamp.Log);
    }

    [Theory]
    [InlineData(1L)]            // a tick: every stage as little as it can a frame
    [InlineData(36_000_000_000L)] // an hour: every stage as much as it can a frame
    public void A_spread_switch_makes_the_same_scene_in_the_same_order_with_the_switch_over_in_a_frame_of_its_own(long budgetTicks)
    {
        var spread = LoadStamped(TimeSpan.FromTicks(budgetTicks));
        // The load without a budget is the yardstick. Names and steps must match it exactly; only
        // the frame numbers may differ.
        var atOnce = LoadStamped(TimeSpan.Zero);

        // The same steps for the same objects in the same order, only over more frames.
        Assert.Equal(atOnce.Select(e => (e.Step, e.Name)), spread.Select(e => (e.Step, e.Name)));
        Assert.Equal(42, spread.Count(e => e.Step == "Setup"));
        Assert.Equal(41, spread.Count(e => e.Step == "Awake")); // the one switched off waits

        int install = spread.Single(e => e.Step == "Install").Frame;
        int lastSetup = spread.Where(e => e.Step == "Setup").Max(e => e.Frame);
        int created = spread.Where(e => e.Step == "Awake").Min(e => e.Frame);
        Assert.True(install <= spread.Where(e => e.Step == "Setup").Min(e => e.Frame));
        // Strictly later, not just no earlier: sharing a frame with the last injection would put
        // both costs on one frame.
        Assert.True(created > lastSetup, "the old scene goes and the new objects are created in a frame that injects nothing");
        // The switch is not spread, whatever the budget. If objects were created over several
        // frames, a half-built scene would be visible.
        Assert.All(spread.Where(e => e.Step is "Awake" or "OnEnable"), e => Assert.Equal(created, e.Frame));
        // Without a budget the switch happens in the frame the building ends, as it always has.
        Assert.Single(atOnce.Select(e => e.Frame).Distinct());
    }

    [Fact]
    public void A_small_budget_injects_a_share_of_the_scene_a_frame()
    {
        var log = LoadStamped(TimeSpan.FromTicks(1));
        var perFrame = log.Where(e => e.Step == "Setup").GroupBy(e => e.Frame).Select(g => g.Count()).ToList();
        // 42 components over at least five frames, none with more than eight.
        Assert.True(perFrame.Count >= 5, $"injected over {perFrame.Count} frames");
        Assert.All(perFrame, n => Assert.InRange(n, 1, 8));
        int install = log.Single(e => e.Step == "Install").Frame;
        // With a budget this small, the installers take a frame to themselves and the first
        // injection comes later.
        Assert.DoesNotContain(log, e => e.Step == "Setup" && e.Frame == install);
    }
}
