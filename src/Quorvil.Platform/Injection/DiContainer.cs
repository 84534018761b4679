using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Injection;

/// <summary>
/// The dependency-injection container. The project-wide container lives for the whole run; each
/// loaded scene gets a child (<see cref="CreateChild"/>) that falls back to it. Bindings:
/// <list type="bullet">
/// <item>instances (<see cref="BindInstance{T}"/>): a ready object, shared;</item>
/// <item>constructed (<see cref="Bind{T}"/>, <see cref="Bind{TService, TImpl}"/>): made by the container
/// on first use, its constructor parameters resolved by type, then its <c>Setup</c> called; shared;</item>
/// <item>factories (<c>BindFactory&lt;TParam, TResult, TFactory&gt;()</c> and the delegate forms).</item>
/// </list>
/// A binding may be limited to one consumer (<see cref="For{TConsumer}"/>). A type is bound once per
/// scope (per consumer). Components receive their collaborators through their injection method
/// <c>Setup(...)</c> (any visibility, one per class, base classes' first); a nullable or defaulted
/// parameter is optional. Failures throw <see cref="InjectionException"/> naming the missing type and
/// the component or type that asked. Runs on the main thread.
/// </summary>
public sealed class DiContainer : IDisposable
{
    private readonly Dictionary<BindingKey, Binding> _bindings = new();
    private readonly HashSet<Type> _conditionalTypes = new();
    private readonly List<Binding> _eager = new();
    private readonly List<IDisposable> _owned = new();
    private readonly List<Type> _resolving = new();
    private bool _disposed;

