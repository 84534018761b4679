/*
 * Injects disk failures into FileStore, PreferencesStore and AnalyticsSdk through FaultyFileSystem
 * and checks what remains on the real disk. Make turns a kind name into an exception, and Faults
 * pairs the kinds with the steps of an atomic write. Results are read back with plain File calls
 * or a second store, so injected faults cannot disturb the checks. Two further tests use no
 * injected faults: one plants leftover temporary files, the other a symbolic link.
 */
using System.Text;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Platform.Tests.Storage;

/// <summary>Every store keeps its old file and carries on, whatever the disk throws and wherever.</summary>
public class DiskFaultTests
{
    /// <summary>
    /// Gives 4 operations × 4 kinds = 16 cases. Kinds travel as strings, and Make builds the
    /// exception when the fault fires.
    /// </summary>
    public static TheoryData<FileOperation, string> Faults()
    {
        var data = new TheoryData<FileOperation, string>();
        foreach (var op in new[] { FileOperation.CreateNew, FileOperation.Write, FileOperation.FlushToDisk, FileOperation.Move })
            foreach (var kind in new[] { "io", "unauthorized", "out-of-range", "invalid-operation" })
                data.Add(op, kind);
        return data;
    }

    /// <summary>
    /// The last arm takes "invalid-operation" and any other string, so a misspelt kind becomes an
    /// InvalidOperationException rather than an error.
    /// </summary>
    internal static Exception Make(string kind) => kind switch
    {
        "io" => new IOException("No space left on device"),
        "unauthorized" => new UnauthorizedAccessException("Read-only file system"),
        // What a write past the file size limit (EFBIG) surfaces as.
        "out-of-range" => new ArgumentOutOfRangeException("count", "File too large"),
        _ => new InvalidOperationException("the disk went away"),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_atomic_write_keeps_the_old_file_and_leaves_no_temporary_file(FileOperation op, string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("SaveFile.txt");
        // Written without the faulty file system, so a good old file is in place before the fault
        // is set.
        FileStore.WriteAllTextAtomic(path, "old content");
        var fs = new FaultyFileSystem().FailAt(op, 1, () => Make(kind));

        var thrown = Assert.ThrowsAny<Exception>(() => FileStore.WriteAllTextAtomic(path, new string('n', 300_000), fs));

        // The caller must receive the disk's own exception type, not a wrapper.
        Assert.Equal(Make(kind).GetType(), thrown.GetType());
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal(new[] { "SaveFile.txt" }, dir.Entries());
    }

    [Fact]
    public void Random_faults_of_every_kind_leave_either_the_old_or_the_new_file_whole()
    {
        using var dir = new TempFolder();
        var path = dir.File("SaveFile.txt");
        // The fixed seed makes the run repeatable. The three factories mix exception types, so
        // cleanup that handles only IOException would be caught out.
        var fs = new FaultyFileSystem().FailRandomly(0.2, seed: 11, () => Make("io"), () => Make("out-of-range"), () => Make("invalid-operation"));
        string current = "v0";
        FileStore.WriteAllTextAtomic(path, current);
        int failed = 0;
        for (int i = 1; i <= 300; i++)
        {
            // Each version has its own number and is 97 characters longer than the last in its
            // padding, so a cut or mixed file cannot pass for a whole one.
            string next = "v" + i + new string('x', i * 97);
            try
            {
                FileStore.WriteAllTextAtomic(path, next, fs);
                // Advances only when the write returned. After an exception the old text must
                // therefore still be there: a write that replaced the file and then threw would
                // fail the check below.
                current = next;
            }
            catch (Exception)
            {
                failed++;
            }
            Assert.Equal(current, File.ReadAllText(path));
        }
        // Of 300 writes at least 30 must fail and at least 30 succeed; otherwise the loop would
        // prove little about one of the two outcomes.
        Assert.InRange(failed, 30, 270);
        // A temporary file may only stay behind when deleting it failed too; the next start cleans those.
        Assert.All(dir.Entries(), e => Assert.True(e == "SaveFile.txt" || e.EndsWith(FileStore.TempSuffix, StringComparison.Ordinal), e));
    }

    [Theory]
    [InlineData(FileOperation.Move, "out-of-range")]
    [InlineData(FileOperation.FlushToDisk, "invalid-operation")]
    [InlineData(FileOperation.CreateNew, "unauthorized")]
    public void A_preferences_write_failing_in_any_way_is_logged_and_retried(FileOperation op, string kind)
    {
        using var dir = new TempFolder();
        var log = new CaptureLog();
        var fs = new FaultyFileSystem();
        var prefs = new PreferencesStore(dir.File("preferences.json"), log, fs);
        prefs.SetInt("MissionCounter", 1);
        // Set after the first value is saved, so that save succeeds and the next one meets the
        // fault.
        fs.FailAt(op, 1, () => Make(kind));

        // Must not throw: the failed save is only logged, and the new value stays in memory.
        prefs.SetInt("MissionCounter", 2);

        Assert.True(log.Contains(LogLevel.Error, "Could not save the preferences"));
        // A second store sees only what is on disk, which is still the old 1. The fault fires
        // once, so the explicit Save below gets 2 through.
        Assert.Equal(1, new PreferencesStore(dir.File("preferences.json"), NullLog.Instance).GetInt("MissionCounter"));
        prefs.Save();
        Assert.Equal(2, new PreferencesStore(dir.File("preferences.json"), NullLog.Instance).GetInt("MissionCounter"));
    }

    [Fact]
    public void Temporary_files_a_killed_preferences_write_left_are_removed_at_start()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("preferences.json"), "{\"MissionCounter\": 4}");
        // Another process's unfinished write, and one so fresh that its writer may still be running.
        var stale = dir.File(".preferences.json.999999.3.tmp");
        var fresh = dir.File(".preferences.json.999998.1.tmp");
        File.WriteAllText(stale, "{\"Missi");
        File.WriteAllText(fresh, "{");
        // Only this file is back-dated. Age decides, so the limit has to lie between a moment and
        // five minutes.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-5));
        var log = new CaptureLog();

