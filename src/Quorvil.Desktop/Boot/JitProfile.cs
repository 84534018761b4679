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
    /// Compiles the first steps of every component type in <paramref name="assemblies"/> on a worker, so
    /// the frame that creates a whole scene (a new player's, with no profile yet) waits less for the JIT.
    /// </summary>
    public static Task CompileComponentsAhead(ILog log, params Assembly[] assemblies) => Task.Run(() =>
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int compiled = 0;
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t != null)!; }
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || Array.IndexOf(FirstSteps, method.Name) < 0) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); compiled++; }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
                }
            }
        }
        log.Info($"Compiled ahead: {compiled} first steps of components in {watch.Elapsed.TotalMilliseconds:0} ms");
    });
}
