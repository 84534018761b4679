/*
 * Runs the game as a child process and checks its exit code, its standard error and the log file
 * in its data folder. One test takes the display away and expects an explanation with exit code 1;
 * the other runs 300 frames on the shared display and compares what reached the console with what
 * reached the file.
 */
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>What a player sees in the terminal: a reason instead of a crash, and a quiet console beside a full log file.</summary>
[Collection(WindowCollection.Name)]
public sealed class ConsoleTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-console");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "DISPLAY=:4711 does not answer")]
    public void WithoutADisplayTheGameSaysHowToRunItAndExitsWithOne(string displayValue, string reason)
    {
        // Clearing WAYLAND_DISPLAY keeps a Wayland session on the test machine from standing in
        // for the missing X display.
        var r = Host.Run(displayValue, ["--data-dir", _dir], new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = "" }, quiet: true);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("No display was found", r.StdErr, StringComparison.Ordinal);
        Assert.Contains(reason, r.StdErr, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", r.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void TheConsoleShowsWhereTheLogIsAndTheFileHasEveryLine()
    {
        string data = Path.Combine(_dir, "data");
        var r = Host.Run(display.Display, ["--frames", "300", "--unpaced", "--fixed-delta", "0.0166667",
            "--data-dir", data, "--clock", "2026-05-01T12:00", "--seed", "1"], quiet: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        string logFile = Path.Combine(data, "quorvil.log");
        Assert.Contains($"log: {logFile}", r.StdErr, StringComparison.Ordinal);
        // Empty entries are dropped because the newline at the end of the output would otherwise
        // give a blank last line, which the check below rejects.
        string[] console = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Nothing but the log's place and real warnings or errors.
        Assert.All(console, line => Assert.True(line.Contains(logFile, StringComparison.Ordinal)
            || line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal), line));
        // The log file must contain "Player Data", as checked further down, so its absence here
        // shows that ordinary lines are kept off the console and not lost.
        Assert.DoesNotContain("Player Data", r.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("Show Rewarded Ad", r.StdErr, StringComparison.Ordinal);

        string file = File.ReadAllText(logFile);
        Assert.Contains("Scene 'Menu' loaded", file, StringComparison.Ordinal);
        Assert.Contains("First frame presented", file, StringComparison.Ordinal);
        Assert.Contains("Player Data in Start of Game Manager", file, StringComparison.Ordinal);
    }
}
