using System.Diagnostics;
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>The window with real X events (xdotool): brisk clicks and wheel notches all count.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-xinput");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void QuickClicksAndBriskWheelNotchesAreAllSeen()
    {
        string xdotool = ProcessRunner.Which("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (bash .ci/run installs it)");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        using var host = new LiveProcess("dotnet", [Host.Dll, "--verbose", "--test-scene", "input", "--frames", "3000", "--data-dir", _dir], env);
        Assert.True(host.WaitFor(l => l.Contains("First frame presented", StringComparison.Ordinal), 30_000), host.ToString());
        string id = ProcessRunner.Run(xdotool, ["search", "--name", "^Quorvil Homes$"], env, 5000).StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        void X(params string[] args) => Assert.Equal(0, ProcessRunner.Run(xdotool, args, env, 10_000).ExitCode);

        X("mousemove", "--window", id, "200", "300");
        // Five clicks a millisecond apart, then one whose press and release reach the window together.
        X("click", "--repeat", "5", "--delay", "1", "1");
        X("click", "1");
        Assert.True(host.WaitFor(l => l.Contains("Input scene: click 6", StringComparison.Ordinal), 10_000), host.ToString());
        // Ten notches toward the user within a few milliseconds: ten steps, not one.
        X("click", "--repeat", "10", "--delay", "1", "5");
        Assert.True(host.WaitFor(l => l.Contains("Input scene: wheel -10", StringComparison.Ordinal), 10_000), host.ToString());
        // Nothing is counted twice: one notch back lands on -9, and no seventh click appears.
        int from = host.Lines().Length;
        X("click", "4");
        Assert.True(host.WaitFor(l => l.Contains("Input scene: wheel -9", StringComparison.Ordinal), 10_000, from), host.ToString());
        Assert.DoesNotContain(host.Lines(), l => l.Contains("Input scene: click 7", StringComparison.Ordinal) || l.Contains("wheel -11", StringComparison.Ordinal));
    }

    /// <summary>A child process whose output lines are collected as they come.</summary>
    private sealed class LiveProcess : IDisposable
    {
        private readonly Process _p;
        private readonly List<string> _lines = [];

        public LiveProcess(string file, string[] args, Dictionary<string, string?> env)
        {
            _p = ProcessRunner.Start(file, args, env);
            _p.OutputDataReceived += (_, e) => Add(e.Data);
            _p.ErrorDataReceived += (_, e) => Add(e.Data);
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (_lines) { _lines.Add(line); Monitor.PulseAll(_lines); }
        }

        public string[] Lines() { lock (_lines) return [.. _lines]; }

        /// <summary>Waits for a line from index <paramref name="from"/> on that matches, for at most <paramref name="ms"/> (the process runs on real time).</summary>
        public bool WaitFor(Func<string, bool> match, int ms, int from = 0)
        {
            var sw = Stopwatch.StartNew();
            lock (_lines)
            {
                while (true)
                {
                    if (_lines.FindIndex(from, l => match(l)) >= 0) return true;
                    long left = ms - sw.ElapsedMilliseconds;
                    if (left <= 0 || _p.HasExited) return _lines.FindIndex(from, l => match(l)) >= 0;
                    Monitor.Wait(_lines, (int)Math.Min(left, 200));
                }
            }
        }

        public override string ToString() => string.Join('\n', Lines());

        public void Dispose()
        {
            try { if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }
}
