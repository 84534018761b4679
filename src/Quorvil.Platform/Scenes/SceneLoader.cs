using System.Diagnostics;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using SceneModel = Quorvil.Platform.Scene.Scene;

namespace Quorvil.Platform.Scenes;

/// <summary>
/// Builds a scene's objects in steps; each yielded value is the progress so far (0 to 1). Objects made
/// at the root go into the new scene. They are created (Awake) only after the switch, once the
/// scene's installers have run and every component has been injected.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(SceneBuildContext context);

/// <summary>What a scene builder works with.</summary>
public sealed class SceneBuildContext
{
    private readonly List<IInstaller> _installers = new();

    internal SceneBuildContext(SceneModel scene, Engine engine, DiContainer container)
    {
        Scene = scene;
        Engine = engine;
        Container = container;
    }

    /// <summary>The scene being built.</summary>
    public SceneModel Scene { get; }
    public Engine Engine { get; }
    /// <summary>The scene's container. Its bindings are made by the installers at the switch; build objects with <see cref="Template.Build"/> or <c>new GameObject</c> here, they are injected then.</summary>
    public DiContainer Container { get; }

    /// <summary>Adds an installer that runs at the switch (after the registered ones), e.g. one that binds objects the builder made.</summary>
    public void AddInstaller(IInstaller installer) => _installers.Add(installer ?? throw new ArgumentNullException(nameof(installer)));

    internal IReadOnlyList<IInstaller> Installers => _installers;
}

/// <summary>A scene load in progress, read every frame by a loading screen.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }

    /// <summary>How much of the scene's building is done, 0 to 1 (it reaches 1 when the building is finished).</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the new scene is active (or the load failed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>When false, the finished scene waits (at progress 1) until this is set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Why the load failed; null while loading and after success.</summary>
    public string? Error { get; internal set; }

    /// <summary>The loaded scene, once the load is done.</summary>
    public SceneModel? Scene { get; internal set; }

    /// <summary>Raised once when the load is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }

    // Build state
    internal SceneLoader.Registration? Registration;
    internal SceneModel? Building;
    internal SceneBuildContext? Context;
    internal IEnumerator<float>? Steps;
    internal bool Built;
    internal readonly List<GameObject> Held = new();
    // Switch state: the installers have run; the components still to inject, in hierarchy order.
    internal bool Bound;
    internal List<Component>? ToInject;
    internal int Injected;
}

/// <summary>
/// The scene loader: named scene builders, asynchronous loading spread over frames with real progress,
/// and the switch. On the switch every loaded scene is unloaded (objects marked to survive stay),
/// the new scene's container is made as a child of the project container, the scene's installers
/// run, eager bindings are made, every component of the new scene is injected, and only then are the
/// components created and enabled. Reloading the active scene builds it and its container anew.
/// </summary>
public sealed class SceneLoader : IFrameStep
{
    private readonly Dictionary<string, Registration> _scenes = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> _queue = new();
    private readonly Engine _engine;
    private readonly DiContainer _project;

