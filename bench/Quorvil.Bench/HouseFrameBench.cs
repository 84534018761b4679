using System.Diagnostics;
using System.Globalization;

namespace Quorvil.Bench;

/// <summary>
/// A frame of the built demonstration house in the real game against a bare Raylib-cs program drawing
/// exactly that frame. The host runs the game (--demo-house, a fixed night clock so lamps, stars and
/// clouds are in the picture) and writes the frame it drew after loading (--dump-scene); the bare
/// program reads it back and draws the same meshes, matrices, lights, shaders, sky and billboards.
/// Then, interleaved, each runs in its own processes; only frames after the house stands still count.
/// The host runs three times per round: with --no-ui (the like-for-like frame: the bare program draws no
/// UI), with --no-ui --redraw-all (every mesh drawn every frame, as while the camera or a piece moves:
/// what the kept still picture saves) and as the player sees it (the menu's buttons and balances over
/// the house), for the UI's share; --unmerged adds a fourth, --no-ui --no-merge --redraw-all.
/// Reports the median frame times, their ratio and the host's managed bytes allocated per frame over
/// the second half of its run. Needs a display (starts Xvfb when DISPLAY is unset).
/// Each round runs the three in turn and takes the ratios within the round; the median and spread of
/// those ratios are reported.
/// Options: --runs N (rounds, default 5), --frames N (host frames per run, default 1500),
/// --measure N (the last N frames are timed, default 600), --clock ISO (default 2026-12-23T22:00:00),
/// --unmerged.
/// </summary>
internal sealed partial class HouseFrameBench : IBenchmark
{
    public string Name => "house-frame";
    public string Description => "the built demo house in the game vs the bare Raylib program drawing the same frame (needs Xvfb)";

