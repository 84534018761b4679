using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>The real host in a window (Xvfb): what it draws, judged from the PNG it saves.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-shots");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Png Shoot(string name, params string[] args)
    {
        string file = Path.Combine(_dir, name + ".png");
        var r = Host.Run(display.Display, [.. args, "--screenshot", file, "--frames", "3", "--data-dir", _dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(file), r.ToString());
        return Png.Load(file);
    }

    [Fact]
    public void TestSceneShowsSkyLitCubeAndPanel()
    {
        var png = Shoot("basic", "--test-scene", "basic");
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.Variance(0, 0, png.Width, png.Height) > 500, "the picture is not blank");

        // Sky: blue at the top, paler toward the horizon.
        var top = png.Mean(300, 0, 240, 60);
        var low = png.Mean(0, 700, 30, 40);
        Assert.True(top.B > top.R + 80 && top.B > 180, $"sky top {top}");
        Assert.True(low.R > top.R + 40, $"the sky brightens toward the horizon: {top} → {low}");

        // The red cube: its lit top face is bright red, its shaded side clearly darker (lighting works).
        var lit = png.Mean(255, 365, 30, 20);
        var shade = png.Mean(195, 420, 30, 30);
        Assert.True(lit.R > 180 && lit.G < 110 && lit.B < 110, $"cube top {lit}");
        Assert.True(shade.R < lit.R - 60 && shade.R > shade.G + 30, $"cube side {shade}");

        // The cube's item picture (rendered to a texture at load) in the top-left corner: red on sky.
        var picture = png.Mean(50, 40, 40, 40);
        Assert.True(picture.R > picture.B + 40, $"cube picture {picture}");
        Assert.True(png.Mean(22, 22, 6, 6).B > 150, "the picture's corner is transparent");

        // The UI panel: green (#2EB872) at its left end, away from the title and the coin.
        var panel = png.Mean(35, 800, 50, 40);
        Assert.InRange(panel.R, 30, 60);
        Assert.InRange(panel.G, 170, 200);
        Assert.InRange(panel.B, 100, 130);
    }

    [Fact]
    public void AnInputScriptTapsTheUi()
    {
        // The panel spans 20..520 × 20..180 pixels from the bottom-left; a tap on it turns it orange.
        string script = Path.Combine(_dir, "tap.txt");
        File.WriteAllText(script, "# tap the panel\n2 down 60 100\n3 up 60 100\n");
        string file = Path.Combine(_dir, "tap.png");
        var r = Host.Run(display.Display, ["--test-scene", "basic", "--input-script", script, "--screenshot", file, "--frames", "6"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var panel = Png.Load(file).Mean(35, 800, 50, 40);
        Assert.True(panel.R > 220 && panel.G > 140 && panel.G < 190 && panel.B < 70, $"panel after the tap {panel}");

        File.WriteAllText(script, "2 down 60\n");
        var bad = Host.Run(display.Display, ["--test-scene", "basic", "--input-script", script, "--frames", "1"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("line 1", bad.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void AtNightTheLampLightsTheFloorAroundIt()
    {
        var png = Shoot("night", "--test-scene", "night", "--fixed-delta", "0.016");
        var nearLamp = png.Mean(120, 470, 20, 20);
        var farCorner = png.Mean(390, 590, 20, 20);
        Assert.True(nearLamp.R > farCorner.R + 100 && nearLamp.R > nearLamp.B + 60, $"warm lamp light {nearLamp} vs the dark floor {farCorner}");
        var shade = png.Mean(125, 380, 20, 15);
        Assert.True(shade.R > 230 && shade.G > 180, $"the glowing shade {shade}");
        var grid = png.Mean(395, 470, 20, 20);
        Assert.True(grid.G > grid.R + 80 && grid.G > grid.B + 60, $"the green grid sprite {grid}");
        Assert.True(png.Mean(0, 900, 540, 60).B > png.Mean(0, 0, 540, 60).B, "the night sky is lighter toward the horizon");
    }

    [Fact]
    public void ConfirmingTheQuitQuestionClosesTheWindow()
    {
        // Back opens the quit question over the main menu; its OK button sits at the popup's foot.
        string script = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(script, "600 back\n700 down 270 365\n701 up 270 365\n");
        string frames = Path.Combine(_dir, "frames.txt");
        var r = Host.Run(display.Display, ["--frames", "3000", "--unpaced", "--fixed-delta", "0.0166667", "--input-script", script,
            "--frame-log", frames, "--data-dir", Path.Combine(_dir, "quit-data"), "--clock", "2026-05-01T12:00", "--seed", "1"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        int ran = File.ReadAllLines(frames).Length;
        Assert.InRange(ran, 701, 760);
    }

    [Fact]
    public void WithoutATestSceneTheGameStartsAndShowsItsMenuScene()
    {
        string file = Path.Combine(_dir, "game.png");
        var r = Host.Run(display.Display, ["--screenshot", file, "--frames", "240", "--unpaced", "--fixed-delta", "0.0166667",
            "--data-dir", Path.Combine(_dir, "data"), "--clock", "2026-05-01T12:00", "--seed", "1"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Scene 'Menu' loaded", r.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", r.StdErr, StringComparison.Ordinal);
        Assert.True(Png.Load(file).Variance(0, 0, 540, 960) > 100, "the game's first screen is not blank");
    }

    [Fact]
    public void InTheBackgroundTheHostDrawsTenFramesASecondAndFullRateAtOnceWhenFocusedAgain()
    {
        string script = Path.Combine(_dir, "focus.txt");
        File.WriteAllText(script, "30 unfocus\n50 focus\n");
        string frames = Path.Combine(_dir, "frames.txt");
        var r = Host.Run(display.Display, ["--test-scene", "basic", "--frames", "90", "--input-script", script, "--frame-log", frames]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Line n is frame n's time, the wait after it included.
        var ms = File.ReadAllLines(frames).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        static double Median(IEnumerable<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
        double focused = Median(ms[10..29]), background = Median(ms[31..48]), after = Median(ms[51..88]);
        Assert.InRange(focused, 12, 25);
        Assert.InRange(background, 95, 130);
        // A frame after a late one catches up on the pacing deadline, so a busy machine may shorten one; none runs at full rate.
        Assert.InRange(ms[31..49].Min(), 50, double.MaxValue);
        Assert.InRange(after, 12, 25);
        Assert.InRange(ms[50], 0, 40); // the first frame after the focus returns is already short
    }

    [Fact]
    public void FullScreenAndBackRestoreTheWindowAndItsPlaceIsRememberedBetweenRuns()
    {
        string script = Path.Combine(_dir, "full.txt");
        File.WriteAllText(script, "10 key F11\n20 keydown Alt\n21 key Enter\n22 keyup Alt\n");
        string data = Path.Combine(_dir, "window-data");
        (int, int) Size(string file) { var png = Png.Load(file); return (png.Width, png.Height); }

        // F11 fills the screen (1280 × 1024 under the test display)...
        string full = Path.Combine(_dir, "full.png");
        var r = Host.Run(display.Display, ["--test-scene", "basic", "--input-script", script, "--frames", "15", "--screenshot", full, "--data-dir", data, "--width", "400", "--height", "600"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((1280, 1024), Size(full));
        // ...and Alt+Enter brings back the window's own size and place.
        string back = Path.Combine(_dir, "back.png");
        r = Host.Run(display.Display, ["--test-scene", "basic", "--input-script", script, "--frames", "30", "--screenshot", back, "--data-dir", data, "--width", "400", "--height", "600"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((400, 600), Size(back));
        var on = r.StdErr.Split('\n').Single(l => l.Contains("Full screen: off", StringComparison.Ordinal));
        var kept = File.ReadAllText(Path.Combine(data, "window.txt")).Split(' ', StringSplitOptions.TrimEntries);
        Assert.EndsWith($"400 × 600 at {kept[0]}, {kept[1]}", on, StringComparison.Ordinal);

        // The next start without a size opens at the size (and place) the window had.
        string next = Path.Combine(_dir, "next.png");
        r = Host.Run(display.Display, ["--test-scene", "basic", "--frames", "3", "--screenshot", next, "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((400, 600), Size(next));
    }

    [Fact]
    public void TheWindowFollowsTheSizeOptions()
    {
        var png = Shoot("small", "--test-scene", "basic", "--width", "400", "--height", "600");
        Assert.Equal((400, 600), (png.Width, png.Height));
    }

    [Fact]
    public void AResizedWindowIsDrawnAtItsNewSizeWithTheUiScaled()
    {
        string xdotool = ProcessRunner.Which("xdotool") ?? throw new InvalidOperationException("The resize test needs xdotool (bash .ci/run installs it)");
        string file = Path.Combine(_dir, "resized.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        using var host = ProcessRunner.Start("dotnet", [Host.Dll, "--test-scene", "basic", "--frames", "360", "--screenshot", file, "--data-dir", Path.Combine(_dir, "resize-data")], env);
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        // Find the window once it is up, then resize it (there is no window manager under Xvfb).
        bool resized = false;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!resized && !host.HasExited && DateTime.UtcNow < deadline)
        {
            var found = ProcessRunner.Run(xdotool, ["search", "--name", "^Quorvil Homes$"], env, 5000);
            string id = found.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (id.Length > 0) resized = ProcessRunner.Run(xdotool, ["windowsize", id, "400", "700"], env, 5000).ExitCode == 0;
            else Thread.Sleep(100);
        }
        Assert.True(resized, "the host window was not found to resize");
        Assert.True(host.WaitForExit(60_000), "the host did not finish");
        Assert.Equal(0, host.ExitCode);
        var png = Png.Load(file);
        Assert.Equal((400, 700), (png.Width, png.Height));
        // The canvas keeps its whole reference area visible: the panel shrinks with the window.
        var panel = png.Mean(30, 600, 30, 30);
        Assert.True(panel.G > panel.R + 80 && panel.G > panel.B + 40, $"panel {panel}");
        var top = png.Mean(200, 0, 200, 40);
        Assert.True(top.B > top.R + 80, $"sky {top}");
    }

    [Theory]
    [InlineData("English", "DejaVu")]
    [InlineData("Korean", "Nanum")]
    public void TextRendersRealGlyphs(string language, string fontFile)
    {
        string file = Path.Combine(_dir, language + ".png");
        var r = Host.Run(display.Display, ["--test-scene", "text", "--language", language, "--screenshot", file, "--frames", "3"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"Font for {language}:", r.StdErr, StringComparison.Ordinal);
        Assert.Contains(fontFile, r.StdErr, StringComparison.Ordinal);
        var png = Png.Load(file);

        // Four cells of 100 × 100 pixels, each one different letter: every cell has ink, and no two
        // cells look alike (a missing glyph would draw the same box in each).
        var cells = new double[4][];
        for (int i = 0; i < 4; i++)
        {
            Assert.True(png.Variance(30 + 120 * i, 50, 100, 100) > 300, $"cell {i} has no glyph");
            cells[i] = png.Luma(30 + 120 * i, 50, 100, 100);
        }
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.True(MeanAbsDiff(cells[i], cells[j]) > 4, $"cells {i} and {j} look the same");

        // The sentence wraps onto a second line and carries a red run.
        Assert.True(png.Variance(30, 205, 480, 38) > 300, "first line");
        Assert.True(png.Variance(30, 253, 380, 38) > 300, "second line");
        Assert.True(HasReddish(png, 30, 200, 480, 120), "red colour run");
    }

    [Fact]
    public void MasksClipGroupsFadeAndImagesFill()
    {
        var png = Shoot("ui", "--test-scene", "text");
        static bool Near((double R, double G, double B) c, double r, double g, double b) =>
            Math.Abs(c.R - r) < 25 && Math.Abs(c.G - g) < 25 && Math.Abs(c.B - b) < 25;
        // A red picture twice the size of its masked box shows only inside the box.
        Assert.True(Near(png.Mean(50, 570, 160, 110), 224, 60, 49), "inside the mask");
        Assert.True(Near(png.Mean(240, 600, 50, 50), 255, 255, 255), "right of the mask");
        Assert.True(Near(png.Mean(30, 480, 200, 50), 255, 255, 255), "above the mask");
        // Black at half opacity over white.
        Assert.True(Near(png.Mean(320, 570, 160, 110), 128, 128, 128), $"faded group {png.Mean(320, 570, 160, 110)}");
        // A bar filled to half from the left.
        Assert.True(Near(png.Mean(40, 755, 220, 20), 46, 184, 114), "filled half");
        Assert.True(Near(png.Mean(290, 755, 200, 20), 255, 255, 255), "empty half");
        // A dial filled a quarter turn clockwise from the top: only its upper-right quarter.
        Assert.True(png.Mean(110, 835, 20, 20).B > 200 && png.Mean(110, 835, 20, 20).R < 100, "upper-right quarter");
        Assert.True(Near(png.Mean(50, 835, 20, 20), 255, 255, 255), "upper-left quarter is empty");
        Assert.True(Near(png.Mean(110, 895, 20, 20), 255, 255, 255), "lower-right quarter is empty");
    }

    [Fact]
    public void AMissingFontWarnsOnceAndFallsBack()
    {
        // An empty fontconfig setup: no font covers Korean.
        string conf = Path.Combine(_dir, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?><!DOCTYPE fontconfig SYSTEM \"fonts.dtd\"><fontconfig><cachedir>" + _dir + "</cachedir></fontconfig>");
        string file = Path.Combine(_dir, "nofont.png");
        var r = Host.Run(display.Display, ["--test-scene", "text", "--language", "Korean", "--screenshot", file, "--frames", "3"],
            new Dictionary<string, string?> { ["FONTCONFIG_FILE"] = conf });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(1, r.StdErr.Split('\n').Count(l => l.Contains("No font for Korean", StringComparison.Ordinal)));
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void BadArgumentsExitWithCodeTwo()
    {
        var r = Host.Run(display.Display, ["--frames", "zero"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames 'zero'", r.StdErr, StringComparison.Ordinal);
        var help = Host.Run(display.Display, ["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.StdOut, StringComparison.Ordinal);
    }

    private static double MeanAbsDiff(double[] a, double[] b)
    {
        double s = 0;
        for (int i = 0; i < a.Length; i++) s += Math.Abs(a[i] - b[i]);
        return s / a.Length;
    }

    private static bool HasReddish(Png png, int x, int y, int w, int h)
    {
        int count = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var p = png[i, j];
                if (p.R > 180 && p.G < 110 && p.B < 110) count++;
            }
        return count > 30;
    }
}
