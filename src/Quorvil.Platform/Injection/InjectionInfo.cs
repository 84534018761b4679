using System.Reflection;

namespace Quorvil.Platform.Injection;

/// <summary>One parameter of a constructor or an injection method: its type, name and whether it may stay unresolved.</summary>
internal sealed class InjectedParameter
{
    public InjectedParameter(ParameterInfo p, NullabilityInfoContext nullability)
    {
        Name = p.Name ?? "?";
        var type = p.ParameterType;
        var underlying = Nullable.GetUnderlyingType(type);
        Type = underlying ?? type;
        Optional = underlying != null || p.HasDefaultValue
            || (!type.IsValueType && nullability.Create(p).WriteState == NullabilityState.Nullable);
        Default = p.HasDefaultValue ? p.DefaultValue : null;
    }

    public string Name { get; }
    /// <summary>The type to resolve (the underlying type of a nullable value type).</summary>
    public Type Type { get; }
    /// <summary>A nullable or defaulted parameter: when nothing binds its type it gets null or its default.</summary>
    public bool Optional { get; }
    public object? Default { get; }
}

/// <summary>An injection method <c>Setup</c> of one class in a type's ancestry.</summary>
internal sealed class InjectionMethod
{
    public InjectionMethod(MethodInfo method, InjectedParameter[] parameters)
    {
        Method = method;
        Parameters = parameters;
    }

    public MethodInfo Method { get; }
    public InjectedParameter[] Parameters { get; }
    public string Describe() => $"{Method.DeclaringType?.Name}.{Method.Name}";
}

/// <summary>
/// What the container needs to know about a type, found once by reflection and cached: the
/// constructor it builds with and the <c>Setup</c> methods it calls, base classes first.
/// </summary>
internal sealed class InjectionInfo
{
    /// <summary>The name of the injection method.</summary>
    public const string MethodName = "Setup";

    private static readonly Dictionary<Type, InjectionInfo> Cache = new();
    private static readonly object Gate = new();

    private readonly Type _type;
    private ConstructorInfo? _constructor;
    private InjectedParameter[]? _constructorParameters;
    private string? _constructorProblem;
    private bool _constructorFound;

    private InjectionInfo(Type type, InjectionMethod[] methods)
    {
        _type = type;
        Methods = methods;
    }

    public InjectionMethod[] Methods { get; }

    public static InjectionInfo For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var info)) return info;
            info = new InjectionInfo(type, FindMethods(type));
            Cache[type] = info;
            return info;
        }
    }

    /// <summary>The public constructor with the most parameters (a type may have one without parameters too).</summary>
    public ConstructorInfo Constructor(out InjectedParameter[] parameters)
    {
        lock (Gate)
        {
            if (!_constructorFound)
            {
                _constructorFound = true;
                if (_type.IsAbstract || _type.IsInterface) _constructorProblem = $"{_type.Name} is abstract or an interface; bind it to a concrete class with Bind<{_type.Name}, TImpl>()";
                else
                {
                    var ctors = _type.GetConstructors(BindingFlags.Instance | BindingFlags.Public);
                    if (ctors.Length == 0) _constructorProblem = $"{_type.Name} has no public constructor for the container to call";
                    else
                    {
                        Array.Sort(ctors, (a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
                        if (ctors.Length > 1 && ctors[0].GetParameters().Length == ctors[1].GetParameters().Length)
                            _constructorProblem = $"{_type.Name} has two public constructors with {ctors[0].GetParameters().Length} parameters; the container cannot choose";
                        else
                        {
                            _constructor = ctors[0];
                            var nullability = new NullabilityInfoContext();
                            _constructorParameters = Array.ConvertAll(ctors[0].GetParameters(), p => new InjectedParameter(p, nullability));
                        }
                    }
                }
            }
            if (_constructorProblem != null) throw new InjectionException(_constructorProblem);
            parameters = _constructorParameters!;
            return _constructor!;
        }
    }

    private static InjectionMethod[] FindMethods(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base classes first
        var nullability = new NullabilityInfoContext();
        var result = new List<InjectionMethod>();
        foreach (var t in chain)
        {
            MethodInfo? found = null;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != MethodName) continue;
                // An override is reached through its base's declaration; calling both would run it twice.
                if (m.GetBaseDefinition() != m) continue;
                if (m.IsGenericMethodDefinition)
                    throw new InjectionException($"{t.Name}.{MethodName} is generic; an injection method must take plain types");
                if (found != null)
                    throw new InjectionException($"{t.Name} declares more than one {MethodName} method; a class has one injection method");
                found = m;
            }
            if (found == null) continue;
            foreach (var p in found.GetParameters())
                if (p.ParameterType.IsByRef || p.IsOut)
                    throw new InjectionException($"{t.Name}.{MethodName} has a ref or out parameter '{p.Name}'; injection parameters are plain");
            result.Add(new InjectionMethod(found, Array.ConvertAll(found.GetParameters(), p => new InjectedParameter(p, nullability))));
        }
        return result.ToArray();
    }
}
