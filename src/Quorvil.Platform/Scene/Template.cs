using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Scene;

/// <summary>
/// A template object: a named builder that makes a fresh object hierarchy under a parent. Build it
/// through the dependency container to have every component in it injected before it is created.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, Transform?, GameObject> _build;

    /// <param name="build">Makes the hierarchy's root under the given parent and returns it.</param>
    public Template(string name, Func<Engine, Transform?, GameObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds the hierarchy. Components are created when the engine's current defer scope closes (at once when there is none).</summary>
    public GameObject Build(Engine engine, Transform? parent)
    {
        using (engine.DeferAwake()) return _build(engine, parent);
    }

    public override string ToString() => Name;
}
