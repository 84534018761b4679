/*
 * Checks the analytics SDK's start-up check and its event file. The check has to finish later, not
 * inside the call, and it provides the default instance only if the dependencies are available.
 * Events go to a file as one JSON object a line, and they may be logged from many threads at once.
 * Each test works in its own temporary folder.
 */
using System.Text.Json;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Platform.Tests.Services;

public class AnalyticsSdkTests
{
    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public async Task Dependency_check_completes_later_and_hands_out_the_app_when_available(DependencyStatus status, bool hasApp)
    {
        using var dir = new TempFolder();
        var sdk = new AnalyticsSdk(new DataFolder(dir.Path), NullLog.Instance, new AnalyticsSettings { CheckDelay = TimeSpan.FromMilliseconds(30), Status = status });
        var task = sdk.CheckAndFixDependenciesAsync();
        Assert.False(task.IsCompleted);
        // No instance exists while the check runs, so callers have to await it before they use
        // one.
        Assert.Null(sdk.DefaultInstance);
        Assert.Equal(status, await task);
        Assert.Equal(hasApp, sdk.DefaultInstance != null);
    }

    [Fact]
    public void Events_are_appended_as_json_lines_from_any_thread()
    {
        using var dir = new TempFolder();
        // The test does not create the "data" subfolder, so logging has to work without that help.
        var sdk = new AnalyticsSdk(new DataFolder(Path.Combine(dir.Path, "data")), NullLog.Instance);
        // Logged before the parallel part, so it is certain to be the first line.
        sdk.LogEvent("Startup");
        Parallel.For(0, 50, i => sdk.LogEvent("BoxOpened", new Dictionary<string, object?> { ["type"] = "Basic", ["n"] = i, ["ok"] = true, ["ratio"] = 0.5f }));

        var lines = File.ReadAllLines(sdk.EventsPath);
        Assert.Equal(51, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("Startup", first.RootElement.GetProperty("event").GetString());
            // An event without parameters leaves the property out and does not write null or an
            // empty object.
            Assert.False(first.RootElement.TryGetProperty("params", out _));
        }
        var numbers = new HashSet<int>();
        foreach (var line in lines.Skip(1))
        {
            using var doc = JsonDocument.Parse(line);
            var p = doc.RootElement.GetProperty("params");
            Assert.Equal("Basic", p.GetProperty("type").GetString());
            // 0.5 is exact in both float and double, so no tolerance is needed.
            Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
            numbers.Add(p.GetProperty("n").GetInt32());
        }
        // The lines come in any order, so distinct numbers are counted: 50 of them in 50 lines
        // means no event was lost, doubled or mixed with another.
        Assert.Equal(50, numbers.Count);
    }
}