    /// <summary>A project-wide (root) container for <paramref name="engine"/>.</summary>
    public DiContainer(Engine engine, string name = "project")
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Name = name;
    }

    private DiContainer(DiContainer parent, string name)
    {
        Engine = parent.Engine;
        Parent = parent;
        Name = name;
    }

    public Engine Engine { get; }
    /// <summary>The scope this one falls back to; null for the project-wide container.</summary>
    public DiContainer? Parent { get; }
    /// <summary>Shown in error messages ("project", "scene 'Menu'").</summary>
    public string Name { get; }

    /// <summary>A child scope (a scene's container): its own bindings first, then this container's.</summary>
    public DiContainer CreateChild(string name)
    {
        ThrowIfDisposed();
        return new DiContainer(this, name);
    }

    // ------------------------------------------------------------------ binding

    /// <summary>Binds a ready object to <typeparamref name="T"/>; every request for T gets it.</summary>
    public void BindInstance<T>(T instance) => BindInstance(typeof(T), instance!);

    /// <summary>Binds a ready object to <paramref name="type"/>.</summary>
    public void BindInstance(Type type, object instance) => Add(type, null, Binding.ForInstance(type, instance));

    /// <summary>A constructed binding: <typeparamref name="T"/> is made by the container on first use (see <see cref="ConstructedBinding.NonLazy"/>).</summary>
    public ConstructedBinding Bind<T>() where T : class => Bind(typeof(T), typeof(T), null);

    /// <summary>A constructed binding of <typeparamref name="TService"/> served by a new <typeparamref name="TImpl"/>.</summary>
    public ConstructedBinding Bind<TService, TImpl>() where TService : class where TImpl : class, TService => Bind(typeof(TService), typeof(TImpl), null);

    /// <summary>Binds <typeparamref name="T"/> to what <paramref name="create"/> returns, made once on first use.</summary>
    public ConstructedBinding BindMethod<T>(Func<DiContainer, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        var b = Binding.ForMethod(typeof(T), c => create(c));
        Add(typeof(T), null, b);
        return new ConstructedBinding(this, b);
    }

    /// <summary>
    /// Binds the factory class <typeparamref name="TFactory"/> (constructed and injected once) to
    /// itself and to <see cref="IFactory{TParam, TResult}"/>.
    /// </summary>
    public void BindFactory<TParam, TResult, TFactory>() where TFactory : class, IFactory<TParam, TResult>
    {
        var b = Bind(typeof(TFactory), typeof(TFactory), null).Binding;
        Add(typeof(IFactory<TParam, TResult>), null, Binding.Alias(typeof(IFactory<TParam, TResult>), b));
    }

    /// <summary>Binds the factory class <typeparamref name="TFactory"/> to itself and to <see cref="IFactory{TResult}"/>.</summary>
    public void BindFactory<TResult, TFactory>() where TFactory : class, IFactory<TResult>
    {
        var b = Bind(typeof(TFactory), typeof(TFactory), null).Binding;
        Add(typeof(IFactory<TResult>), null, Binding.Alias(typeof(IFactory<TResult>), b));
    }

    /// <summary>Binds <see cref="IFactory{TResult}"/> to a delegate.</summary>
    public void BindFactory<TResult>(Func<TResult> create) =>
        BindInstance<IFactory<TResult>>(new DelegateFactory<TResult>(create ?? throw new ArgumentNullException(nameof(create))));

    /// <summary>Binds <see cref="IFactory{TParam, TResult}"/> to a delegate.</summary>
    public void BindFactory<TParam, TResult>(Func<TParam, TResult> create) =>
        BindInstance<IFactory<TParam, TResult>>(new DelegateFactory<TParam, TResult>(create ?? throw new ArgumentNullException(nameof(create))));

    /// <summary>Binds <see cref="IFactory{TParam1, TParam2, TResult}"/> to a delegate.</summary>
    public void BindFactory<TParam1, TParam2, TResult>(Func<TParam1, TParam2, TResult> create) =>
        BindInstance<IFactory<TParam1, TParam2, TResult>>(new DelegateFactory<TParam1, TParam2, TResult>(create ?? throw new ArgumentNullException(nameof(create))));

    /// <summary>Bindings seen only by <typeparamref name="TConsumer"/> (and classes derived from it), such as a factory's template.</summary>
    public ConsumerBinder For<TConsumer>() => new(this, typeof(TConsumer));

    /// <summary>Whether <paramref name="type"/> is bound here or in a parent scope.</summary>
    public bool HasBinding(Type type)
    {
        for (var c = this; c != null; c = c.Parent)
            if (c._bindings.ContainsKey(new BindingKey(type, null))) return true;
        return false;
    }

    public bool HasBinding<T>() => HasBinding(typeof(T));

    internal ConstructedBinding Bind(Type service, Type impl, Type? consumer)
    {
        if (typeof(Component).IsAssignableFrom(impl))
            throw new InjectionException($"{impl.Name} is a component and cannot be constructed by the container; bind the scene's instance with {nameof(BindInstance)} or build it from a template");
        if (!service.IsAssignableFrom(impl))
            throw new InjectionException($"{impl.Name} is not a {service.Name}; {nameof(Bind)}<{service.Name}, {impl.Name}>() needs an implementation of the service");
        var b = Binding.ForType(service, impl);
        Add(service, consumer, b);
        return new ConstructedBinding(this, b);
    }

    internal void Add(Type type, Type? consumer, Binding binding)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(type);
        if (binding.Instance != null && !type.IsInstanceOfType(binding.Instance))
            throw new InjectionException($"The instance bound to {type.Name} is a {binding.Instance.GetType().Name}, which is not a {type.Name}");
        var key = new BindingKey(type, consumer);
        if (_bindings.TryGetValue(key, out var existing))
            throw new InjectionException($"{type.Name} is bound twice in the {Name} container{(consumer == null ? "" : $" for {consumer.Name}")} (first as {existing.Describe()}); bind each type once per scope");
        _bindings.Add(key, binding);
        if (consumer != null) _conditionalTypes.Add(type);
    }

    internal void MarkEager(Binding binding)
    {
        if (!_eager.Contains(binding)) _eager.Add(binding);
    }

    // ------------------------------------------------------------------ resolving

    /// <summary>The object bound to <typeparamref name="T"/> here or in a parent scope.</summary>
    /// <exception cref="InjectionException">Nothing binds T.</exception>
    public T Resolve<T>() => (T)Resolve(typeof(T));

    public object Resolve(Type type) =>
        TryResolve(type, null, out var value) ? value! : throw new InjectionException($"Nothing binds {type.Name} in the {Name} container or its parents; bind it in an installer");

    /// <summary>The object bound to <typeparamref name="T"/>, or null when nothing binds it.</summary>
    public T? TryResolve<T>() where T : class => TryResolve(typeof(T), null, out var v) ? (T?)v : null;

    /// <summary>Makes every binding marked <see cref="ConstructedBinding.NonLazy"/> now (the scene loader calls it after the installers).</summary>
    public void ResolveEager()
    {
        for (int i = 0; i < _eager.Count; i++) _eager[i].Get(this, this);
    }

    /// <summary>Only the bindings made for <paramref name="consumer"/> (<see cref="For{TConsumer}"/>), here or in a parent scope.</summary>
    internal bool TryResolveOnlyFor(Type type, Type consumer, out object? value)
    {
        ThrowIfDisposed();
        for (var c = this; c != null; c = c.Parent)
        {
            if (!c._conditionalTypes.Contains(type)) continue;
            for (var t = consumer; t != null; t = t.BaseType)
                if (c._bindings.TryGetValue(new BindingKey(type, t), out var only)) { value = only.Get(c, this); return true; }
        }
        value = null;
        return false;
    }

    internal bool TryResolve(Type type, Type? consumer, out object? value)
    {
        ThrowIfDisposed();
        if (type == typeof(DiContainer)) { value = this; return true; }
        for (var c = this; c != null; c = c.Parent)
        {
            if (consumer != null && c._conditionalTypes.Contains(type))
            {
                for (var t = consumer; t != null; t = t.BaseType)
                    if (c._bindings.TryGetValue(new BindingKey(type, t), out var only)) { value = only.Get(c, this); return true; }
            }
            if (c._bindings.TryGetValue(new BindingKey(type, null), out var b)) { value = b.Get(c, this); return true; }
        }
        if (type == typeof(Engine)) { value = Engine; return true; }
        value = null;
        return false;
    }

    /// <summary>Builds an object of <paramref name="type"/> with its constructor's parameters resolved here, then calls its <c>Setup</c>.</summary>
    public object Instantiate(Type type)
    {
        ThrowIfDisposed();
        if (_resolving.Contains(type))
            throw new InjectionException($"{type.Name} depends on itself: {string.Join(" → ", _resolving.ConvertAll(t => t.Name))} → {type.Name}; break the cycle");
        _resolving.Add(type);
        try
        {
            var info = InjectionInfo.For(type);
            var ctor = info.Constructor(out var parameters);
            var args = ResolveArguments(parameters, $"the constructor of {type.Name}", null, type);
            object obj;
            try
            {
                obj = ctor.Invoke(args);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                throw new InjectionException($"The constructor of {type.Name} failed: {e.InnerException.Message}", e.InnerException);
            }
            CallSetup(obj, info, type.Name, null);
            return obj;
        }
        finally
        {
            _resolving.Remove(type);
        }
    }

    public T Instantiate<T>() where T : class => (T)Instantiate(typeof(T));

    internal void Own(object obj)
    {
        if (obj is IDisposable d) _owned.Add(d);
    }

    // ------------------------------------------------------------------ injection

    /// <summary>Calls the <c>Setup</c> methods of <paramref name="target"/> (base classes first) with their parameters resolved here.</summary>
    public void Inject(object target) => Inject(target, null);

    /// <summary>Injects <paramref name="target"/>, offering <paramref name="extraArgs"/> first (matched by type) to its <c>Setup</c> parameters.</summary>
    public void Inject(object target, object[]? extraArgs)
    {
        ArgumentNullException.ThrowIfNull(target);
        ThrowIfDisposed();
        var info = InjectionInfo.For(target.GetType());
        CallSetup(target, info, target is Component c ? c.ToString() : target.GetType().Name, extraArgs);
        if (target is Component comp) comp.Injected = true;
    }

    /// <summary>Injects every component of <paramref name="root"/>'s hierarchy, inactive ones included, in hierarchy order.</summary>
    /// <param name="force">Inject components that were injected before too (fresh copies of an injected object).</param>
    public void InjectGameObject(GameObject root, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var components = new List<Component>();
        root.GetComponentsInChildren(components, includeInactive: true);
        foreach (var c in components)
            if (force || !c.Injected) Inject(c, null);
    }

    /// <summary>
    /// Builds <paramref name="template"/> under <paramref name="parent"/> and injects every component in
    /// it before any of them is created (Awake runs when this returns). If injection fails, the copy is
    /// destroyed before it runs and the failure is thrown.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Build(() => template.Build(Engine, parent), null, null);
    }

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/> and injects every component of the copy before it is created.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Build(() => original.Clone(parent), null, null);
    }

    /// <summary>
    /// Builds <paramref name="template"/> and returns its <typeparamref name="T"/> (the root's, else the
    /// first in its children); <paramref name="extraArgs"/> go to that component's <c>Setup</c>, matched by type.
    /// </summary>
    public T InstantiateComponent<T>(Template template, Transform? parent = null, params object[] extraArgs) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        T? result = null;
        Build(() => template.Build(Engine, parent), go =>
        {
            result = go.GetComponentInChildren<T>(includeInactive: true)
                ?? throw new InjectionException($"Template '{template.Name}' has no {typeof(T).Name}; add one to the template or ask for another component");
            return result;
        }, extraArgs);
        return result!;
    }

    private GameObject Build(Func<GameObject> make, Func<GameObject, Component>? target, object[]? extraArgs)
    {
        ThrowIfDisposed();
        using (Engine.DeferAwake())
        {
            var go = make();
            try
            {
                var special = target?.Invoke(go);
                var components = new List<Component>();
                go.GetComponentsInChildren(components, includeInactive: true);
                foreach (var c in components) Inject(c, c == special ? extraArgs : null);
            }
            catch
            {
                // Never let a half-injected copy run.
                Engine.DestroyImmediate(go);
                throw;
            }
            return go;
        }
    }

    private void CallSetup(object target, InjectionInfo info, string requester, object[]? extraArgs)
    {
        var methods = info.Methods;
        for (int i = 0; i < methods.Length; i++)
        {
            var m = methods[i];
            var args = ResolveArguments(m.Parameters, $"{m.Describe()} on {requester}", extraArgs, target.GetType());
            try
            {
                m.Method.Invoke(target, args);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                throw new InjectionException($"{m.Describe()} of {requester} failed: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    /// <param name="where">The method and who it belongs to, for messages ("HouseView.Setup on House (HouseView)").</param>
    private object?[] ResolveArguments(InjectedParameter[] parameters, string where, object[]? extraArgs, Type consumer)
    {
        if (parameters.Length == 0) return Array.Empty<object?>();
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (extraArgs != null && TryTakeExtra(extraArgs, p.Type, out var extra)) { args[i] = extra; continue; }
            object? value;
            bool found;
            try
            {
                found = TryResolve(p.Type, consumer, out value);
            }
            catch (InjectionException e)
            {
                throw new InjectionException($"Could not make {p.Type.Name} for the parameter '{p.Name}' of {where}: {e.Message}", e);
            }
            if (found) args[i] = value;
            else if (p.Optional) args[i] = p.Default;
            else throw new InjectionException($"Nothing binds {p.Type.Name}, needed by the parameter '{p.Name}' of {where}, in the {Name} container or its parents; bind it in an installer or make the parameter nullable");
        }
        return args;
    }

    private static bool TryTakeExtra(object[] extraArgs, Type type, out object? value)
    {
        for (int i = 0; i < extraArgs.Length; i++)
            if (extraArgs[i] != null && type.IsInstanceOfType(extraArgs[i])) { value = extraArgs[i]; return true; }
        value = null;
        return false;
    }

    // ------------------------------------------------------------------ life

    /// <summary>Disposes the objects this container constructed (not the instances it was given), then forgets every binding.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Engine.Log.Exception(e, $"Disposing {_owned[i].GetType().Name} of the {Name} container failed"); }
        }
        _owned.Clear();
        _bindings.Clear();
        _eager.Clear();
    }

    public bool IsDisposed => _disposed;

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(Name, $"The {Name} container was disposed (its scene was unloaded); use the current scene's container");
    }

    public override string ToString() => Name;

    internal readonly record struct BindingKey(Type Type, Type? Consumer);
}

