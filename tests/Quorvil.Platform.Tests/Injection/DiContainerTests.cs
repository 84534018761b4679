/*
 * Exercises DiContainer, which supplies constructor parameters to plain classes and Setup
 * parameters to components. Project makes the outer container holding one PlayerRecord, and many
 * tests create a child of it as the scene scope, which looks in itself first and then in its
 * parent. The nested classes are probes: they note what they received and in which order Setup and
 * Awake ran. TemplateOf supplies object trees for the Instantiate and factory tests, where
 * injection has to be complete before Awake. Failure tests compare message text, so rewording a
 * message in the container means changing them too.
 */
using Quorvil.Platform.Injection;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Platform.Tests.Injection;

public class DiContainerTests
{
    public sealed class PlayerRecord { public int Coins; }
    public sealed class Catalogue { }
    public sealed class CellRecord { public int X; }
    public interface IMissions { PlayerRecord Player { get; } }

    /// <summary>
    /// Its constructor takes one required and one optional dependency, so a test can see which
    /// scope each came from, or that the optional one was left out.
    /// </summary>
    public sealed class Missions : IMissions, IDisposable
    {
        /// <summary>
        /// Counts constructions across all instances. Being static it survives from test to test,
        /// so a test that reads it must set it to 0 first.
        /// </summary>
        public static int Made;
        public Missions(PlayerRecord player, Catalogue? catalogue = null) { Player = player; Catalogue = catalogue; Made++; }
        public PlayerRecord Player { get; }
        public Catalogue? Catalogue { get; }
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Writes down the order of calls. Awake logs a different text when no player has arrived,
    /// which exposes an Awake that ran before injection.
    /// </summary>
    private class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public PlayerRecord? Player;
        /// <summary>
        /// Private and declared on the base class, so the container has to look for Setup on each
        /// level of the hierarchy, not just on the final type.
        /// </summary>
        private void Setup(PlayerRecord player) { Player = player; Calls.Add("Setup base"); }
        protected internal override void Awake() => Calls.Add(Player == null ? "Awake without player" : "Awake");
    }

    /// <summary>
    /// Adds a second Setup one level down; both must run, the base one first.
    /// </summary>
    private sealed class DerivedRecorder : Recorder
    {
        public Catalogue? Catalogue;
        public void Setup(Catalogue catalogue) { Catalogue = catalogue; Calls.Add("Setup derived"); }
    }

    /// <summary>
    /// Starts with values injection would not give, a real player and -1, so a null or a 7
    /// afterwards proves that Setup was called.
    /// </summary>
    private sealed class Optional : Component
    {
        public PlayerRecord? Player = new();
        public int Number = -1;
        internal void Setup(PlayerRecord? player, int number = 7) { Player = player; Number = number; }
    }

    /// <summary>
    /// Project binds no Catalogue, so injecting this fails unless a test adds one.
    /// </summary>
    private sealed class NeedsCatalogue : Component
    {
        private void Setup(Catalogue catalogue) { }
    }

    private sealed class NeedsMissions : Component
    {
        private void Setup(IMissions missions) { }
    }

    /// <summary>
    /// Two Setups on the same class are ambiguous and refused, unlike one on each level of a
    /// hierarchy.
    /// </summary>
    private sealed class TwoSetups : Component
    {
        private void Setup(Catalogue catalogue) { }
        private void Setup(PlayerRecord player) { }
    }

    public sealed class Cell : Component
    {
        public CellRecord? Data;
        public PlayerRecord? Player;
        public bool AwakeSawData;
        /// <summary>
        /// Mixes both sources of values: the record comes from the factory's argument, the player
        /// from the container.
        /// </summary>
        private void Setup(CellRecord data, PlayerRecord player) { Data = data; Player = player; }
        protected internal override void Awake() => AwakeSawData = Data != null;

        /// <summary>
        /// A factory type of its own gives For a consumer to attach the template and parent to.
        /// </summary>
        public sealed class Factory : TemplateFactory<CellRecord, Cell> { }
    }

