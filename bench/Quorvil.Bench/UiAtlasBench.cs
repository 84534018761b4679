using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvil.Bench;

/// <summary>
/// The UI's draw calls with its pictures in the shared atlas against a texture per picture
/// (--no-atlas), on the screens with the most pictures: the main menu, the shop's special offers and
/// the edit screen's item list. Each screen is reached by a fixed input script and drawn at a fixed
/// frame time; the host logs the last frame's UI draw calls (a new one at every texture change or
/// flush, as raylib's batch makes them). The two screenshots are compared pixel by pixel (with
/// ImageMagick's compare when it is installed): the atlas must not change the picture. Counts do not
/// depend on load. Needs a display (starts Xvfb when DISPLAY is unset).
/// </summary>
internal sealed partial class UiAtlasBench : IBenchmark
{
    public string Name => "ui-atlas";
    public string Description => "UI draw calls with the picture atlas vs a texture per picture on the menu, shop and edit screens, and a pixel comparison (needs Xvfb)";

    [GeneratedRegex(@"UI draw calls: (\d+) in the last frame for (\d+) pictures; (.*)")]
    private static partial Regex DrawLine();

    public int Run(string[] args)
    {
        if (args.Length > 0) { Console.Error.WriteLine($"unknown option {args[0]}"); return 2; }
        string root = FrameBench.FindRoot();
        string outDir = Path.Combine(Path.GetTempPath(), $"quorvil-ui-atlas-bin-{Environment.ProcessId}");
        string host = Path.Combine(outDir, "host", "Quorvil.Desktop.dll");
        if (!FrameBench.PublishRelease(root, "src/Quorvil.Desktop", Path.Combine(outDir, "host"))) return 1;
        var env = FrameBench.DisplayEnvironment(out var xvfb);
        string tmp = Path.Combine(Path.GetTempPath(), $"quorvil-ui-atlas-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        bool haveCompare = File.Exists("/usr/bin/compare");
        try
        {
            // Window pixels, 540 × 960, bottom-left origin: the Shop and Edit buttons of the main menu.
            var screens = new (string Name, string Script, int Frames)[]
            {
                ("main menu", "", 420),
                ("shop, special offers", "300 down 92 150\n302 up 92 150\n", 420),
                ("edit screen, item list", "600 down 270 150\n601 up 270 150\n", 760),
            };
            Console.Out.WriteLine(Paired.LoadAverage());
            for (int screen = 0; screen < screens.Length; screen++)
            {
                var (name, script, frames) = screens[screen];
                string scriptFile = Path.Combine(tmp, "script.txt");
                File.WriteAllText(scriptFile, script);
                var counts = new string[2];
                var shots = new string[2];
                for (int mode = 0; mode < 2; mode++)
                {
                    string data = Path.Combine(tmp, $"data-{screen}-{mode}");
                    shots[mode] = Path.Combine(tmp, $"screen{screen}-{(mode == 0 ? "atlas" : "no-atlas")}.png");
                    string[] hostArgs = [host, "--verbose", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-delta", "0.0166667",
                        "--clock", "2026-05-01T12:00", "--seed", "1", "--skip-tutorial", "--data-dir", data, "--screenshot", shots[mode],
                        .. (script.Length > 0 ? new[] { "--input-script", scriptFile } : []), .. (mode == 1 ? new[] { "--no-atlas" } : [])];
                    var h = FrameBench.Exec("dotnet", hostArgs, 300_000, env);
                    if (h.Code != 0) { Console.Error.WriteLine(h.Out + h.Err); return 1; }
                    var m = DrawLine().Match(h.Out + h.Err);
                    counts[mode] = m.Success ? $"{m.Groups[1].Value} draw calls ({m.Groups[2].Value} pictures; {m.Groups[3].Value.Trim()})" : "no draw-call line";
                }
                string pixels = "not compared (ImageMagick's compare is not installed)";
                if (haveCompare)
                {
                    var all = FrameBench.Exec("compare", ["-metric", "AE", shots[0], shots[1], "null:"], 60_000);
                    var beyond = FrameBench.Exec("compare", ["-metric", "AE", "-fuzz", "1%", shots[0], shots[1], "null:"], 60_000);
                    pixels = $"{all.Err.Trim()} pixels differ, {beyond.Err.Trim()} by more than 1 %";
                }
                Console.Out.WriteLine($"{name}: atlas {counts[0]}; a texture per picture {counts[1]}; screenshots: {pixels}");
            }
            Console.Out.WriteLine($"screenshots in {tmp}");
            Console.Out.WriteLine(Paired.LoadAverage());
            Directory.Delete(outDir, recursive: true);
            return 0;
        }
        finally
        {
            if (xvfb != null) { using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", xvfb.Id.ToString(CultureInfo.InvariantCulture)]); xvfb.WaitForExit(5000); }
        }
    }
}
