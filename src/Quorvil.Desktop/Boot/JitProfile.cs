using System.Runtime;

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
}
