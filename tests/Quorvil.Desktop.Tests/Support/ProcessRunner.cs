/*
 * Starts child processes and, in Run, gathers their output until they exit or the time limit kills
 * them. Start alone hands the running process to the caller, who must stop and dispose it.
 */
using System.Diagnostics;
using System.Text;

namespace Quorvil.Desktop.Tests.Support;

/// <summary>Runs a child process with a time limit and collects its output.</summary>
internal static class ProcessRunner
{
    /// <summary>
    /// ExitCode is -1 after a timeout, so TimedOut is what tells that case apart.
    /// </summary>
    public sealed record Result(int ExitCode, string StdOut, string StdErr, bool TimedOut)
    {
        public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
    }

    public static Process Start(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, bool redirect = true)
    {
        // Redirection and a changed environment both need UseShellExecute off.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = redirect, RedirectStandardError = redirect };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
    }

    public static Result Run(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        using var p = Start(file, args, env);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        // Both streams are read while the child runs; otherwise it could block on a full pipe and
        // never exit.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool done = p.WaitForExit(timeoutMs);
        // Kill can throw if the child ends just after the wait gave up, which is harmless here.
        if (!done) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(5000); }
        else p.WaitForExit(); // drains the asynchronous readers
        // After a timeout the readers may still be appending, hence the locks around the copies.
        lock (stdout) lock (stderr) return new Result(done ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !done);
    }

    /// <summary>The full path of a tool on PATH, or null.</summary>
    public static string? Which(string tool)
    {
        // Folders are tried in PATH order, and the first match wins.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
