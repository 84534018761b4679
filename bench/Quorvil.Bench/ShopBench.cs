using System.Globalization;

namespace Quorvil.Bench;

/// <summary>
/// The shop in the real host: a paced run opens the shop from the main menu, switches through every
/// tab and then lets it stand. Reports, per run and as medians, the longest frame and the frames over
/// 33 ms from the opening on, the median frame against the bare Raylib program drawing the house
/// scene in the same run, and the managed bytes per frame of the second half (the standing shop).
/// Needs a display (starts Xvfb when DISPLAY is unset). Options: --runs N (default 3).
/// </summary>
internal sealed class ShopBench : IBenchmark
{
    public string Name => "shop";
    public string Description => "opening the shop and switching every tab: longest frame, allocations while it stands (needs Xvfb)";

    private const int OpenFrame = 300, Frames = 2400;

    public int Run(string[] args)
    {
        int runs = 3;
        if (!Measure.TryReadRuns(args, ref runs)) return 2;
        string root = FrameBench.FindRoot();
        string outDir = Path.Combine(Path.GetTempPath(), $"quorvil-shop-bin-{Environment.ProcessId}");
        string host = Path.Combine(outDir, "host", "Quorvil.Desktop.dll");
        string bare = Path.Combine(outDir, "bare", "Quorvil.Bench.Baseline.dll");
        foreach (var (project, dir) in new[] { ("src/Quorvil.Desktop", "host"), ("bench/Quorvil.Bench.Baseline", "bare") })
        {
            if (!FrameBench.PublishRelease(root, project, Path.Combine(outDir, dir))) return 1;
        }
        var env = FrameBench.DisplayEnvironment(out var xvfb);
        string tmp = Path.Combine(Path.GetTempPath(), $"quorvil-shop-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        try
        {
            // The shop button, then each of the six tabs a second apart (window pixels, 540 × 960).
            var script = new System.Text.StringBuilder();
            script.Append(CultureInfo.InvariantCulture, $"{OpenFrame} down 92 150\n{OpenFrame + 2} up 92 150\n");
            for (int t = 0; t < 6; t++)
            {
                int f = OpenFrame + 60 + t * 60, x = 70 + 80 * t;
                script.Append(CultureInfo.InvariantCulture, $"{f} down {x} 787\n{f + 2} up {x} 787\n");
            }
            // Back to the special offers, whose countdown line ticks while the shop stands.
            int back = OpenFrame + 60 + 6 * 60;
            script.Append(CultureInfo.InvariantCulture, $"{back} down 70 787\n{back + 2} up 70 787\n");
            string scriptFile = Path.Combine(tmp, "shop.txt");
            File.WriteAllText(scriptFile, script.ToString());

            var longest = new List<double>();
            var over = new List<double>();
            var medians = new List<double>();
            var bareMedians = new List<double>();
            var bytes = new List<double>();
            var bareLongest = new List<double>();
            var bareOver = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                string data = Path.Combine(tmp, "data" + r), log = Path.Combine(tmp, $"host{r}.txt"), bareLog = Path.Combine(tmp, $"bare{r}.txt");
                var h = FrameBench.Exec("dotnet", [host, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--frame-log", log, "--data-dir", data,
                    "--clock", "2026-05-01T12:00", "--seed", "1", "--skip-tutorial", "--input-script", scriptFile], 300_000, env);
                if (h.Code != 0) { Console.Error.WriteLine(h.Err); return 1; }
                // The host writes its information lines to the log file in the data folder.
                string logFile = Path.Combine(data, "quorvil.log");
                var steady = FrameBench.SteadyLine().Match(h.Err + (File.Exists(logFile) ? File.ReadAllText(logFile) : ""));
                if (steady.Success) bytes.Add(double.Parse(steady.Groups[1].Value, CultureInfo.InvariantCulture));
                var shop = FrameBench.ReadFrames(log).Skip(OpenFrame - 1).ToList();
                var b = FrameBench.Exec("dotnet", [bare, "--frames", "600", "--frame-log", bareLog], 300_000, env);
                if (b.Code != 0) { Console.Error.WriteLine(b.Err); return 1; }
                var bareFrames = FrameBench.ReadFrames(bareLog).Skip(120).ToList();
                double bm = Measure.Median(bareFrames);
                bareLongest.Add(bareFrames.Max());
                bareOver.Add(bareFrames.Count(t => t > 33.0));
                longest.Add(shop.Max());
                over.Add(shop.Count(t => t > 33.0));
                medians.Add(Measure.Median(shop));
                bareMedians.Add(bm);
                Console.Out.WriteLine($"run {r + 1}: from the opening on, longest frame {shop.Max():0.0} ms, {over[^1]} over 33 ms, median {medians[^1]:0.00} ms; bare Raylib median {bm:0.00} ms, longest {bareLongest[^1]:0.0} ms, {bareOver[^1]} over 33 ms; "
                    + (steady.Success ? $"{bytes[^1]:0.#} managed bytes per frame while it stands" : "no steady-state line"));
            }
            Console.Out.WriteLine($"shop: longest frame median {Measure.Median(longest):0.0} ms (goal ≤ 33), frames over 33 ms median {Measure.Median(over):0}, "
                + $"frame median {Measure.Median(medians):0.00} ms vs bare Raylib {Measure.Median(bareMedians):0.00} ms (ratio {Measure.Median(medians) / Measure.Median(bareMedians):0.00}, paced to 60 fps), "
                + $"bare Raylib in the same runs: longest {Measure.Median(bareLongest):0.0} ms, {Measure.Median(bareOver):0} over 33 ms; "
                + (bytes.Count > 0 ? $"standing: {Measure.Median(bytes):0.#} managed bytes per frame (goal 0)" : "standing: not reported"));
            return 0;
        }
        finally
        {
            Directory.Delete(tmp, recursive: true);
            Directory.Delete(outDir, recursive: true);
            if (xvfb != null) { using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]); xvfb.WaitForExit(5000); }
        }
    }
}
