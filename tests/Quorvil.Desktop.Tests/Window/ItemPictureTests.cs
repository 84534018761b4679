/*
 * Runs the game as a child process and checks its item pictures through its log lines, its cache
 * folder, the PNG files it dumps and screenshots. The expected number comes from the distinct
 * image keys in the catalogue. XDG_CACHE_HOME points the cache into the test's temporary folder,
 * so a first run starts with nothing kept and a later run with the same folder finds what the
 * first one left. Two tests damage cache entries between runs and expect the same pictures again;
 * the others cover a cache that cannot be written and the look of the pictures themselves.
 */
using System.Text.Json;
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>The real game renders a picture of every catalogue item while it loads.</summary>
[Collection(WindowCollection.Name)]
public sealed class ItemPictureTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-pictures");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Items can share an image, so repeated keys are dropped: images a, b, a give two keys. The
    /// count is therefore of pictures, not of items.
    /// </summary>
    private static List<string> CatalogueKeys()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "catalogue.json")));
        var keys = new List<string>();
        foreach (var item in doc.RootElement.GetProperty("ItemConfigs").EnumerateArray())
        {
            string key = item.GetProperty("Image").GetString()!;
            if (!keys.Contains(key)) keys.Add(key);
        }
        return keys;
    }

    [Fact]
    public void Pictures_kept_in_the_cache_are_the_pictures_a_fresh_render_gives()
    {
        string cache = Path.Combine(_dir, "cache");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache };
        // The data and cache folders stay the same between calls and only the dump folder differs,
        // so the second call starts with the first one's cache.
        string[] Run(string dump)
        {
            var r = Host.Run(display.Display, ["--picture-dump", Path.Combine(_dir, dump), "--frames", "400", "--unpaced", "--data-dir", Path.Combine(_dir, "data")], env);
            Assert.True(r.ExitCode == 0, r.ToString());
            return r.StdErr.Split('\n');
        }
        int count = CatalogueKeys().Count;
        Assert.Contains(Run("fresh"), l => l.Contains($"Item pictures: {count} of {count} made", StringComparison.Ordinal) && l.Contains("(0 from the cache)", StringComparison.Ordinal));
        var entries = Directory.GetFiles(Path.Combine(cache, "quorvil-homes", "pictures"));
        Assert.Equal(count, entries.Length);

        // One entry damaged: it is made again, the rest read back, and every picture is the same as before.
        var damaged = File.ReadAllBytes(entries[0]);
        // Flipping one bit always changes the byte (0x41 becomes 0x51) but leaves the file's
        // length alone, so the game can notice the damage only from the content.
        damaged[damaged.Length / 3] ^= 0x10;
        File.WriteAllBytes(entries[0], damaged);
        var again = Run("cached");
        Assert.Contains(again, l => l.Contains($"({count - 1} from the cache)", StringComparison.Ordinal));
        Assert.Contains(again, l => l.Contains("was damaged; it is made again", StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(Path.Combine(_dir, "fresh")))
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_dir, "cached", Path.GetFileName(file)))), Path.GetFileName(file));
    }

    [Fact]
    public void Kept_pictures_load_when_a_screen_first_draws_them_and_a_damaged_one_is_drawn_again()
    {
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache") };
        string[] args = ["--data-dir", Path.Combine(_dir, "data"), "--skip-tutorial", "--unpaced", "--fixed-delta", "0.0166667"];
        int count = CatalogueKeys().Count;
        // The menu draws no item picture: every one is kept in the cache, none loaded.
        var first = Host.Run(display.Display, [.. args, "--frames", "400"], env);
        Assert.True(first.ExitCode == 0, first.ToString());
        var memory = first.StdErr.Split('\n').Single(l => l.Contains("Memory: peak", StringComparison.Ordinal));
        // "(37 not loaded yet)" gives 37. Without that bracket in the memory line int.Parse
        // throws, which also fails the test.
        int waiting = int.Parse(System.Text.RegularExpressions.Regex.Match(memory, @"\((\d+) not loaded yet\)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(waiting >= count, memory);

        // The edit mode's Living tab (window pixels from the bottom-left) shows its pictures from the
        // cache, and the same pictures when every kept entry was damaged meanwhile: each is drawn again.
        string script = Path.Combine(_dir, "edit.txt");
        File.WriteAllText(script, "300 down 270 150\n301 up 270 150\n380 down 157 250\n381 up 157 250\n");
        // The run ends 99 frames after the last click. With the same script and a fixed time step,
        // both shots show the same moment, which the pixel comparison below relies on.
        Png Shot(string name)
        {
            string shot = Path.Combine(_dir, name + ".png");
            var r = Host.Run(display.Display, [.. args, "--input-script", script, "--frames", "480", "--screenshot", shot], env);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.DoesNotContain("is not loaded", r.StdErr, StringComparison.Ordinal);
            return Png.Load(shot);
        }
        var kept = Shot("kept");
        foreach (var entry in Directory.GetFiles(Path.Combine(_dir, "cache", "quorvil-homes", "pictures")))
        {
            var bytes = File.ReadAllBytes(entry);
            bytes[bytes.Length / 2] ^= 0x10;
            File.WriteAllBytes(entry, bytes);
        }
        var remade = Shot("remade");
        // The list's first row of pictures: drawn, and the same either way.
        var colours = new HashSet<(byte, byte, byte, byte)>();
        // Screenshot rows count from the top, script positions from the bottom: the tab clicked at
        // 250 lies at row 960 - 250 = 710, just above the rows read here.
        for (int y = 745; y < 815; y++)
            for (int x = 20; x < 520; x++) colours.Add(kept[x, y]);
        Assert.True(colours.Count > 200, $"the list shows pictures, not blank cards ({colours.Count} colours)");
        for (int y = 745; y < 815; y++)
            for (int x = 0; x < kept.Width; x++)
                Assert.True(kept[x, y] == remade[x, y], $"pixel ({x}, {y}): {kept[x, y]} kept, {remade[x, y]} remade");
    }

    [Fact]
    public void An_unwritable_cache_folder_warns_once_and_the_pictures_are_rendered()
    {
        // A plain file where the cache folder should be makes creating anything below it fail,
        // even for a user whom permissions would not stop.
        string blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, "in the way");
        var r = Host.Run(display.Display, ["--frames", "400", "--unpaced", "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = blocked });
        Assert.True(r.ExitCode == 0, r.ToString());
        int count = CatalogueKeys().Count;
        Assert.Contains($"Item pictures: {count} of {count} made", r.StdErr, StringComparison.Ordinal);
        // Exactly one warning is allowed, however many pictures could not be kept.
        Assert.Equal(1, r.StdErr.Split('\n').Count(l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("pictures are made afresh", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_catalogue_item_gets_a_framed_picture_on_a_transparent_square()
    {
        string dump = Path.Combine(_dir, "pictures");
        // Unpaced: the pictures take a slice of every frame, so the frame count bounds the work, not the time.
        var r = Host.Run(display.Display, ["--picture-dump", dump, "--frames", "400", "--unpaced", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, r.ToString());

        var keys = CatalogueKeys();
        Assert.Contains($"Item pictures: {keys.Count} of {keys.Count} made", r.StdErr + r.StdOut);
        foreach (string key in keys)
        {
            string file = Path.Combine(dump, key.Replace('/', '_') + ".png");
            Assert.True(File.Exists(file), $"no picture for {key}\n{r}");
            var png = Png.Load(file);
            Assert.Equal((256, 256), (png.Width, png.Height));

            // The bounds start inside out, so the first visible pixel sets all four. If there is
            // none, maxX stays -1, which the check after the loops catches.
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            double sum = 0, squares = 0;
            int opaque = 0;
            for (int y = 0; y < png.Height; y++)
                for (int x = 0; x < png.Width; x++)
                {
                    var p = png[x, y];
                    if (p.A == 0) continue;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                    // Partly transparent pixels count towards the item's bounds but not towards
                    // its brightness, which is measured on opaque pixels only.
                    if (p.A < 255) continue;
                    double luma = 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
                    sum += luma; squares += luma * luma; opaque++;
                }
            Assert.True(maxX >= 0, $"{key}: the picture is empty");
            // The larger side of the item fills about 80 % of the square, centred; the corners stay clear.
            double fill = Math.Max(maxX - minX + 1, maxY - minY + 1) / 256.0;
            // On a 256-pixel square this allows a larger side of 190 to 220 pixels.
            Assert.InRange(fill, 0.74, 0.86);
            // The exact centre of columns 0 to 255 is 127.5, so the item may sit about 10 pixels
            // off it either way.
            Assert.InRange((minX + maxX) / 2.0, 118, 138);
            Assert.InRange((minY + maxY) / 2.0, 118, 138);
            // Alpha cannot be negative, so the sum is zero only if all four corners are fully
            // transparent.
            Assert.Equal(0, png[0, 0].A + png[255, 0].A + png[0, 255].A + png[255, 255].A);
            // Lit, not flat: an item shows at least two clearly different shades.
            double mean = sum / opaque;
            // The mean of the squares less the square of the mean is the variance. Half the pixels
            // at 100 and half at 120 give 12200 - 12100 = 100 and pass; 100 and 110 give 25 and
            // fail. With no opaque pixel the result is NaN, which also fails.
            Assert.True(squares / opaque - mean * mean > 50, $"{key}: the picture is one flat colour");
        }
    }
}