    public int Run(string[] args)
    {
        int runs = 5, frames = 1500, measure = 600;
        string clock = "2026-12-23T22:00:00";
        bool unmergedToo = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--measure": measure = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--clock": clock = args[++i]; break;
                case "--unmerged": unmergedToo = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (measure >= frames) { Console.Error.WriteLine("--measure must be below --frames (loading comes first)"); return 2; }
        string root = FrameBench.FindRoot();
        string outDir = Path.Combine(Path.GetTempPath(), $"quorvil-house-frame-bin-{Environment.ProcessId}");
        string host = Path.Combine(outDir, "host", "Quorvil.Desktop.dll");
        string bare = Path.Combine(outDir, "bare", "Quorvil.Bench.Baseline.dll");
        foreach (var (project, dir) in new[] { ("src/Quorvil.Desktop", "host"), ("bench/Quorvil.Bench.Baseline", "bare") })
        {
            var b = FrameBench.Exec("dotnet", ["publish", Path.Combine(root, project), "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
                "-p:PublishReadyToRun=true", "-v", "q", "--nologo", "-o", Path.Combine(outDir, dir)], 600_000);
            if (b.Code != 0) { Console.Error.WriteLine(b.Out + b.Err); return 1; }
        }

        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) (xvfb, display) = FrameBench.StartXvfb();
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8",
            ["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") ?? Path.Combine(Path.GetTempPath(), "quorvil-mesa-cache"),
        };
        Console.Out.WriteLine($"display {display}, LP_NUM_THREADS={env["LP_NUM_THREADS"]}, MESA_SHADER_CACHE_DIR={env["MESA_SHADER_CACHE_DIR"]}");
        string tmp = Path.Combine(Path.GetTempPath(), $"quorvil-house-frame-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        try
        {
            // The game at a fixed frame time: the house is built and still after the same number of frames in every run.
            string F(int n) => n.ToString(CultureInfo.InvariantCulture);
            string[] Game(string data) => [host, "--verbose", "--demo-house", "--clock", clock, "--fixed-delta", "0.0166667", "--unpaced", "--frames", F(frames), "--data-dir", data];

            string dump = Path.Combine(tmp, "house.qscn");
            var d = FrameBench.Exec("dotnet", [.. Game(Path.Combine(tmp, "dump-data")), "--dump-scene", dump, "--screenshot", Path.Combine(tmp, "host.png")], 300_000, env);
            if (d.Code != 0) { Console.Error.WriteLine(d.Out + d.Err); return 1; }
            string dumpLine = (d.Out + d.Err).Split('\n').FirstOrDefault(l => l.Contains("Scene dump:", StringComparison.Ordinal)) ?? "";
            Console.Out.WriteLine(dumpLine.Trim());

            var paired = new Paired("house frame (3D only), host / bare Raylib");
            var pairedFull = new Paired("house frame with the menu's UI, host / bare 3D frame");
            var pairedRedrawn = new Paired("house frame (3D only) drawn in full every frame (--redraw-all), host / bare Raylib");
            var pairedUnmerged = new Paired("house frame (3D only) neither merged nor kept (--no-merge --redraw-all), host / bare Raylib");
            var stillShares = new List<string>();
            Console.Out.WriteLine(Paired.LoadAverage());
            var allocations = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                string hl = Path.Combine(tmp, $"host{r}.txt"), bl = Path.Combine(tmp, $"bare{r}.txt"), fl = Path.Combine(tmp, $"full{r}.txt");
                var h = FrameBench.Exec("dotnet", [.. Game(Path.Combine(tmp, $"data{r}")), "--no-ui", "--frame-log", hl,
                    .. (r == 0 ? new[] { "--screenshot", Path.Combine(tmp, "kept.png") } : [])], 300_000, env);
                if (h.Code != 0) { Console.Error.WriteLine(h.Out + h.Err); return 1; }
                var steady = FrameBench.SteadyLine().Match(h.Out + h.Err);
                // Round 1 saves its last frame as a picture (an allocation of its own), so its count is left out.
                if (steady.Success && r > 0) allocations.Add(double.Parse(steady.Groups[1].Value, CultureInfo.InvariantCulture));
                // The bare program has nothing to load; its first frames warm up the driver.
                int warm = 120;
                var b = FrameBench.Exec("dotnet", [bare, "--scene", dump, "--frames", F(measure + warm), "--frame-log", bl,
                    .. (r == 0 ? new[] { "--screenshot", Path.Combine(tmp, "bare.png") } : [])], 300_000, env);
                if (b.Code != 0) { Console.Error.WriteLine(b.Out + b.Err); return 1; }
                string rl = Path.Combine(tmp, $"redrawn{r}.txt");
                var redrawn = FrameBench.Exec("dotnet", [.. Game(Path.Combine(tmp, $"redrawn-data{r}")), "--no-ui", "--redraw-all", "--frame-log", rl], 300_000, env);
                if (redrawn.Code != 0) { Console.Error.WriteLine(redrawn.Out + redrawn.Err); return 1; }
                double rm = Measure.Median(FrameBench.ReadFrames(rl).TakeLast(measure).ToList());
                double um = double.NaN;
                if (unmergedToo)
                {
                    string ul = Path.Combine(tmp, $"unmerged{r}.txt");
                    var unmerged = FrameBench.Exec("dotnet", [.. Game(Path.Combine(tmp, $"unmerged-data{r}")), "--no-ui", "--no-merge", "--redraw-all", "--frame-log", ul], 300_000, env);
                    if (unmerged.Code != 0) { Console.Error.WriteLine(unmerged.Out + unmerged.Err); return 1; }
                    um = Measure.Median(FrameBench.ReadFrames(ul).TakeLast(measure).ToList());
                }
                var still = StillLine().Match(h.Out + h.Err);
                if (still.Success) stillShares.Add($"{still.Groups[1].Value} of {still.Groups[2].Value}");
                var full = FrameBench.Exec("dotnet", [.. Game(Path.Combine(tmp, $"full-data{r}")), "--frame-log", fl], 300_000, env);
                if (full.Code != 0) { Console.Error.WriteLine(full.Out + full.Err); return 1; }
                var fullSteady = FrameBench.SteadyLine().Match(full.Out + full.Err);
                if (fullSteady.Success) allocations.Add(double.Parse(fullSteady.Groups[1].Value, CultureInfo.InvariantCulture));
                var hostFrames = FrameBench.ReadFrames(hl);
                var fullFrames = FrameBench.ReadFrames(fl);
                double hm = Measure.Median(hostFrames.Skip(hostFrames.Count - measure).ToList());
                double fm = Measure.Median(fullFrames.Skip(fullFrames.Count - measure).ToList());
                double bm = Measure.Median(FrameBench.ReadFrames(bl).Skip(warm).ToList());
                paired.Add(hm, bm);
                pairedFull.Add(fm, bm);
                pairedRedrawn.Add(rm, bm);
                if (unmergedToo) pairedUnmerged.Add(um, bm);
                Console.Out.WriteLine($"run {r + 1}: host median {hm:0.00} ms (drawn in full {rm:0.00} ms" + (unmergedToo ? $", unmerged {um:0.00} ms" : "")
                    + $", with the UI {fm:0.00} ms), bare median {bm:0.00} ms" + (steady.Success ? $", host steady state {steady.Groups[1].Value} bytes per frame" : "")
                    + (still.Success ? $", kept picture copied in {still.Groups[1].Value} of {still.Groups[2].Value} frames" : ""));
            }
            Console.Out.WriteLine(paired.Summary(goal: "≤ 0.7"));
            Console.Out.WriteLine(pairedRedrawn.Summary());
            if (unmergedToo) Console.Out.WriteLine(pairedUnmerged.Summary());
            Console.Out.WriteLine(pairedFull.Summary());
            Console.Out.WriteLine(Paired.LoadAverage());
            Console.Out.WriteLine(allocations.Count > 0
                ? $"steady-state managed allocation: {allocations.Max():0.#} bytes per frame (worst of {allocations.Count} host runs, with and without the UI; goal 0)"
                : "steady-state managed allocation: not reported by the host");
            Directory.Delete(outDir, recursive: true);
            return 0;
        }
        finally
        {
            Console.Out.WriteLine($"pictures of the timed frame: {Path.Combine(tmp, "host.png")} (drawn in full, dumped), {Path.Combine(tmp, "kept.png")} (the host's last timed frame) and {Path.Combine(tmp, "bare.png")}");
            if (xvfb != null) { using var kill = Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]); xvfb.WaitForExit(5000); }
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Still house: (\d+) of (\d+) frames copied")]
    private static partial System.Text.RegularExpressions.Regex StillLine();
}
