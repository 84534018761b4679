using System.Text.RegularExpressions;
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>
/// The still house's kept picture in the real host: what it shows must be what drawing every mesh
/// every frame shows (--redraw-all), before and after the camera moves.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class StillPictureTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-still");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (Png Picture, int Copied) Shoot(string name, int frames, params string[] args)
    {
        string file = Path.Combine(_dir, name + ".png");
        var r = Host.Run(display.Display, [.. args, "--fixed-delta", "0.0166667", "--unpaced", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", file, "--data-dir", Path.Combine(_dir, name)]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var still = StillLine().Match(r.StdOut + r.StdErr);
        Assert.True(still.Success, r.ToString());
        return (Png.Load(file), int.Parse(still.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Pixels from row <paramref name="top"/> down whose colour differs by more than <paramref name="tolerance"/> summed over the channels.</summary>
    private static int Differing(Png a, Png b, int tolerance, int top = 0)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = top; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > tolerance) n++;
            }
        return n;
    }

    [Fact]
    public void A_still_scene_copied_from_the_kept_picture_looks_as_drawn_in_full()
    {
        var (kept, copied) = Shoot("kept", 40, "--test-scene", "house");
        var (full, none) = Shoot("full", 40, "--test-scene", "house", "--redraw-all");
        Assert.InRange(copied, 20, 40);
        Assert.Equal(0, none);
        // Only the odd pixel exactly on a triangle's edge may fall to the other side in the kept target.
        Assert.InRange(Differing(kept, full, 0), 0, kept.Width * kept.Height / 5000);
    }

    [Fact]
    public void After_the_camera_is_dragged_the_house_is_drawn_where_the_camera_now_looks()
    {
        // A drag over the house pans the menu's camera; the picture kept before it must not stay.
        string script = Path.Combine(_dir, "pan.txt");
        File.WriteAllText(script, "200 down 270 500\n205 move 230 480\n210 move 190 460\n215 move 150 440\n220 up 150 440\n");
        string[] game = ["--demo-house", "--skip-tutorial", "--no-ui", "--clock", "2026-12-23T22:00:00"];
        var (panned, copied) = Shoot("panned", 320, [.. game, "--input-script", script]);
        var (full, _) = Shoot("panned-full", 320, [.. game, "--input-script", script, "--redraw-all"]);
        var (unmoved, _) = Shoot("unmoved", 320, game);
        Assert.True(copied > 20, $"the kept picture was copied in {copied} frames");
        // Clouds drift at random across the upper half, and stars twinkle: the lower half (the floor,
        // the rug and the furniture) is compared, loosely.
        int top = panned.Height / 2, pixels = panned.Width * (panned.Height - top);
        int againstFull = Differing(panned, full, 60, top), againstUnmoved = Differing(panned, unmoved, 60, top);
        Assert.True(againstFull < pixels / 50, $"{againstFull} pixels differ from the frame drawn in full");
        Assert.True(againstUnmoved > pixels / 20, $"only {againstUnmoved} pixels differ from the unmoved camera's frame: did the drag pan?");
    }

    [GeneratedRegex(@"Still house: (\d+) of \d+ frames copied")]
    private static partial Regex StillLine();
}
