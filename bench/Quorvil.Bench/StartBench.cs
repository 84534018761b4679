using System.Diagnostics;
using System.Globalization;

namespace Quorvil.Bench;

/// <summary>
/// The real game's start against a bare Raylib-cs hello-world, both started the same way
/// (<c>dotnet &lt;dll&gt;</c>) and timed from outside: from spawning the process to the line that reports
/// the first presented frame (the game's splash, drawn before it loads; older builds have none, and
/// their loading screen's frame counts), to the loading screen's first frame, and to "Scene 'Menu'
/// loaded" (the menu is usable).
/// Rounds alternate the bare program, the game as a new player (empty data and cache folders) and as
/// a returning one (both kept from an earlier run); the ratio is taken within each round. The longest
/// frame between the first frame and the menu is read from the game's frame log.
/// The game's own start-up log lines ("Host start-up…", "Game start-up…", "Boot…": milliseconds per step,
/// measured in the process) are collected too, and their medians printed per step.
/// Options: --rounds N (default 7), --published (ReadyToRun-published builds instead of plain Release builds),
/// --game-root DIR (build the game from another checkout, for a before-and-after comparison).
/// </summary>
internal sealed class StartBench : IBenchmark
{
    public string Name => "start";
    public string Description => "the game's first frame and usable menu vs a bare hello-world, paired rounds (needs Xvfb)";

    private Dictionary<string, string?> _env = new();
    private bool _verbose;
    // Per-step milliseconds from the game's start-up lines: (player, line kind, step) → one value a run.
    private readonly SortedDictionary<string, List<double>> _steps = new(StringComparer.Ordinal);
    private string _player = "";