/// <summary>Options of a constructed binding.</summary>
public readonly struct ConstructedBinding
{
    private readonly DiContainer _container;
    internal Binding Binding { get; }

    internal ConstructedBinding(DiContainer container, Binding binding)
    {
        _container = container;
        Binding = binding;
    }

    /// <summary>One shared instance (the default; stated for readability).</summary>
    public ConstructedBinding AsSingle() => this;

    /// <summary>Make the instance as soon as the container starts (<see cref="DiContainer.ResolveEager"/>), not on first use.</summary>
    public ConstructedBinding NonLazy()
    {
        _container.MarkEager(Binding);
        return this;
    }
}

/// <summary>Binds types for one consumer only (<see cref="DiContainer.For{TConsumer}"/>).</summary>
public readonly struct ConsumerBinder
{
    private readonly DiContainer _container;
    private readonly Type _consumer;

    internal ConsumerBinder(DiContainer container, Type consumer)
    {
        _container = container;
        _consumer = consumer;
    }

    public ConsumerBinder BindInstance<T>(T instance)
    {
        _container.Add(typeof(T), _consumer, Binding.ForInstance(typeof(T), instance!));
        return this;
    }

    public ConsumerBinder Bind<TService, TImpl>() where TService : class where TImpl : class, TService
    {
        _container.Bind(typeof(TService), typeof(TImpl), _consumer);
        return this;
    }
}

