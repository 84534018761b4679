using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Installers;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Input;
using Quorvil.Platform.UI;
using Quorvil.Platform.Localization;
using Quorvil.UI.Tutorial;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scenes;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Services.Ads;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.Services.Web;
using Quorvil.Platform.Storage;
using Quorvil.Platform.Timers;
using Quorvil.Platform.Tweening;

namespace Quorvil.Scenes;

/// <summary>
/// The composition root: installs the game's engine systems, fills the project-wide container,
/// registers the scenes and opens the start scene. The host calls <see cref="Start"/> once.
/// </summary>
public sealed class GameBoot
{
    public const string StartSceneName = "Start";
    public const string MenuSceneName = "Menu";

    private GameBoot(Engine engine, DiContainer project, SceneLoader loader, GameContent content)
    {
        Engine = engine;
        Project = project;
        Scenes = loader;
        Content = content;
    }

    public Engine Engine { get; }
    public DiContainer Project { get; }
    public SceneLoader Scenes { get; }
    public GameContent Content { get; }

    /// <summary>Installs what the engine still lacks (routines, timers, tweens, physics, render settings) — the host installs input, UI and audio first.</summary>
    public static void EnsureSystems(Engine engine)
    {
        if (engine.TryGetSystem<RoutineRunner>() == null) RoutineRunner.Install(engine);
        if (engine.TryGetSystem<TimerService>() == null) TimerService.Install(engine);
        if (engine.TryGetSystem<TweenManager>() == null) TweenManager.Install(engine);
        PhysicsWorld.Of(engine);
        RenderSettings.Of(engine);
        RenderRegistry.Of(engine);
    }

