namespace Quorvil.Desktop.Tests.Support;

/// <summary>Runs the built host (Quorvil.Desktop.dll next to the tests) as a child process.</summary>
internal static class Host
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Quorvil.Desktop.dll");

    /// <summary>
    /// Data and cache homes of this test run, so a test that names no data folder never writes into
    /// the user's (its log, the window's place), and the pictures made by one test are reused by the next.
    /// </summary>
    public static readonly string Homes = Path.Combine(Path.GetTempPath(), $"quorvil-test-homes-{Environment.ProcessId}");

    /// <param name="quiet">Leave the console as a player sees it (warnings and errors only); otherwise every log line is shown, for the tests that read them.</param>
    public static ProcessRunner.Result Run(string display, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000, bool quiet = false)
    {
        var all = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["DISPLAY"] = display,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8",
            ["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? Path.Combine(Path.GetTempPath(), "quorvil-mesa-cache"),
            ["DOTNET_TieredPGO"] = "0",
            ["XDG_DATA_HOME"] = Path.Combine(Homes, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(Homes, "cache"),
        };
        if (env != null) foreach (var (k, v) in env) all[k] = v;
        return ProcessRunner.Run("dotnet", quiet ? [Dll, .. args] : [Dll, "--verbose", .. args], all, timeoutMs);
    }

    /// <summary>A fresh temporary folder, removed by the caller.</summary>
    public static string TempDir(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
