using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Injection;

/// <summary>Makes a <typeparamref name="TResult"/>.</summary>
public interface IFactory<out TResult>
{
    TResult Create();
}

/// <summary>Makes a <typeparamref name="TResult"/> from a <typeparamref name="TParam"/> (a cell from its <c>CellData</c>).</summary>
public interface IFactory<in TParam, out TResult>
{
    TResult Create(TParam param);
}

/// <summary>Makes a <typeparamref name="TResult"/> from two values.</summary>
public interface IFactory<in TParam1, in TParam2, out TResult>
{
    TResult Create(TParam1 param1, TParam2 param2);
}

/// <summary>
/// The base of factories that clone a template object through the container, such as
/// <c>CellFacade.Factory</c>: bind the template (and, if wanted, the parent <see cref="Transform"/>)
/// for the factory only (general bindings of those types are not used), then bind the factory:
/// <code>
/// c.For&lt;CellFacade.Factory&gt;().BindInstance(cellTemplate);
/// c.BindFactory&lt;CellData, CellFacade, CellFacade.Factory&gt;();
/// </code>
/// <see cref="Create"/> builds the template under the parent, hands <c>param</c> to the new
/// <typeparamref name="TResult"/>'s <c>Setup</c> (as an extra argument matched by type), injects every
/// other component of the copy, and returns the component before any of them is created.
/// </summary>
public abstract class TemplateFactory<TParam, TResult> : IFactory<TParam, TResult> where TResult : Component
{
    protected DiContainer Container { get; private set; } = null!;
    protected Template Template { get; private set; } = null!;
    /// <summary>Where new copies go; null puts them at the root of the active scene.</summary>
    protected Transform? Parent { get; private set; }

    private void Setup(DiContainer container) => (Container, Template, Parent) = FactoryBindings.Read(container, GetType());

    public virtual TResult Create(TParam param) => Container.InstantiateComponent<TResult>(Template, Parent, param!);
}

/// <summary>The same as <see cref="TemplateFactory{TParam, TResult}"/> for templates that need no argument.</summary>
public abstract class TemplateFactory<TResult> : IFactory<TResult> where TResult : Component
{
    protected DiContainer Container { get; private set; } = null!;
    protected Template Template { get; private set; } = null!;
    protected Transform? Parent { get; private set; }

    private void Setup(DiContainer container) => (Container, Template, Parent) = FactoryBindings.Read(container, GetType());

    public virtual TResult Create() => Container.InstantiateComponent<TResult>(Template, Parent);
}

/// <summary>Reads the template and parent bound for one factory class only.</summary>
internal static class FactoryBindings
{
    public static (DiContainer, Template, Transform?) Read(DiContainer container, Type factory)
    {
        // Only bindings made for this factory count: a general Template or Transform must not leak into every factory.
        if (!container.TryResolveOnlyFor(typeof(Template), factory, out var template))
            throw new InjectionException($"{factory.Name} has no template; bind one for it with container.For<{factory.Name}>().BindInstance(template)");
        container.TryResolveOnlyFor(typeof(Transform), factory, out var parent);
        return (container, (Template)template!, (Transform?)parent);
    }
}

/// <summary>A factory served by a delegate.</summary>
internal sealed class DelegateFactory<TResult> : IFactory<TResult>
{
    private readonly Func<TResult> _create;
    public DelegateFactory(Func<TResult> create) { _create = create; }
    public TResult Create() => _create();
}

internal sealed class DelegateFactory<TParam, TResult> : IFactory<TParam, TResult>
{
    private readonly Func<TParam, TResult> _create;
    public DelegateFactory(Func<TParam, TResult> create) { _create = create; }
    public TResult Create(TParam param) => _create(param);
}

internal sealed class DelegateFactory<TParam1, TParam2, TResult> : IFactory<TParam1, TParam2, TResult>
{
    private readonly Func<TParam1, TParam2, TResult> _create;
    public DelegateFactory(Func<TParam1, TParam2, TResult> create) { _create = create; }
    public TResult Create(TParam1 param1, TParam2 param2) => _create(param1, param2);
}

/// <summary>Tells a container what exists: the project's installer, each scene's installer.</summary>
public interface IInstaller
{
    void InstallBindings(DiContainer container);
}