    /// <summary>
    /// The data folder, made now; when it cannot be made (a file stands at its path, no permission)
    /// the game still starts, in a scratch folder, and says that its progress is not kept.
    /// </summary>
    public static DataFolder UsableDataFolder(DataFolder folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            folder.Ensure();
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var scratch = new DataFolder(Path.Combine(Path.GetTempPath(), "quorvil-unsaved-" + Environment.ProcessId));
            log.Error($"The data folder {folder.Path} cannot be made ({e.Message}); progress will not be saved there. "
                + $"This run keeps its files in {scratch.Path}; free that path or choose another data folder.");
            return scratch;
        }
    }

    /// <summary>Builds the containers, registers the scenes and loads the start scene; content errors throw with the file and place.</summary>
    /// <param name="preload">What <see cref="GamePreload.Read"/> read beforehand with the same options; null reads it now.</param>
    public static GameBoot Start(Engine engine, GameOptions options, ILog log, GamePreload? preload = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        preload ??= GamePreload.Read(options, log);
        var steps = new StartupSteps();
        EnsureSystems(engine);
        // The game asks for 60 frames and room for 500 tweens and 50 sequences from the start.
        engine.TargetFrameRate = 60;
        Tweens.SetCapacity(500, 50);

        var content = preload.Content;
        var wantedFolder = preload.WantedFolder;
        var dataFolder = preload.DataFolder;

        var project = new DiContainer(engine, "project");
        project.BindInstance(engine);
        project.BindInstance(log);
        project.BindInstance(dataFolder);
        project.BindInstance(options);
        project.BindInstance(content);
        project.BindInstance(options.Clock);
        project.BindInstance<IRandom>(options.Seed is int seed ? new SeededRandom(seed) : new SeededRandom());
        var preferences = preload.Preferences;
        project.BindInstance<IPreferences>(preferences);
        var localization = preload.Localization;
        project.BindInstance<ILocalization>(localization);
        project.BindInstance<IWebRequests>(new WebRequests(TimeSpan.FromSeconds(10)));
        project.BindInstance<IWebOpener>(new WebOpener(log));
        project.BindInstance<IApplication>(new ApplicationState());
        project.BindInstance(new AnalyticsSdk(dataFolder, log, options.Analytics, options.FileSystem));
        project.BindInstance(new ConnectivitySettings { Address = options.ConnectivityAddress });
        project.BindInstance(engine.GetSystem<TimerService>());
        // The host's systems, where it installed them (headless tests may leave some out).
        if (engine.TryGetSystem<InputSystem>() is { } input) project.BindInstance(input);
        if (engine.TryGetSystem<EventSystem>() is { } events) project.BindInstance(events);
        project.BindInstance<IMobileAds>(SimulatedMobileAds.Install(engine, options.Ads));
        engine.GetSystem<SimulatedMobileAds>().Localization = localization; // the banner's text follows the language
        // The store lists the products of the products file; its transactions stay in its own file.
        var products = preload.Products;
        project.BindInstance(products);
        project.BindInstance<IStore>(SimulatedStore.Install(engine, options.Store with { Listings = products.Listings() }, dataFolder.File(StoreSettings.DefaultFileName)));
        steps.Lap("services and store");
        // The sound file was checked by the preload (a content mistake stops the start); the clips are
        // synthesised in the background while the loading screen shows, and the menu waits for them.
        project.BindInstance(new SoundBankLoad(preload.Sounds, log));
        project.BindInstance(content.UI);
        project.BindInstance(content.Surfaces);
        project.BindInstance(new TutorialSteps(preload.Tutorial));

        // The interface language lives in the preferences store and switches the lookup at once.
        string systemLanguage = options.SystemLanguage ?? SystemLanguage.Detect();
        var languageStore = new PreferencesLanguageStore(preferences, systemLanguage, localization.SetLanguage);
        project.BindInstance<ILanguageStore>(languageStore);
        project.BindInstance(new AdsHandOver());

        new ProjectInstaller { InventoryConfig = content.Catalogue, HouseTemplatesConfig = content.HouseTemplates }.InstallBindings(project);
        // The one owner of the save file and of every write of it.
        project.BindMethod(c => new SaveService(c.Resolve<PlayerData>(), content.Catalogue, content.HouseTemplates,
            new SaveFile(dataFolder.File(SaveFile.FileName), options.FileSystem), languageStore, log, options.Clock)).AsSingle().NonLazy();
        steps.Lap("installer");
        project.ResolveEager();
        steps.Lap("eager");
        // Progress kept in a scratch folder is lost at the end of the run: the player hears of it.
        if (dataFolder.Path != wantedFolder.Path)
            project.Resolve<SaveService>().ReportProblem(new SaveProblem(SaveProblemKind.CannotWrite,
                $"{wantedFolder.Path} cannot be made; this run keeps its files in {dataFolder.Path}"));
        // The session's copy of the save was taken by the preload, before anything could write it.
        project.BindInstance(preload.Backups);

        var loader = SceneLoader.Install(engine, project);
        project.BindInstance(loader);
        loader.Register(StartSceneName, context => StartScene.Build(context));
        loader.Register(MenuSceneName, context => MenuScene.Build(context), new MenuInstaller());
        var boot = new GameBoot(engine, project, loader, content);
        loader.Load(StartSceneName);
        steps.Lap("start scene");
        log.Info($"Game start-up: read {preload.Steps}; then {steps}");
        return boot;
    }
}

/// <summary>The sound bank being synthesised off the main thread; scene builders wait for <see cref="IsDone"/>.</summary>
public sealed class SoundBankLoad
{
    private readonly Task<SoundBank> _task;
    private readonly ILog _log;
    private SoundBank? _bank;

    public SoundBankLoad(Task<SoundBank> task, ILog log)
    {
        _task = task;
        _log = log;
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The finished bank; call once <see cref="IsDone"/> (a failed synthesis throws here, with its reason).</summary>
    public SoundBank Bank
    {
        get
        {
            if (_bank != null) return _bank;
            if (!_task.IsCompleted) throw new InvalidOperationException($"{nameof(SoundBankLoad)}.{nameof(Bank)}: wait until {nameof(IsDone)} is true");
            _bank = _task.GetAwaiter().GetResult();
            _log.Info($"Sounds synthesised in {_bank.SynthesisTime.TotalMilliseconds:0} ms");
            return _bank;
        }
    }
}
