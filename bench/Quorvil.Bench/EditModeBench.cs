using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorvil.Bench;

/// <summary>
/// The edit screen in the real game: the Edit button, then every category tab in turn (the tab strip
/// dragged twice to reach the last ones), then the item list dragged back and forth until the end of
/// the run. Reports the longest frame from the Edit press to a second after the last tab (goal: none
/// over 33 ms) and the host's managed bytes per frame over the second half of the run, which is all
/// list scrolling (goal 0). Frames are unpaced, so a frame's time is its work. Needs a display
/// (starts Xvfb when DISPLAY is unset). Options: --runs N (default 3).
/// </summary>
internal sealed class EditModeBench : IBenchmark
{
    public string Name => "edit-mode";
    public string Description => "opening the edit screen, every tab and scrolling its list in the real game: longest frame and bytes per frame (needs Xvfb)";

    private const int Frames = 3000, OpenAt = 600;

    public int Run(string[] args)
    {
        int runs = 3;
        if (!Measure.TryReadRuns(args, ref runs)) return 2;
        string root = FrameBench.FindRoot();
        string outDir = Path.Combine(Path.GetTempPath(), $"quorvil-edit-bench-bin-{Environment.ProcessId}");
        string host = Path.Combine(outDir, "Quorvil.Desktop.dll");
        if (!FrameBench.PublishRelease(root, "src/Quorvil.Desktop", outDir)) return 1;

        var env = FrameBench.DisplayEnvironment(out var xvfb);
        string tmp = Path.Combine(Path.GetTempPath(), $"quorvil-edit-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        try
        {
            var (script, lastTab) = Script();
            string scriptFile = Path.Combine(tmp, "edit.txt");
            File.WriteAllText(scriptFile, script);
            var longest = new List<double>();
            var medians = new List<double>();
            var bytes = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                string log = Path.Combine(tmp, $"frames{r}.txt");
                var h = FrameBench.Exec("dotnet", [host, "--verbose", "--skip-tutorial", "--unpaced", "--fixed-delta", "0.0166667", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
                    "--clock", "2026-05-01T12:00", "--seed", "1", "--data-dir", Path.Combine(tmp, $"data{r}"), "--input-script", scriptFile, "--frame-log", log], 600_000, env);
                if (h.Code != 0) { Console.Error.WriteLine(h.Out + h.Err); return 1; }
                var frames = FrameBench.ReadFrames(log);
                var window = frames.Skip(OpenAt - 1).Take(lastTab + 60 - OpenAt).ToList();
                double max = window.Max();
                int at = OpenAt + window.IndexOf(max);
                longest.Add(max);
                var worst = window.Select((ms, i) => (ms, frame: OpenAt + i)).OrderByDescending(x => x.ms).Take(5);
                Console.Out.WriteLine("  longest frames: " + string.Join(", ", worst.Select(x => $"{x.ms:0.0} ms at {x.frame}")));
                medians.Add(Measure.Median(window));
                var steady = FrameBench.SteadyLine().Match(h.Out + h.Err);
                if (steady.Success) bytes.Add(double.Parse(steady.Groups[1].Value, CultureInfo.InvariantCulture));
                Console.Out.WriteLine($"run {r + 1}: opening and every tab: longest frame {max:0.0} ms (frame {at}), median {medians[^1]:0.00} ms"
                    + (steady.Success ? $"; scrolling the list: {steady.Groups[1].Value} bytes per frame" : ""));
            }
            Console.Out.WriteLine($"edit mode: longest frame from the Edit press to the last tab, median of {runs} runs: {Measure.Median(longest):0.0} ms (worst {longest.Max():0.0} ms; goal ≤ 33 ms), median frame {Measure.Median(medians):0.00} ms");
            Console.Out.WriteLine(bytes.Count > 0
                ? $"scrolling the list: {Measure.Median(bytes):0.#} managed bytes per frame (median of {bytes.Count} runs, worst {bytes.Max():0.#}; goal 0)"
                : "scrolling the list: the host reported no steady-state allocation");
            Directory.Delete(outDir, recursive: true);
            return 0;
        }
        finally
        {
            if (xvfb != null) { using var kill = Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]); xvfb.WaitForExit(5000); }
        }
    }

    /// <summary>
    /// The input script in window pixels (540 × 960, bottom-left origin; half the layout's units): the
    /// Edit button, tabs 0–4, a drag of the strip, tabs 5–9, a second drag, tab 10, then the list.
    /// </summary>
    private static (string Script, int LastTab) Script()
    {
        var s = new StringBuilder();
        void Tap(int frame, double x, double y) => s.Append(CultureInfo.InvariantCulture, $"{frame} down {x} {y}\n{frame + 1} up {x} {y}\n");
        void Drag(int frame, double x0, double x1, double y, int steps)
        {
            s.Append(CultureInfo.InvariantCulture, $"{frame} down {x0} {y}\n");
            for (int i = 1; i <= steps; i++) s.Append(CultureInfo.InvariantCulture, $"{frame + i} move {x0 + (x1 - x0) * i / steps:0.#} {y}\n");
            s.Append(CultureInfo.InvariantCulture, $"{frame + steps + 1} up {x1} {y}\n");
        }
        const double tabY = 250, listY = 142;
        Tap(OpenAt, 270, 150);
        int f = OpenAt + 90;
        for (int i = 0; i < 5; i++, f += 30) Tap(f, 57.5 + 100 * i, tabY);
        Drag(f, 510, 10, tabY, 30); f += 60;
        for (int k = 0; k < 5; k++, f += 30) Tap(f, 57.5 + 100 * k, tabY);
        Drag(f, 400, 200, tabY, 20); f += 50;
        Tap(f, 487.5, tabY);
        int lastTab = f;
        // The list, back and forth, through the whole second half of the run.
        for (int g = Frames / 2 - 60; g + 130 < Frames; g += 130) Drag(g, g / 130 % 2 == 0 ? 500 : 40, g / 130 % 2 == 0 ? 40 : 500, listY, 120);
        return (s.ToString(), lastTab);
    }
}
