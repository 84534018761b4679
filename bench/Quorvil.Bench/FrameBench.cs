using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvil.Bench;

/// <summary>
/// The desktop host drawing a house-sized test scene against a bare Raylib-cs program drawing the
/// same geometry and text with the host's own lit and sky shaders (taken from a scene dump), in
/// separate processes, alternating host and bare in each round. Reports the median of the per-round
/// frame-time ratios with their spread,
/// the host's managed allocation per frame in steady state, the longest frame of a paced 60-second
/// run after loading, and the time from process start to the first presented frame against a bare
/// hello-world. Needs a display (starts Xvfb when DISPLAY is unset).
/// Options: --runs N (rounds, default 5), --frames N (default 600), --long-seconds S (default 60, 0 skips).
/// </summary>
internal sealed partial class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "host vs bare Raylib frame time, allocations, hitches, start-up (needs Xvfb)";

    private string _root = "";
    private Dictionary<string, string?> _env = new();

    public int Run(string[] args)
    {
        int runs = 5, frames = 600, longSeconds = 60;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--long-seconds": longSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        _root = FindRoot();
        // Both programs as they ship: published, precompiled (ReadyToRun).
        string outDir = Path.Combine(Path.GetTempPath(), $"quorvil-frame-bin-{Environment.ProcessId}");
        string host = Path.Combine(outDir, "host", "Quorvil.Desktop.dll");
        string bare = Path.Combine(outDir, "bare", "Quorvil.Bench.Baseline.dll");
        foreach (var (project, dir) in new[] { ("src/Quorvil.Desktop", "host"), ("bench/Quorvil.Bench.Baseline", "bare") })
        {
            var b = Exec("dotnet", ["publish", Path.Combine(_root, project), "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
                "-p:PublishReadyToRun=true", "-v", "q", "--nologo", "-o", Path.Combine(outDir, dir)], 600_000);
            if (b.Code != 0) { Console.Error.WriteLine(b.Out + b.Err); return 1; }
        }

        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
        _env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8",
            ["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? Path.Combine(Path.GetTempPath(), "quorvil-mesa-cache"),
        };
        Console.Out.WriteLine($"display {display}, LP_NUM_THREADS={_env["LP_NUM_THREADS"]}, MESA_SHADER_CACHE_DIR={_env["MESA_SHADER_CACHE_DIR"]}");
        try
        {
            string tmp = Path.Combine(Path.GetTempPath(), $"quorvil-frame-{Environment.ProcessId}");
            Directory.CreateDirectory(tmp);
            int skip = Math.Min(120, frames / 4);
            // The scene stands still, so the host copies its kept picture of the meshes (house-frame also
            // times the frame drawn in full).
            var paired = new Paired("frame time, host / bare Raylib");
            var allocations = new List<double>();
            Console.Out.WriteLine(Paired.LoadAverage());
            // The host's shaders, for the bare program to draw with the same features.
            string shaders = Path.Combine(tmp, "shaders.qscn");
            var dumped = Exec("dotnet", [host, "--test-scene", "house", "--frames", "3", "--dump-scene", shaders, "--data-dir", tmp], 120_000, _env);
            if (dumped.Code != 0) { Console.Error.WriteLine(dumped.Err); return 1; }
            for (int r = 0; r < runs; r++)
            {
                string hl = Path.Combine(tmp, $"host{r}.txt"), bl = Path.Combine(tmp, $"bare{r}.txt");
                var h = Exec("dotnet", [host, "--verbose", "--test-scene", "house", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--unpaced", "--frame-log", hl, "--data-dir", tmp], 300_000, _env);
                if (h.Code != 0) { Console.Error.WriteLine(h.Err); return 1; }
                var steady = SteadyLine().Match(h.Err);
                if (steady.Success) allocations.Add(double.Parse(steady.Groups[1].Value, CultureInfo.InvariantCulture));
                var b = Exec("dotnet", [bare, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-log", bl, "--shaders-from", shaders], 300_000, _env);
                if (b.Code != 0) { Console.Error.WriteLine(b.Err); return 1; }
                double hm = Measure.Median(ReadFrames(hl).Skip(skip).ToList()), bm = Measure.Median(ReadFrames(bl).Skip(skip).ToList());
                paired.Add(hm, bm);
                Console.Out.WriteLine($"round {r + 1}: host median {hm:0.00} ms, bare median {bm:0.00} ms, ratio {hm / bm:0.00}");
            }
            Console.Out.WriteLine(paired.Summary(goal: "≤ 1.2"));
            Console.Out.WriteLine(allocations.Count > 0
                ? $"steady-state managed allocation: {allocations.Max():0.#} bytes per frame (worst of {allocations.Count} runs; goal 0)"
                : "steady-state managed allocation: not reported by the host");

            if (longSeconds > 0)
            {
                string ll = Path.Combine(tmp, "long.txt");
                var l = Exec("dotnet", [host, "--test-scene", "house", "--frames", (longSeconds * 60).ToString(CultureInfo.InvariantCulture), "--frame-log", ll, "--data-dir", tmp], (longSeconds + 120) * 1000, _env);
                if (l.Code != 0) { Console.Error.WriteLine(l.Err); return 1; }
                var times = ReadFrames(ll).Skip(60).ToList(); // the first second is loading
                int over = times.Count(t => t > 33.0);
                Console.Out.WriteLine($"paced {longSeconds} s run: longest frame {times.Max():0.0} ms, {over} frames over 33 ms (goal 0), p99 {Percentile(times, 0.99):0.0} ms");
            }

            // The test scene's start; the game's own is the "start" benchmark.
            var start = new Paired("start to first frame, host test scene / bare hello-world");
            for (int r = 0; r < Math.Max(5, runs); r++)
                start.Add(TimeToLine("dotnet", [host, "--verbose", "--test-scene", "basic", "--frames", "1", "--data-dir", tmp], "First frame presented"),
                    TimeToLine("dotnet", [bare, "--hello"], "first frame"));
            Console.Out.WriteLine(start.Summary() + " (the game's own start and its goal: the start benchmark)");
            Console.Out.WriteLine(Paired.LoadAverage());
            Directory.Delete(tmp, recursive: true);
            Directory.Delete(outDir, recursive: true);
            return 0;
        }
        finally
        {
            // A terminated (not killed) server removes its lock and socket files.
            if (xvfb != null) { using var kill = Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]); xvfb.WaitForExit(5000); }
        }
    }

    [GeneratedRegex(@"Steady state: \d+ managed bytes allocated over \d+ frames \(([0-9.]+) per frame\)")]
    internal static partial Regex SteadyLine();

    private static double Percentile(List<double> values, double p)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(a.Length * p))];
    }

    internal static List<double> ReadFrames(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();

    /// <summary>Milliseconds from starting the process to the first output line containing <paramref name="marker"/>.</summary>
    private double TimeToLine(string file, string[] args, string marker)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in _env) psi.Environment[k] = v;
        var seen = new ManualResetEventSlim();
        double at = double.NaN;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        void Look(string? line) { if (line != null && line.Contains(marker, StringComparison.Ordinal) && !seen.IsSet) { at = sw.Elapsed.TotalMilliseconds; seen.Set(); } }
        p.OutputDataReceived += (_, e) => Look(e.Data);
        p.ErrorDataReceived += (_, e) => Look(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        seen.Wait(30_000);
        p.WaitForExit(30_000);
        return at;
    }

    internal static (int Code, string Out, string Err) Exec(string file, string[] args, int timeoutMs, Dictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); return (-1, output, "timed out"); }
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }

    /// <summary>Publishes a project as the benchmarks run it (Release, ReadyToRun); false with the build's output on failure.</summary>
    internal static bool PublishRelease(string root, string project, string outDir)
    {
        var b = Exec("dotnet", ["publish", Path.Combine(root, project), "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
            "-p:PublishReadyToRun=true", "-v", "q", "--nologo", "-o", outDir], 600_000);
        if (b.Code != 0) Console.Error.WriteLine(b.Out + b.Err);
        return b.Code == 0;
    }

    /// <summary>The environment of a host run: the display (a private Xvfb when DISPLAY is unset, returned to stop), software GL threads and the shader cache.</summary>
    internal static Dictionary<string, string?> DisplayEnvironment(out Process? xvfb)
    {
        xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
        return new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8",
            ["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? Path.Combine(Path.GetTempPath(), "quorvil-mesa-cache"),
        };
    }

    internal static (Process, string) StartXvfb()
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = 100 + Random.Shared.Next(800);
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, UseShellExecute = false })!;
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited) return (p, $":{n}");
        }
        throw new InvalidOperationException("Xvfb did not start; install xvfb or set DISPLAY");
    }

    internal static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvil.sln"))) return d.FullName;
        throw new InvalidOperationException("Run the benchmark from inside the repository (Quorvil.sln not found above the build output)");
    }
}
