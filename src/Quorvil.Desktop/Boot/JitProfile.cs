using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// The runtime's start-up profile: each run records which methods it compiled while starting, and
/// the next run compiles those on spare cores ahead of the main thread, so a returning player's
/// start waits far less for the JIT. Kept in the cache folder ("jit/"); a missing or unwritable
/// folder only means the start is compiled as it goes.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "start.jitprofile";

    /// <summary>Starts recording (and, with a profile from an earlier run, compiling ahead). Returns the folder used, or null.</summary>
    public static string? Start(string? cacheFolder)
    {
        if (cacheFolder == null) return null;
        try
        {
            string folder = Path.Combine(cacheFolder, "jit");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // The steps every component of a new scene runs in the frame it is switched to, and its injection.
    private static readonly string[] FirstSteps = ["Setup", "Awake", "OnEnable", "Start", "Update"];

    /// <summary>
    /// Compiles, on a worker, the first steps of every component type in <paramref name="assemblies"/>,
    /// then the rest of those types' methods and those of the engine's scene and UI types, so the frame
    /// that creates a whole scene (a new player's, with no profile yet) waits less for the JIT.
    /// </summary>
    public static Task CompileComponentsAhead(ILog log, params Assembly[] assemblies) => Task.Run(() =>
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var components = new List<Type>();
        var engineTypes = new List<Type>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                if (typeof(Component).IsAssignableFrom(type)) components.Add(type);
                else if (type.Namespace is "Quorvil.Platform.UI" or "Quorvil.Platform.Scene") engineTypes.Add(type);
            }
        }
        int first = 0, rest = 0;
        foreach (var type in components) first += Compile(type, firstSteps: true);
        foreach (var type in components) rest += Compile(type, firstSteps: false);
        foreach (var type in engineTypes) rest += Compile(type, firstSteps: false);
        log.Info($"Compiled ahead: {first} first steps of {components.Count} component types and {rest} other methods in {watch.Elapsed.TotalMilliseconds:0} ms");
    });

    private static int Compile(Type type, bool firstSteps)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var method in type.GetMethods(Declared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || (Array.IndexOf(FirstSteps, method.Name) >= 0) != firstSteps) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                compiled++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a head start: a method that cannot be compiled now is compiled when it runs.
            }
        }
        return compiled;
    }
}
