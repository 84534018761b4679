using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using SceneModel = Quorvil.Platform.Scene.Scene;

namespace Quorvil.Platform.Runtime;

/// <summary>
/// The headless engine: scenes and their objects, the components' life cycle, the frame and the
/// systems that run in its phases. One <see cref="Tick"/> is one frame; the host calls it and then draws.
/// Everything runs on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component?> _updateList = new();
    private int _updateHoles;
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<(FramePhase Phase, int Order, IFrameStep Step)> _steps = new();
    private IFrameStep[][] _stepsByPhase = NewPhaseTable();
    private readonly Dictionary<Type, object> _systems = new();
    private readonly List<SceneModel> _scenes = new();
    private int _deferDepth;
    private bool _inTick;

    public Engine(ILog? log = null)
    {
        Log = log ?? NullLog.Instance;
        PersistentScene = new SceneModel("DontDestroyOnLoad");
        ActiveScene = new SceneModel("Untitled");
        _scenes.Add(ActiveScene);
    }

    public ILog Log { get; set; }
    public GameTime Time { get; } = new();

    /// <summary>Frames per second the host should pace to (the game asks for 60).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Where objects that survive scene loads live.</summary>
    public SceneModel PersistentScene { get; }

    /// <summary>New root objects go here.</summary>
    public SceneModel ActiveScene { get; private set; }

    public IReadOnlyList<SceneModel> LoadedScenes => _scenes;

    /// <summary>Raised (once) when a component stops running: disabled, its object deactivated, or destroyed.</summary>
    public event Action<Component>? ComponentDisabled;

    /// <summary>Raised when a component is destroyed, after its <c>OnDestroy</c>.</summary>
    public event Action<Component>? ComponentDestroyed;

    /// <summary>Raised when an object is destroyed, after its components.</summary>
    public event Action<GameObject>? ObjectDestroyed;

    /// <summary>Raised at the very end of <see cref="Tick"/>, before the host draws.</summary>
    public event Action? FrameEnded;

    // ---------------------------------------------------------------- systems

    /// <summary>Makes a system reachable by type (tweens, timers, input, physics...).</summary>
    public void SetSystem<T>(T system) where T : class => _systems[typeof(T)] = system;

    public T? TryGetSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetSystem<T>() where T : class =>
        TryGetSystem<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is installed in this engine; install it when the engine is made");

    /// <summary>Runs <paramref name="step"/> every frame in <paramref name="phase"/>; lower orders run first.</summary>
    public void AddStep(FramePhase phase, IFrameStep step, int order = 0)
    {
        _steps.Add((phase, order, step));
        RebuildStepTable();
    }

    public void RemoveStep(IFrameStep step)
    {
        _steps.RemoveAll(s => s.Step == step);
        RebuildStepTable();
    }

    private static IFrameStep[][] NewPhaseTable()
    {
        var t = new IFrameStep[5][];
        for (int i = 0; i < t.Length; i++) t[i] = Array.Empty<IFrameStep>();
        return t;
    }

    private void RebuildStepTable()
    {
        var table = NewPhaseTable();
        for (int p = 0; p < table.Length; p++)
        {
            var list = new List<(int Order, int Index, IFrameStep Step)>();
            for (int i = 0; i < _steps.Count; i++)
                if ((int)_steps[i].Phase == p) list.Add((_steps[i].Order, i, _steps[i].Step));
            list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
            table[p] = list.ConvertAll(x => x.Step).ToArray();
        }
        _stepsByPhase = table;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Tick(float deltaTime)
    {
        if (_inTick) throw new InvalidOperationException($"{nameof(Tick)} was called from inside a frame");
        _inTick = true;
        try
        {
            Time.Advance(deltaTime);
            RunSteps(FramePhase.Input);
            RunStarts();
            RunUpdates();
            RunSteps(FramePhase.Routines);
            RunSteps(FramePhase.Timers);
            RunSteps(FramePhase.Tweens);
            ProcessDestroyQueue();
            RunSteps(FramePhase.EndOfFrame);
            ProcessDestroyQueue();
            FrameEnded?.Invoke();
        }
        finally
        {
            _inTick = false;
        }
    }

    private void RunSteps(FramePhase phase)
    {
        var steps = _stepsByPhase[(int)phase];
        for (int i = 0; i < steps.Length; i++)
        {
            try { steps[i].Step(this); }
            catch (Exception e) { Log.Exception(e, $"{steps[i].GetType().Name} failed in the {phase} step"); }
        }
    }

    private void RunStarts()
    {
        // Components enabled during this pass start next frame, like those enabled during Update.
        int count = _pendingStart.Count;
        if (count == 0) return;
        var batch = _pendingStart.GetRange(0, count);
        _pendingStart.RemoveRange(0, count);
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.StartQueued = false;
            if (c.StartCalled || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.StartCalled = true;
            Invoke(c, LifeStep.Start);
        }
    }

    private void RunUpdates()
    {
        int count = _updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updateList[i];
            if (c == null || !c.StartCalled || !c.EnableCalled) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Exception(e, $"{c} failed in Update"); }
        }
        if (_updateHoles > 64 && _updateHoles > _updateList.Count / 2) CompactUpdateList();
    }

    private void CompactUpdateList()
    {
        int w = 0;
        for (int r = 0; r < _updateList.Count; r++)
        {
            var c = _updateList[r];
            if (c == null) continue;
            c.UpdateSlot = w;
            _updateList[w++] = c;
        }
        _updateList.RemoveRange(w, _updateList.Count - w);
        _updateHoles = 0;
    }

    // ---------------------------------------------------------------- life cycle

    private enum LifeStep { Awake, OnEnable, Start, OnDisable, OnDestroy }

    private void Invoke(Component c, LifeStep step)
    {
        try
        {
            switch (step)
            {
                case LifeStep.Awake: c.Awake(); break;
                case LifeStep.OnEnable: c.OnEnable(); break;
                case LifeStep.Start: c.Start(); break;
                case LifeStep.OnDisable: c.OnDisable(); break;
                case LifeStep.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c} failed in {step}");
        }
    }

    /// <summary>
    /// While the returned scope is open, components added are not created (Awake) yet; when the
    /// outermost scope closes, each is created and enabled in the order it was added. The container
    /// opens one while it builds and injects a template or a scene, so injection comes first.
    /// </summary>
    public DeferScope DeferAwake()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    /// <summary>Closes a <see cref="DeferAwake"/> scope.</summary>
    public readonly struct DeferScope : IDisposable
    {
        private readonly Engine _engine;
        internal DeferScope(Engine engine) { _engine = engine; }
        public void Dispose() => _engine?.EndDefer();
    }

    private void EndDefer()
    {
        if (_deferDepth == 0) return;
        if (--_deferDepth > 0) return;
        // Awake may add components (and open scopes) of its own; keep going until none wait.
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch)
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Activate(c);
        }
    }

    /// <summary>Whether components added now wait for a <see cref="DeferAwake"/> scope to close.</summary>
    public bool IsDeferringAwake => _deferDepth > 0;

    internal void OnComponentAdded(Component c)
    {
        if (_deferDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Object became active (or the component was added to an active object): create, then enable.</summary>
    private void Activate(Component c)
    {
        if (!c.AwakeCalled)
        {
            if (_deferDepth > 0) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); return; }
            c.AwakeCalled = true;
            Invoke(c, LifeStep.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.EnableCalled || c.IsDestroyed) return;
        c.EnableCalled = true;
        if (HasUpdate(c.GetType()) && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _updateList.Count;
            _updateList.Add(c);
        }
        Invoke(c, LifeStep.OnEnable);
        if (!c.StartCalled && !c.StartQueued && c.EnableCalled)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        if (c.UpdateSlot >= 0)
        {
            _updateList[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updateHoles++;
        }
        Invoke(c, LifeStep.OnDisable);
        ComponentDisabled?.Invoke(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.AwakeCalled) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
        else Disable(c);
    }

    internal void OnHierarchyActiveChanged(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        if (active)
        {
            if (_deferDepth > 0 && !c.AwakeCalled) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); return; }
            Activate(c);
        }
        else Disable(c);
    }

    private static readonly Dictionary<Type, bool> UpdateOverrides = new();

    // perf: only components that override Update sit in the per-frame list.
    private static bool HasUpdate(Type t)
    {
        lock (UpdateOverrides)
        {
            if (UpdateOverrides.TryGetValue(t, out bool has)) return has;
            var m = t.GetMethod(nameof(Component.Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            has = m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
            UpdateOverrides[t] = has;
            return has;
        }
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object and its children at the end of the frame; until then it can still be read.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj == null || !obj.IsAlive || obj.IsMarkedForDestroy) return;
        obj.IsMarkedForDestroy = true;
        _destroyObjects.Add(obj);
        if (!_inTick) { /* outside a frame the next Tick's end removes it */ }
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c == null || c.IsDestroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy(GameObject)"/>, which keeps the object readable until the frame ends.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj == null || !obj.IsAlive) return;
        DestroyTree(obj, detach: true);
    }

    /// <summary>Runs the destruction that is waiting now (the end-of-frame step does it every frame).</summary>
    public void ProcessDestroyQueue()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c, removeFromObject: true);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) if (o.IsAlive) DestroyTree(o, detach: true);
            }
        }
    }

    private void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        bool wasAwake = c.AwakeCalled;
        c.IsDestroyed = true;
        _pendingAwake.Remove(c);
        if (wasAwake) Invoke(c, LifeStep.OnDestroy);
        ComponentDestroyed?.Invoke(c);
        if (removeFromObject) c.GameObject.RemoveComponent(c);
    }

    private void DestroyTree(GameObject obj, bool detach)
    {
        // Children go first so a parent's OnDestroy still sees a consistent world above it.
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].GameObject, detach: false);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i], removeFromObject: false);
        obj.MarkDead();
        obj.IsMarkedForDestroy = false;
        if (detach)
        {
            var parent = obj.Transform.Parent;
            if (parent != null) { parent.RemoveChildOnDestroy(obj.Transform); obj.Transform.DetachFromParentOnDestroy(); }
            else RemoveRoot(obj);
        }
        ObjectDestroyed?.Invoke(obj);
    }

    // ---------------------------------------------------------------- scenes

    internal void AddRoot(GameObject obj, SceneModel scene)
    {
        if (!_scenes.Contains(scene) && scene != PersistentScene) scene = ActiveScene;
        scene.RootList.Add(obj);
        obj.SetSceneRecursive(scene);
    }

    internal void RemoveRoot(GameObject obj) => obj.Scene.RootList.Remove(obj);

    internal int RootIndex(GameObject obj) => obj.Scene.RootList.IndexOf(obj);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        root.Scene.RootList.Remove(root);
        PersistentScene.RootList.Add(root);
        root.SetSceneRecursive(PersistentScene);
    }

    /// <summary>Adds an empty scene and makes it the active one (the scene loader builds into it).</summary>
    public SceneModel CreateScene(string name)
    {
        var s = new SceneModel(name);
        _scenes.Add(s);
        ActiveScene = s;
        return s;
    }

    /// <summary>Makes a loaded scene the one new root objects go into.</summary>
    public void SetActiveScene(SceneModel scene)
    {
        if (!_scenes.Contains(scene)) throw new ArgumentException($"Scene '{scene.Name}' is not loaded", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Destroys every object of the scene at once and forgets the scene.</summary>
    public void UnloadScene(SceneModel scene)
    {
        if (scene == PersistentScene) throw new ArgumentException("The persistent scene cannot be unloaded", nameof(scene));
        foreach (var root in scene.RootList.ToArray()) if (root.IsAlive) DestroyTree(root, detach: false);
        scene.RootList.Clear();
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[^1] : CreateScene("Untitled");
    }

    /// <summary>Every matching component in every loaded scene and the persistent one.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _scenes.Count; i++) _scenes[i].GetComponents(results, includeInactive);
        PersistentScene.GetComponents(results, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }
}
