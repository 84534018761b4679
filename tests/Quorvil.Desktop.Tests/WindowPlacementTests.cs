/*
 * Checks that a window's place survives being kept as four whole numbers in a text file, and that
 * text which cannot be used reads back as null instead of a place.
 */
using Quorvil.Desktop.Boot;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    [InlineData("10 20 540 960\n", 10, 20, 540, 960)]
    [InlineData("-1920 -5 800 600", -1920, -5, 800, 600)]
    [InlineData("  7\t8\r\n640 480 \n\n", 7, 8, 640, 480)]
    public void A_kept_place_reads_back(string text, int x, int y, int w, int h)
    {
        string dir = Directory.CreateTempSubdirectory("quorvil-window-").FullName;
        File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        Assert.Equal(new WindowPlacement(x, y, w, h), WindowPlacement.Load(dir));

        // Saving over the hand-written text and loading again covers the writing side, so Save and
        // Load have to agree on one format.
        new WindowPlacement(x, y, w, h).Save(dir, new CaptureLog());
        Assert.Equal(new WindowPlacement(x, y, w, h), WindowPlacement.Load(dir));
    }

    [Theory]
    [InlineData("")]
    [InlineData("10 20 540")]
    [InlineData("10 20 540 960 5")]
    [InlineData("10 20 540x 960")]
    [InlineData("10 20 100 960")]          // narrower than the layout stays readable in
    [InlineData("10 20 540 99999")]
    [InlineData("99999999999 20 540 960")] // not a 32-bit number
    [InlineData("ten 20 540 960")]
    public void A_damaged_or_unlikely_place_means_the_default(string text)
    {
        string dir = Directory.CreateTempSubdirectory("quorvil-window-").FullName;
        File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        // Null is the only signal of bad text, so a caller must check for it before using the
        // place.
        Assert.Null(WindowPlacement.Load(dir));
    }
}