    public int Run(string[] args)
    {
        int rounds = 7;
        bool published = false;
        string? gameRoot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--published": published = true; break;
                case "--game-root": gameRoot = args[++i]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        string root = FrameBench.FindRoot();
        string outDir = Path.Combine(Path.GetTempPath(), $"quorvil-start-bin-{Environment.ProcessId}");
        string host = Path.Combine(outDir, "host", "Quorvil.Desktop.dll");
        string bare = Path.Combine(outDir, "bare", "Quorvil.Bench.Baseline.dll");
        foreach (var (project, dir) in new[] { ("src/Quorvil.Desktop", "host"), ("bench/Quorvil.Bench.Baseline", "bare") })
        {
            string from = dir == "host" && gameRoot != null ? gameRoot : root;
            string[] build = published
                ? ["publish", Path.Combine(from, project), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-v", "q", "--nologo", "-o", Path.Combine(outDir, dir)]
                : ["build", Path.Combine(from, project), "-c", "Release", "-v", "q", "--nologo", "-o", Path.Combine(outDir, dir)];
            var b = FrameBench.Exec("dotnet", build, 600_000);
            if (b.Code != 0) { Console.Error.WriteLine(b.Out + b.Err); return 1; }
        }
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) (xvfb, display) = FrameBench.StartXvfb();
        _env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8",
            ["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? Path.Combine(Path.GetTempPath(), "quorvil-mesa-cache"),
        };
        // Older builds show every log line on the console without being asked.
        _verbose = FrameBench.Exec("dotnet", [host, "--help"], 30_000, _env).Out.Contains("--verbose", StringComparison.Ordinal);
        string tmp = Path.Combine(Path.GetTempPath(), $"quorvil-start-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        Console.Out.WriteLine($"{(published ? "published (ReadyToRun)" : "Release build")}, display {display}, {Paired.LoadAverage()}");
        try
        {
            var firstNew = new Paired("first frame, new player / bare hello-world");
            var firstBack = new Paired("first frame, returning player / bare hello-world");
            var loadingNew = new Paired("loading screen's first frame, new player / bare hello-world");
            var menuNew = new List<double>();
            var menuBack = new List<double>();
            var menuAfterLoadingNew = new List<double>();
            var menuAfterLoadingBack = new List<double>();
            var longestNew = new List<double>();
            var longestBack = new List<double>();
            // The returning player's data and cache: made once by a run that reaches the menu.
            string backData = Path.Combine(tmp, "back-data"), backCache = Path.Combine(tmp, "back-cache");
            _player = "warm";
            Game(host, backData, backCache, Path.Combine(tmp, "warm.txt"));
            for (int r = 0; r < rounds; r++)
            {
                double bareFirst = TimeToLines("dotnet", [bare, "--hello"], ["first frame"], null)[0];
                string newData = Path.Combine(tmp, $"new-data{r}"), newCache = Path.Combine(tmp, $"new-cache{r}");
                _player = "new";
                var fresh = Game(host, newData, newCache, Path.Combine(tmp, $"new{r}.txt"));
                _player = "returning";
                var back = Game(host, backData, backCache, Path.Combine(tmp, $"back{r}.txt"));
                firstNew.Add(fresh.First, bareFirst);
                firstBack.Add(back.First, bareFirst);
                loadingNew.Add(fresh.Loading, bareFirst);
                menuNew.Add(fresh.Menu - fresh.First);
                menuBack.Add(back.Menu - back.First);
                menuAfterLoadingNew.Add(fresh.Menu - fresh.Loading);
                menuAfterLoadingBack.Add(back.Menu - back.Loading);
                longestNew.Add(fresh.Longest);
                longestBack.Add(back.Longest);
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {r + 1}: bare {bareFirst:0} ms; new player first frame {fresh.First:0} ms (loading screen {fresh.Loading:0} ms), menu +{fresh.Menu - fresh.First:0} ms, longest loading frame {fresh.Longest:0.0} ms; returning {back.First:0} ms, menu +{back.Menu - back.First:0} ms, longest {back.Longest:0.0} ms"));
            }
            Console.Out.WriteLine(firstNew.Summary(goal: "≤ 1.5"));
            Console.Out.WriteLine(firstBack.Summary(goal: "≤ 1.5"));
            Console.Out.WriteLine(loadingNew.Summary());
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"menu usable after the first frame: new player median {Measure.Median(menuNew):0} ms (goal ≤ 1000), returning {Measure.Median(menuBack):0} ms (goal ≤ 500); after the loading screen's first frame: {Measure.Median(menuAfterLoadingNew):0} ms and {Measure.Median(menuAfterLoadingBack):0} ms"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"longest loading-screen frame: new player median {Measure.Median(longestNew):0.0} ms (worst {longestNew.Max():0.0}), returning {Measure.Median(longestBack):0.0} ms (worst {longestBack.Max():0.0}) (goal ≤ 50)"));
            Console.Out.WriteLine("in-process start-up steps (medians, ms):");
            foreach (var (step, values) in _steps)
                if (!step.StartsWith("warm", StringComparison.Ordinal))
                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {step}: {Measure.Median(values):0.0}"));
            Console.Out.WriteLine(Paired.LoadAverage());
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); Directory.Delete(outDir, recursive: true); } catch (IOException) { }
            if (xvfb != null) { using var kill = Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]); xvfb.WaitForExit(5000); }
        }
    }

    /// <summary>One start of the game: milliseconds to its first frame and to the menu, and the longest frame in between.</summary>
    private (double First, double Loading, double Menu, double Longest) Game(string host, string data, string cache, string frameLog)
    {
        var env = new Dictionary<string, string?>(_env) { ["XDG_CACHE_HOME"] = cache };
        string[] args = [host, "--frames", "240", "--frame-log", frameLog, "--data-dir", data];
        var at = TimeToLines("dotnet", _verbose ? [.. args, "--verbose"] : args, ["Splash presented", "First frame presented", "Scene 'Menu' loaded"], env);
        double first = double.IsNaN(at[0]) ? at[1] : at[0];
        double longest = 0, elapsed = 0;
        var frames = FrameBench.ReadFrames(frameLog);
        // Frames after the loading screen's first, until the menu came up.
        for (int i = 1; i < frames.Count && elapsed < at[2] - at[1]; i++) { longest = Math.Max(longest, frames[i]); elapsed += frames[i]; }
        return (first, at[1], at[2], longest);
    }

    private static readonly System.Text.RegularExpressions.Regex StepPattern = new(@"(?:^|[,:;] )(?:read |then )?([a-z][a-z ,\-]*?) ([0-9]+(?:\.[0-9]+)?) ms");

    // "Boot: wait for the preload 140.2 ms, game 7.7 ms, font 16.1 ms" → one value per step.
    private void CollectSteps(string line)
    {
        foreach (string kind in new[] { "Host start-up before the first frame:", "Host start-up:", "Game start-up:", "Boot:" })
        {
            int at = line.IndexOf(kind, StringComparison.Ordinal);
            if (at < 0) continue;
            string rest = line[(at + kind.Length)..].Trim();
            int paren = rest.IndexOf('(', StringComparison.Ordinal);
            if (paren >= 0) rest = rest[..paren];
            foreach (System.Text.RegularExpressions.Match m in StepPattern.Matches(rest))
            {
                string key = $"{_player} {kind.TrimEnd(':')} {m.Groups[1].Value}";
                if (!_steps.TryGetValue(key, out var list)) _steps[key] = list = new List<double>();
                list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
            return;
        }
    }

    /// <summary>Milliseconds from spawning the process to the first output line containing each marker (the process then runs to its end).</summary>
    private double[] TimeToLines(string file, string[] args, string[] markers, Dictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? _env) psi.Environment[k] = v;
        var at = new double[markers.Length];
        Array.Fill(at, double.NaN);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        void Look(string? line)
        {
            if (line == null) return;
            double now = sw.Elapsed.TotalMilliseconds;
            if (env != null) lock (_steps) CollectSteps(line);
            lock (at)
                for (int i = 0; i < markers.Length; i++)
                    if (double.IsNaN(at[i]) && line.Contains(markers[i], StringComparison.Ordinal)) at[i] = now;
        }
        p.OutputDataReceived += (_, e) => Look(e.Data);
        p.ErrorDataReceived += (_, e) => Look(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        p.WaitForExit();
        return at;
    }
}