        var prefs = new PreferencesStore(dir.File("preferences.json"), log);

        Assert.Equal(4, prefs.GetInt("MissionCounter"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(log.Contains(LogLevel.Warning, "Removed 1 unfinished preferences file"));
    }

    [Fact]
    public void Analytics_never_follow_a_symbolic_link_out_of_the_data_folder()
    {
        using var dir = new TempFolder();
        var outside = dir.File("outside.txt");
        File.WriteAllText(outside, "keep me");
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        // The link sits under the name of the events file, so an ordinary append would follow it
        // and change outside.txt.
        File.CreateSymbolicLink(Path.Combine(data, "analytics.jsonl"), outside);
        var log = new CaptureLog();
        var sdk = new AnalyticsSdk(new DataFolder(data), log);

        sdk.LogEvent("Startup");
        sdk.LogEvent("Startup");

        Assert.Equal("keep me", File.ReadAllText(outside));
        // Two events fail, but the problem is reported once.
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "Analytics events cannot be written"));
    }

    [Fact]
    public void An_analytics_write_failing_with_an_unexpected_exception_does_not_stop_the_caller()
    {
        using var dir = new TempFolder();
        // Every write fails until Heal is called, so the first event is lost without an exception
        // reaching the caller.
        var fs = new FaultyFileSystem().FailAlways(() => Make("out-of-range"), FileOperation.Write);
        var sdk = new AnalyticsSdk(new DataFolder(dir.Path), NullLog.Instance, fileSystem: fs);
        sdk.LogEvent("Startup");
        fs.Heal();
        sdk.LogEvent("Startup");
        // One line, not two: the lost event is neither queued for later nor left behind as a
        // partial line.
        Assert.Single(File.ReadAllLines(sdk.EventsPath));
        Assert.Contains("\"event\":\"Startup\"", File.ReadAllText(sdk.EventsPath, Encoding.UTF8), StringComparison.Ordinal);
    }
}
