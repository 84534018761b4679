using System.Diagnostics;
using System.Globalization;

namespace Quorvil.Bench;

/// <summary>
/// The basic box screen during an opening (the chest's shake and burst, the cards flying out) against
/// the main menu, in the real host, interleaved runs of the same build. Reports the median frame time
/// of the opening's frames against the menu's same frames, the longest opening frame, and the managed
/// bytes per frame once the dropped items stand (the host's steady-state count over the second half).
/// Needs a display (starts Xvfb when DISPLAY is unset). Options: --runs N (default 5).
/// </summary>
internal sealed class BoxScreenBench : IBenchmark
{
    public string Name => "box-screen";
    public string Description => "box screen during an opening vs the main menu: frame-time ratio, longest frame, bytes per frame once the items stand (needs Xvfb)";

    // Frames of the script: the "Boxes" button at 200, "Open" at 300; the chest bursts about 45 frames
    // later and the last card lands by frame 500; from frame 600 (the steady half) the items stand.
    private const int Frames = 1200, OpenFrom = 300, OpenTo = 500;
    private const string Script = "200 down 139 270\n202 up 139 270\n300 down 270 195\n302 up 270 195\n";

    public int Run(string[] args)
    {
        int runs = 5;
        if (!Measure.TryReadRuns(args, ref runs)) return 2;
        string root = FrameBench.FindRoot();
        string outDir = Path.Combine(Path.GetTempPath(), $"quorvil-box-bin-{Environment.ProcessId}");
        string host = Path.Combine(outDir, "Quorvil.Desktop.dll");
        if (!FrameBench.PublishRelease(root, "src/Quorvil.Desktop", outDir)) return 1;

        var env = FrameBench.DisplayEnvironment(out var xvfb);
        string tmp = Path.Combine(Path.GetTempPath(), $"quorvil-box-bench-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(tmp);
            string script = Path.Combine(tmp, "open.txt");
            File.WriteAllText(script, Script);
            var menuMedians = new List<double>();
            var boxMedians = new List<double>();
            var longest = new List<double>();
            var bytes = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var menu = RunHost(host, env, tmp, $"menu{r}", null);
                var box = RunHost(host, env, tmp, $"box{r}", script);
                if (menu == null || box == null) return 1;
                var menuFrames = menu.Value.Frames.Skip(OpenFrom).Take(OpenTo - OpenFrom).ToList();
                var boxFrames = box.Value.Frames.Skip(OpenFrom).Take(OpenTo - OpenFrom).ToList();
                menuMedians.Add(Measure.Median(menuFrames));
                boxMedians.Add(Measure.Median(boxFrames));
                longest.Add(boxFrames.Max());
                bytes.Add(box.Value.BytesPerFrame);
                Console.Out.WriteLine($"run {r + 1}: menu median {menuMedians[^1]:0.00} ms, opening median {boxMedians[^1]:0.00} ms, longest opening frame {longest[^1]:0.0} ms, {bytes[^1]:0.#} B per frame with the items standing");
            }
            double ratio = Measure.Median(boxMedians) / Measure.Median(menuMedians);
            double worst = longest.Max(), perFrame = Measure.Median(bytes);
            Console.Out.WriteLine($"box-screen: opening {Measure.Median(boxMedians):0.00} ms vs menu {Measure.Median(menuMedians):0.00} ms per frame (medians of {runs} runs): ratio {ratio:0.00} (goal ≤ 1.2: {(ratio <= 1.2 ? "met" : "missed")})");
            Console.Out.WriteLine($"box-screen: longest opening frame {worst:0.0} ms (goal ≤ 33 ms: {(worst <= 33 ? "met" : "missed")})");
            Console.Out.WriteLine($"box-screen: {perFrame:0.#} managed bytes per frame once the items stand (median of runs; goal 0: {(perFrame == 0 ? "met" : "missed")})");
            return 0;
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
            if (xvfb != null) { try { xvfb.Kill(); } catch (InvalidOperationException) { } }
        }
    }

    private static (List<double> Frames, double BytesPerFrame)? RunHost(string host, Dictionary<string, string?> env, string tmp, string name, string? script)
    {
        string data = Path.Combine(tmp, name);
        Directory.CreateDirectory(data);
        // A player past the tutorial, so no step dims the screen.
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"tutorialStep_\": 99 }");
        string log = Path.Combine(tmp, name + ".frames");
        var a = new List<string> { host, "--data-dir", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--unpaced", "--fixed-delta", "0.0166667", "--frame-log", log };
        if (script != null) { a.Add("--input-script"); a.Add(script); }
        var h = FrameBench.Exec("dotnet", a.ToArray(), 300_000, env);
        if (h.Code != 0) { Console.Error.WriteLine(h.Err); return null; }
        string hostLog = Path.Combine(data, "quorvil.log");
        var steady = FrameBench.SteadyLine().Match(h.Err + h.Out + (File.Exists(hostLog) ? File.ReadAllText(hostLog) : ""));
        double perFrame = steady.Success ? double.Parse(steady.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        return (FrameBench.ReadFrames(log), perFrame);
    }
}