/// <summary>How one bound type is served.</summary>
internal sealed class Binding
{
    private readonly Type _service;
    private readonly Type? _impl;
    private readonly Func<DiContainer, object>? _method;
    private readonly Binding? _alias;
    private object? _made;
    private bool _making;

    private Binding(Type service, object? instance, Type? impl, Func<DiContainer, object>? method, Binding? alias)
    {
        _service = service;
        Instance = instance;
        _impl = impl;
        _method = method;
        _alias = alias;
    }

    public object? Instance { get; }

    public static Binding ForInstance(Type service, object instance) =>
        new(service, instance ?? throw new ArgumentNullException(nameof(instance), $"The instance bound to {service.Name} is null; bind an object"), null, null, null);

    public static Binding ForType(Type service, Type impl) => new(service, null, impl, null, null);
    public static Binding ForMethod(Type service, Func<DiContainer, object> method) => new(service, null, null, method, null);
    public static Binding Alias(Type service, Binding target) => new(service, null, null, null, target);

    /// <summary>The served object; constructed ones are made in their own scope (<paramref name="owner"/>) so a project-wide object never captures a scene's.</summary>
    public object Get(DiContainer owner, DiContainer requester)
    {
        if (Instance != null) return Instance;
        if (_alias != null) return _alias.Get(owner, requester);
        if (_made != null) return _made;
        if (_making) throw new InjectionException($"{_service.Name} depends on itself; break the cycle");
        _making = true;
        try
        {
            var made = _method != null ? _method(owner) : owner.Instantiate(_impl!);
            _made = made ?? throw new InjectionException($"The method bound to {_service.Name} returned null");
            owner.Own(made);
            return made;
        }
        finally
        {
            _making = false;
        }
    }

    public string Describe() => Instance != null ? $"the instance {Instance}" : _impl != null ? $"a new {_impl.Name}" : _alias != null ? "a factory" : "a method";
}
