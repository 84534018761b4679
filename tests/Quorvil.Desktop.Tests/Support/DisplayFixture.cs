/*
 * Gives the tests in the window collection one X display to share. The constructor takes the
 * display named in the environment or tries random numbers until a private Xvfb answers, and
 * Dispose removes the run's home folders and stops the server only if it was started here.
 */
using System.Diagnostics;

namespace Quorvil.Desktop.Tests.Support;

/// <summary>
/// A display for the window tests: the one in DISPLAY, or a private Xvfb started on a free display
/// number and stopped when the tests end.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        // _xvfb stays null on this path, which is how Dispose knows to leave a borrowed display
        // running.
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        string xvfb = ProcessRunner.Which("Xvfb") ?? throw new InvalidOperationException("The window tests need Xvfb when there is no DISPLAY: apt-get install xvfb (bash .ci/run does)");
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = 100 + Random.Shared.Next(800);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = ProcessRunner.Start(xvfb, [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"], redirect: false);
            // The server's socket file is the sign that it is up; the wait ends early if the
            // process exits, as when the number was taken meanwhile.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            // No display number is passed, so the lock and socket stay: they may belong to another
            // server that won this number.
            Stop(p);
        }
        throw new InvalidOperationException("Xvfb did not start on any free display number");
    }

    public string Display { get; }

    public void Dispose()
    {
        try { if (Directory.Exists(Host.Homes)) Directory.Delete(Host.Homes, recursive: true); } catch (IOException) { }
        if (_xvfb == null) return;
        Stop(_xvfb, Display.TrimStart(':'));
    }

    /// <summary>Asks a child server to end (so it removes its lock and socket), then forces it.</summary>
    internal static void Stop(Process p, string? displayNumber = null)
    {
        try
        {
            if (!p.HasExited)
            {
                // Signal 15 (SIGTERM) lets the server clean up after itself, which Process.Kill
                // would not.
                _ = Kill(p.Id, 15);
                if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
        if (displayNumber != null)
        {
            // A forced end can leave these files behind; File.Delete does nothing when the file is
            // already gone.
            File.Delete($"/tmp/.X{displayNumber}-lock");
            File.Delete($"/tmp/.X11-unix/X{displayNumber}");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}