    public SceneLoader(Engine engine, DiContainer projectContainer)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _project = projectContainer ?? throw new ArgumentNullException(nameof(projectContainer));
    }

    /// <summary>Makes a loader, registers it as the engine's <see cref="SceneLoader"/> system and runs it at the end of every frame.</summary>
    public static SceneLoader Install(Engine engine, DiContainer projectContainer)
    {
        var loader = new SceneLoader(engine, projectContainer);
        engine.SetSystem(loader);
        engine.AddStep(FramePhase.EndOfFrame, loader, order: -1000);
        return loader;
    }

    /// <summary>
    /// Building work done per frame: steps run until this much time has passed (at least one step a frame).
    /// The switch is spread the same way: the installers in one frame, the components injected as many a
    /// frame as this allows, and the switch-over (old scene out, new objects created) in a frame of its
    /// own. Zero runs exactly one step a frame and the whole switch in the frame the building ends.
    /// </summary>
    public TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>The project-wide container every scene container falls back to.</summary>
    public DiContainer ProjectContainer => _project;

    /// <summary>The container of the active scene (null before the first load).</summary>
    public DiContainer? ActiveContainer => _engine.ActiveScene.Context as DiContainer;

    /// <summary>Raised after a scene has been switched to and its components created.</summary>
    public event Action<SceneModel>? SceneLoaded;

    public bool IsLoading => _queue.Count > 0;

    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>Registers the builder of the scene <paramref name="name"/> and the installers that run when it starts.</summary>
    public void Register(string name, SceneBuilder builder, params IInstaller[] installers)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (_scenes.ContainsKey(name)) throw new ArgumentException($"A scene named '{name}' is registered already; scene names are unique", nameof(name));
        _scenes.Add(name, new Registration(name, builder, installers ?? Array.Empty<IInstaller>()));
    }

    /// <summary>Registers a scene built in one step.</summary>
    public void Register(string name, Action<SceneBuildContext> build, params IInstaller[] installers)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, ctx => OneStep(build, ctx), installers);
    }

    private static IEnumerable<float> OneStep(Action<SceneBuildContext> build, SceneBuildContext ctx)
    {
        build(ctx);
        yield return 1f;
    }

    public bool IsRegistered(string name) => _scenes.ContainsKey(name);

    /// <summary>Starts loading <paramref name="name"/>; the building runs at the end of each frame, then the switch. Loads asked for while one runs wait their turn.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!_scenes.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var reg))
            throw new ArgumentException($"No scene named '{name}' is registered; register its builder with {nameof(Register)} first", nameof(name));
        var op = new SceneLoadOperation(name) { Registration = reg };
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>Loads the active scene again with a fresh scene container (the reset does this).</summary>
    public SceneLoadOperation ReloadActive()
    {
        var name = _engine.ActiveScene.Name;
        if (!_scenes.ContainsKey(name)) throw new InvalidOperationException($"The active scene '{name}' was not made by the scene loader, so it cannot be reloaded");
        return LoadAsync(name);
    }

    /// <summary>Builds and switches to <paramref name="name"/> at once (start-up and tests). Do not call it from a component of the scene being replaced.</summary>
    public SceneModel Load(string name)
    {
        var op = LoadAsync(name);
        while (!op.IsDone)
        {
            var current = _queue.Peek();
            current.AllowSceneActivation = true;
            Advance(current, TimeSpan.MaxValue);
        }
        if (op.Error != null) throw new InvalidOperationException($"Loading the scene '{name}' failed: {op.Error}");
        return op.Scene!;
    }

    /// <summary>The frame step: advances the current load.</summary>
    public void Step(Engine engine)
    {
        if (_queue.Count == 0) return;
        Advance(_queue.Peek(), FrameBudget);
    }

    private void Advance(SceneLoadOperation op, TimeSpan budget)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            if (op.Building == null) Begin(op);
            bool worked = false;
            if (!op.Built) { BuildSome(op, budget); worked = true; }
            if (!op.Built || !op.AllowSceneActivation) return;
            // Start-up, tests with no budget: everything at once, as one step.
            bool spread = budget > TimeSpan.Zero && budget != TimeSpan.MaxValue;
            if (!spread)
            {
                if (!op.Bound) Bind(op);
                InjectSome(op, watch, TimeSpan.MaxValue);
                Switch(op);
                return;
            }
            // Each stage starts only while the frame's budget lasts, and the switch-over, which cannot
            // be split, gets a frame to itself; every frame still moves the load on.
            if (!op.Bound && (!worked || watch.Elapsed < budget))
            {
                Bind(op);
                worked = true;
            }
            if (op.Bound && op.Injected < op.ToInject!.Count && (!worked || watch.Elapsed < budget))
            {
                InjectSome(op, watch, budget);
                worked = true;
            }
            if (!worked) Switch(op);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(op, e);
        }
    }

    private void Begin(SceneLoadOperation op)
    {
        var previous = _engine.ActiveScene;
        var scene = _engine.CreateScene(op.SceneName);
        _engine.SetActiveScene(previous);
        var container = _project.CreateChild($"scene '{op.SceneName}'");
        scene.Context = container;
        op.Building = scene;
        op.Context = new SceneBuildContext(scene, _engine, container);
        op.Steps = op.Registration!.Builder(op.Context).GetEnumerator();
    }

    private void BuildSome(SceneLoadOperation op, TimeSpan budget)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            bool more;
            var previous = _engine.ActiveScene;
            _engine.SetActiveScene(op.Building!);
            try
            {
                using (_engine.DeferAwake())
                {
                    more = op.Steps!.MoveNext();
                    if (more && float.IsFinite(op.Steps.Current)) op.Progress = Math.Max(op.Progress, Math.Clamp(op.Steps.Current, 0f, 0.999f));
                    HoldNewRoots(op);
                }
            }
            finally
            {
                if (_engine.LoadedScenes.Contains(previous)) _engine.SetActiveScene(previous);
            }
            if (!more)
            {
                op.Built = true;
                op.Progress = 1f;
                op.Steps!.Dispose();
                return;
            }
        } while (budget > TimeSpan.Zero && watch.Elapsed < budget);
    }

    // New roots wait switched off, so nothing in them is created before the switch injects it.
    private static void HoldNewRoots(SceneLoadOperation op)
    {
        var roots = op.Building!.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || op.Held.Contains(root)) continue;
            root.SetActive(false);
            op.Held.Add(root);
        }
    }

    // Bind and inject while the old scene still stands, so a failing installer leaves it running.
    private void Bind(SceneLoadOperation op)
    {
        var scene = op.Building!;
        var container = (DiContainer)scene.Context!;
        using (_engine.DeferAwake())
        {
            foreach (var installer in op.Registration!.Installers) installer.InstallBindings(container);
            foreach (var installer in op.Context!.Installers) installer.InstallBindings(container);
            var sceneInstallers = new List<IInstaller>();
            scene.GetComponents(sceneInstallers, includeInactive: true);
            foreach (var installer in sceneInstallers) installer.InstallBindings(container);
            container.ResolveEager();
        }
        // Root by root in hierarchy order, as injecting each root whole would.
        var components = new List<Component>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(components, includeInactive: true);
        op.ToInject = components;
        op.Bound = true;
    }

    private void InjectSome(SceneLoadOperation op, Stopwatch watch, TimeSpan budget)
    {
        var container = (DiContainer)op.Building!.Context!;
        var list = op.ToInject!;
        using (_engine.DeferAwake())
        {
            // perf: the clock is read every few components; one injection is a few microseconds.
            while (op.Injected < list.Count)
            {
                var c = list[op.Injected++];
                if (!c.Injected && c.IsAlive) container.Inject(c);
                if ((op.Injected & 7) == 0 && watch.Elapsed >= budget) break;
            }
        }
    }

    private void Switch(SceneLoadOperation op)
    {
        var scene = op.Building!;
        using (_engine.DeferAwake())
        {
            foreach (var old in _engine.LoadedScenes.ToArray())
            {
                if (old == scene) continue;
                var oldContainer = old.Context as DiContainer;
                _engine.UnloadScene(old);
                oldContainer?.Dispose();
            }
            _engine.SetActiveScene(scene);

            // Created and enabled, in build order, when this scope closes.
            foreach (var root in op.Held) if (root.IsAlive) root.SetActive(true);
            op.Held.Clear();
        }
        _queue.Dequeue();
        op.Scene = scene;
        op.Progress = 1f;
        _engine.Log.Info($"Scene '{scene.Name}' loaded");
        op.Complete();
        SceneLoaded?.Invoke(scene);
    }

    private void Fail(SceneLoadOperation op, Exception e)
    {
        _engine.Log.Exception(e, $"Loading the scene '{op.SceneName}' failed");
        _queue.Dequeue();
        if (op.Building != null && !op.IsDone)
        {
            op.Steps?.Dispose();
            var container = op.Building.Context as DiContainer;
            if (_engine.LoadedScenes.Contains(op.Building)) _engine.UnloadScene(op.Building);
            container?.Dispose();
        }
        op.Error = e.Message;
        op.Complete();
    }

    internal sealed class Registration
    {
        public Registration(string name, SceneBuilder builder, IInstaller[] installers)
        {
            Name = name;
            Builder = builder;
            Installers = installers;
        }

        public string Name { get; }
        public SceneBuilder Builder { get; }
        public IInstaller[] Installers { get; }
    }
}
