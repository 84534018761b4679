/*
 * Checks the log sinks: the text ConsoleLog writes, how FileLog appends under parallel use, and
 * how CompositeLog passes a message on when one of its sinks fails. The file tests work in a
 * temporary folder that is removed at the end.
 */
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Platform.Tests.Logging;

public class LogSinkTests
{
    [Fact]
    public void Console_log_marks_warnings_and_errors()
    {
        var text = new StringWriter();
        var log = new ConsoleLog(text);
        // The braces must come out unchanged: a message is plain text, not a format string.
        log.Info("1988: Player Data in Start of Game Manager = {}");
        log.Warning("Items not found in player prefs, generating new ones.");
        log.Error("Unable to load player data: boom, loading default.");
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("1988: Player Data in Start of Game Manager = {}", lines[0]);
        Assert.Equal("[warning] Items not found in player prefs, generating new ones.", lines[1]);
        Assert.Equal("[ERROR] Unable to load player data: boom, loading default.", lines[2]);
    }

    [Fact]
    public void File_log_appends_whole_lines_from_many_threads()
    {
        using var dir = new TempFolder();
        var path = dir.File("quorvil.log");
        // Closed before the second log opens the same path, so its line survives only if opening
        // appends.
        using (var first = new FileLog(path)) first.Info("first run");
        using (var log = new FileLog(path))
        {
            // Parallel.For returns after all eight loops are done, so the count is exact: 1 + 8 ×
            // 200 = 1601 lines. A torn or mixed line would fail the pattern below.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++) log.Warning($"thread {t} line {i}");
            });
            // Line-buffered: readable before the log is closed.
            Assert.Equal(1 + 8 * 200, File.ReadAllLines(path).Length);
        }
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("INFO  first run", lines[0], StringComparison.Ordinal);
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WARN  thread \d line \d+$", l));
    }

    [Fact]
    public void Unopenable_file_log_stays_quiet_and_composite_skips_failing_sinks()
    {
        using var dir = new TempFolder();
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "");
        // The path runs through an ordinary file, so it can't be opened. The constructor keeps the
        // error in OpenError instead of throwing.
        using var broken = new FileLog(Path.Combine(blocked, "quorvil.log"));
        Assert.NotNull(broken.OpenError);
        var capture = new CaptureLog();
        // The capture comes last, so it receives the message only if the failures before it are
        // skipped.
        var composite = new CompositeLog(new ThrowingLog(), broken, capture);
        composite.Error("still logged");
        Assert.True(capture.Contains(LogLevel.Error, "still logged"));
    }

    private sealed class ThrowingLog : ILog
    {
        public void Write(LogLevel level, string message) => throw new IOException("sink failed");
    }
}
