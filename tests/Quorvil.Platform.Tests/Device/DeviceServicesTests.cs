/*
 * Covers the small services a program asks of its device: opening web addresses, seeded random
 * numbers, clocks, version text and the quit flag. Each test stands alone and replaces the outside
 * world with something it controls, such as a delegate in place of starting a process or an
 * elapsed time held in a local variable. Addresses that are not acceptable, and a missing opener
 * program, must end in false and a logged warning, not an exception.
 */
using System.Diagnostics;
using System.Reflection;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Platform.Tests.Device;

public class DeviceServicesTests
{
    [Theory]
    [InlineData("https://example.org/terms-of-service/", "https://example.org/terms-of-service/")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  https://example.org/a b  ", "https://example.org/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("example.org", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    public void Only_absolute_http_and_https_addresses_are_opened(string address, string? expected)
    {
        var started = new List<ProcessStartInfo>();
        var log = new CaptureLog();
        // The delegate records the start request and returns null in place of a process; Open must
        // still report true for an accepted address.
        var opener = new WebOpener(log, info => { started.Add(info); return null; });

        bool opened = opener.Open(address);

        Assert.Equal(expected != null, opened);
        if (expected == null)
        {
            Assert.Empty(started);
            Assert.Equal(1, log.Count(LogLevel.Warning));
            return;
        }
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        // The address goes over as one argument in its normalised form: outer spaces trimmed, an
        // inner space written as %20.
        Assert.Equal(new[] { expected }, info.ArgumentList);
    }

    [Fact]
    public void Missing_opener_is_logged_not_thrown()
    {
        var log = new CaptureLog();
        // The new GUID makes sure that no program of this name exists, so starting it really
        // fails.
        var opener = new WebOpener(log) { Opener = "quorvil-no-such-program-" + Guid.NewGuid().ToString("N") };
        Assert.False(opener.Open("https://example.org/support/"));
        Assert.True(log.Contains(LogLevel.Warning, "https://example.org/support/"));
    }

    [Fact]
    public void Random_ranges_keep_their_ends_and_repeat_for_a_seed()
    {
        var a = new SeededRandom(1234);
        var b = new SeededRandom(1234);
        bool sawMin = false, sawMaxMinusOne = false;
        for (int i = 0; i < 5000; i++)
        {
            // The upper end of an integer range is exclusive: 1 to 101 yields 1 to 100, and both
            // ends must turn up.
            int n = a.Range(1, 101);
            Assert.Equal(n, b.Range(1, 101));
            Assert.InRange(n, 1, 100);
            sawMin |= n == 1;
            sawMaxMinusOne |= n == 100;
            float f = a.Range(0.1f, 0.3f);
            Assert.Equal(f, b.Range(0.1f, 0.3f));
            Assert.InRange(f, 0.1f, 0.3f);
            Assert.InRange(a.Value, 0f, 1f);
            // Moves b on by one draw to match a.Value above; without it the two sequences would
            // part and the next comparison fail.
            b.Range(0f, 1f);
        }
        Assert.True(sawMin && sawMaxMinusOne);
        // An empty range returns its lower end instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(2f, a.Range(2f, 2f));
    }

    [Fact]
    public void Clocks_fixed_running_and_fast()
    {
        var start = new DateTime(2024, 3, 15, 6, 0, 0, DateTimeKind.Local);
        var fixedClock = new FixedClock(start);
        fixedClock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(start.AddMinutes(90), fixedClock.Now);

        var elapsed = TimeSpan.Zero;
        // Both clocks read the captured variable on each call, so assigning it below moves them
        // without waiting.
        var real = new RunningClock(start, elapsed: () => elapsed);
        var fast = RunningClock.Fast(start, realSecondsPerMinute: 1.0 / 60.0, elapsed: () => elapsed);
        elapsed = TimeSpan.FromSeconds(2);
        Assert.Equal(start.AddSeconds(2), real.Now);
        // Two real seconds at 1/60 s a minute are 120 minutes.
        Assert.Equal(start.AddMinutes(120), fast.Now); // 60 frames a second, a minute a frame

        var engine = new Quorvil.Platform.Runtime.Engine();
        var frames = FrameClock.TestMode(engine, new DateTime(2024, 3, 15, 23, 59, 0, DateTimeKind.Local));
        // Test mode keeps the given date but not the time: 23:59 on the 15th becomes 06:00 on the
        // same day. Each tick then adds a minute, so 90 ticks reach 07:30.
        Assert.Equal(start, frames.Now);
        for (int i = 0; i < 90; i++) engine.Tick(1f / 60f);
        Assert.Equal(start.AddMinutes(90), frames.Now);
    }

    [Fact]
    public void Version_drops_build_metadata()
    {
        Assert.NotEqual("", DeviceInfo.VersionOf(typeof(DeviceInfo).Assembly));
        Assert.DoesNotContain("+", DeviceInfo.VersionOf(typeof(DeviceInfo).Assembly), StringComparison.Ordinal);
        // With no assembly to read, the version falls back to a fixed text.
        Assert.Equal("0.0.0", DeviceInfo.VersionOf(null));
        Assert.Equal("Linux", DeviceInfo.PlatformName);
    }

    [Fact]
    public void Quit_is_a_flag_raised_once()
    {
        var app = new ApplicationState();
        int raised = 0;
        app.Quitting += () => raised++;
        app.Quit();
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, raised);
    }
}