    /// <summary>
    /// The container binds PlayerRecord and nothing else; tests that expect a missing type rely on
    /// that.
    /// </summary>
    private static (Engine, DiContainer) Project()
    {
        var engine = new Engine();
        var project = new DiContainer(engine);
        project.BindInstance(new PlayerRecord { Coins = 30 });
        return (engine, project);
    }

    /// <summary>
    /// Builds a root carrying T and a switched-off child carrying Optional, so a test can tell
    /// whether inactive objects are reached. The parent is passed on to the new root.
    /// </summary>
    private static Template TemplateOf<T>(string name) where T : Component, new() =>
        new(name, (engine, parent) =>
        {
            var root = new GameObject(engine, name, parent);
            root.AddComponent<T>();
            var hidden = root.CreateChild("hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Optional>();
            return root;
        });

    [Fact]
    public void Scene_scope_falls_back_to_the_project_and_may_shadow_it()
    {
        var (_, project) = Project();
        var scene = project.CreateChild("scene 'Menu'");
        var catalogue = new Catalogue();
        scene.BindInstance(catalogue);

        Assert.Same(project.Resolve<PlayerRecord>(), scene.Resolve<PlayerRecord>());
        Assert.Same(catalogue, scene.Resolve<Catalogue>());
        // Lookup goes from child to parent only; the project does not see what a scene binds.
        Assert.Null(project.TryResolve<Catalogue>());
        Assert.Same(scene, scene.Resolve<DiContainer>());

        var own = new PlayerRecord();
        // The scene has already answered with the project's record above, so a result found in the
        // parent must not stick once the scene binds its own.
        scene.BindInstance(own);
        Assert.Same(own, scene.Resolve<PlayerRecord>());
        Assert.NotSame(own, project.Resolve<PlayerRecord>());
    }

    [Fact]
    public void Binding_a_type_twice_in_one_scope_is_an_error()
    {
        var (_, project) = Project();
        var e = Assert.Throws<InjectionException>(() => project.Bind<PlayerRecord>().AsSingle());
        Assert.Contains("PlayerRecord is bound twice in the project container", e.Message, StringComparison.Ordinal);
        Assert.Throws<InjectionException>(() => project.BindInstance(new PlayerRecord()));
        // A binding for one consumer does not clash with the general one.
        project.For<Missions>().BindInstance(new PlayerRecord());
        // Within one consumer's own bindings the rule of one binding per type holds again.
        Assert.Throws<InjectionException>(() => project.For<Missions>().BindInstance(new PlayerRecord()));
    }

    [Fact]
    public void Failures_name_the_missing_type_and_the_component_that_asked()
    {
        var (engine, project) = Project();
        var go = new GameObject(engine, "Shop Window");
        var c = go.AddComponent<NeedsCatalogue>();
        var e = Assert.Throws<InjectionException>(() => project.Inject(c));
        Assert.Contains("Nothing binds Catalogue", e.Message, StringComparison.Ordinal);
        Assert.Contains("'catalogue' of NeedsCatalogue.Setup on Shop Window (NeedsCatalogue)", e.Message, StringComparison.Ordinal);

        var ctor = Assert.Throws<InjectionException>(() => new DiContainer(engine).Resolve<IMissions>());
        Assert.Contains("IMissions", ctor.Message, StringComparison.Ordinal);

        // This scene's parent is a new, empty container, so Missions can be found but its player
        // cannot.
        var scene = new DiContainer(engine).CreateChild("scene 'Menu'");
        scene.Bind<IMissions, Missions>();
        var deep = Assert.Throws<InjectionException>(() => scene.Resolve<IMissions>());
        Assert.Contains("Nothing binds PlayerRecord, needed by the parameter 'player' of the constructor of Missions, in the scene 'Menu' container", deep.Message, StringComparison.Ordinal);

        var asker = new GameObject(engine, "Missions Window").AddComponent<NeedsMissions>();
        var nested = Assert.Throws<InjectionException>(() => scene.Inject(asker));
        // The message starts with the outer request and ends with the cause, so the reader can
        // follow the chain from the component to the missing type.
        Assert.StartsWith("Could not make IMissions for the parameter 'missions' of NeedsMissions.Setup on Missions Window (NeedsMissions): Nothing binds PlayerRecord", nested.Message, StringComparison.Ordinal);

        // Catalogue is not bound here either, yet the error must be about the two Setups.
        var two = Assert.Throws<InjectionException>(() => project.Inject(go.AddComponent<TwoSetups>()));
        Assert.Contains("TwoSetups declares more than one Setup", two.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instantiate_injects_every_component_before_awake_base_setup_first()
    {
        var (engine, project) = Project();
        var catalogue = new Catalogue();
        project.BindInstance(catalogue);

        var go = project.Instantiate(TemplateOf<DerivedRecorder>("Item"));

        var r = go.GetComponent<DerivedRecorder>()!;
        Assert.Equal(new[] { "Setup base", "Setup derived", "Awake" }, r.Calls);
        Assert.Same(catalogue, r.Catalogue);
        var hidden = go.GetComponentInChildren<Optional>(includeInactive: true)!;
        Assert.NotNull(hidden.Player); // inactive children are injected too
        // Nothing binds an int, so the parameter's default is used.
        Assert.Equal(7, hidden.Number);

        // A clone of a live object is injected anew.
        var copy = project.Instantiate(go, null);
        // The copy's list already begins with the three entries of the object it was cloned from;
        // skipping them leaves those of its own injection.
        Assert.Equal(new[] { "Setup base", "Setup derived", "Awake" }, copy.GetComponent<DerivedRecorder>()!.Calls.Skip(3));
        Assert.NotSame(go, copy);
        Assert.Equal(2, engine.ActiveScene.Roots.Count);
    }

    [Fact]
    public void Failed_injection_destroys_the_copy_before_it_runs()
    {
        var (engine, project) = Project();
        // One component can be injected and the other cannot; a single failure must take the whole
        // copy out of the scene.
        var t = new Template("Bad", (e, p) =>
        {
            var root = new GameObject(e, "Bad", p);
            root.AddComponent<Recorder>();
            root.AddComponent<NeedsCatalogue>();
            return root;
        });
        Assert.Throws<InjectionException>(() => project.Instantiate(t));
        Assert.Empty(engine.ActiveScene.Roots);
    }

    [Fact]
    public void Optional_parameters_get_null_or_their_default()
    {
        var engine = new Engine();
        var empty = new DiContainer(engine);
        var c = new GameObject(engine, "O").AddComponent<Optional>();
        // Runs Setup even though nothing can be supplied, which overwrites the field's starting
        // values.
        empty.Inject(c);
        Assert.Null(c.Player);
        Assert.Equal(7, c.Number);

        // Once an int is bound it wins over the default of 7. The same component may be injected
        // again and takes the new values.
        empty.BindInstance(9);
        empty.BindInstance(new PlayerRecord());
        empty.Inject(c);
        Assert.NotNull(c.Player);
        Assert.Equal(9, c.Number);
    }

    [Fact]
    public void Constructed_bindings_are_made_once_in_their_own_scope_and_disposed_with_it()
    {
        var (_, project) = Project();
        var scene = project.CreateChild("scene");
        Missions.Made = 0;
        scene.Bind<IMissions, Missions>().AsSingle().NonLazy();
        // NonLazy only marks the binding; the object is built when ResolveEager runs, so bindings
        // added in between can still serve it.
        Assert.Equal(0, Missions.Made);
        scene.ResolveEager();
        Assert.Equal(1, Missions.Made);
        var m = (Missions)scene.Resolve<IMissions>();
        Assert.Same(m, scene.Resolve<IMissions>());
        Assert.Equal(1, Missions.Made);
        // A scene binding may draw its dependencies from the project.
        Assert.Same(project.Resolve<PlayerRecord>(), m.Player);
        Assert.Null(m.Catalogue);

        scene.Dispose();
        Assert.True(m.Disposed);
        // Using a disposed scope raises ObjectDisposedException, not the InjectionException of a
        // missing binding.
        Assert.Throws<ObjectDisposedException>(() => scene.Resolve<IMissions>());
    }

    [Fact]
    public void Project_wide_singletons_never_see_scene_bindings()
    {
        var (_, project) = Project();
        project.Bind<Missions>();
        var scene = project.CreateChild("scene");
        scene.BindInstance(new Catalogue());
        // The request comes through the scene, but Missions is built in the project's scope, where
        // it was bound. Otherwise an object that outlives the scene would hold one of the scene's.
        Assert.Null(scene.Resolve<Missions>().Catalogue);
    }

    /// <summary>
    /// Each needs the other in its constructor, so neither can be built first; the container must
    /// report this instead of recursing until the stack overflows.
    /// </summary>
    private sealed class Loop1 { public Loop1(Loop2 other) { } }
    private sealed class Loop2 { public Loop2(Loop1 other) { } }

    [Fact]
    public void A_dependency_cycle_is_reported()
    {
        var c = new DiContainer(new Engine());
        c.Bind<Loop1>();
        c.Bind<Loop2>();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<Loop1>());
        Assert.Contains("depends on itself", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Template_factory_hands_its_argument_to_the_new_component_before_awake()
    {
        var (engine, project) = Project();
        var scene = project.CreateChild("scene");
        var parent = new GameObject(engine, "Cells").Transform;
        // Binds template and parent for this factory alone; BindInstance returns the same
        // consumer's scope, so the calls can be chained.
        scene.For<Cell.Factory>().BindInstance(TemplateOf<Cell>("Cell")).BindInstance(parent);
        scene.BindFactory<CellRecord, Cell, Cell.Factory>();

        var factory = scene.Resolve<IFactory<CellRecord, Cell>>();
        // The interface and the concrete type lead to one factory object.
        Assert.Same(factory, scene.Resolve<Cell.Factory>());
        var data = new CellRecord { X = 3 };
        var cell = factory.Create(data);

        Assert.Same(data, cell.Data);
        // Data set after Awake would pass the check above but fail this one.
        Assert.True(cell.AwakeSawData);
        Assert.Same(project.Resolve<PlayerRecord>(), cell.Player);
        Assert.Same(parent, cell.Transform.Parent);
        // The template and parent were bound for the factory only.
        Assert.Null(scene.TryResolve<Template>());
    }

    [Fact]
    public void Template_factory_uses_only_the_template_bound_for_it()
    {
        var (engine, project) = Project();
        // A template and a Transform bound for everyone serve as bait: the factory must take
        // neither.
        project.BindInstance(TemplateOf<Cell>("Somebody else's"));
        project.BindInstance(new GameObject(engine, "Camera").Transform);
        project.BindFactory<CellRecord, Cell, Cell.Factory>();
        // BindFactory accepts a factory with no template; the error comes when the factory is
        // resolved.
        var e = Assert.Throws<InjectionException>(() => project.Resolve<Cell.Factory>());
        Assert.Contains("Factory has no template; bind one for it with container.For<Factory>().BindInstance(template)", e.Message, StringComparison.Ordinal);

        var scene = project.CreateChild("scene");
        scene.For<Cell.Factory>().BindInstance(TemplateOf<Cell>("Cell"));
        scene.BindFactory<CellRecord, Cell, Cell.Factory>();
        var cell = scene.Resolve<Cell.Factory>().Create(new CellRecord());
        // The camera's Transform is still bound in the project, so a null parent shows that the
        // factory did not pick it up.
        Assert.Null(cell.Transform.Parent);
        Assert.Equal("Cell", cell.Name);
    }

    [Fact]
    public void Delegate_factories()
    {
        var c = new DiContainer(new Engine());
        // A plain function can stand in for a factory class, and its product may be a value such
        // as an int: 4 gives 8.
        c.BindFactory<CellRecord, int>(r => r.X * 2);
        Assert.Equal(8, c.Resolve<IFactory<CellRecord, int>>().Create(new CellRecord { X = 4 }));
    }
}
