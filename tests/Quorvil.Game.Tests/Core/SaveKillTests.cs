/*
 * Kills a process in the middle of its saves, round after round, and checks that the save file is
 * still there and readable. The child runs this same assembly in save-loop mode on the test's
 * folder and prints ready; the test waits 0 to 24 ms, kills it and reads the file. A round starts
 * from the file the one before left, so the balance may never fall.
 */
using System.Diagnostics;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Game.Tests.Core;

public sealed class SaveKillTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvil-kill-" + Guid.NewGuid().ToString("N"));

    public SaveKillTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_save_killed_at_any_moment_is_never_missing_or_unreadable()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("QUORVIL_KILL_ROUNDS"), out int r) ? r : 200;
        var budget = Stopwatch.StartNew();
        var random = new Random(2026);
        string save = Path.Combine(_folder, SaveFile.FileName);
        long lastCoins = 0;
        int done = 0;
        for (; done < rounds && budget.Elapsed < TimeSpan.FromSeconds(50); done++)
        {
            using var child = StartChild();
            string? line = child.StandardOutput.ReadLine();
            if (line != "ready") Assert.Fail($"round {done}: the child did not start: {line} {child.StandardError.ReadToEnd()}");
            Thread.Sleep(random.Next(0, 25));
            child.Kill();
            // Kill does not wait for the process to end, so the file is read only after this
            // returns.
            child.WaitForExit();

            // With a wait of 0 ms this holds only if the child has a save on disk before it prints
            // ready.
            Assert.True(File.Exists(save), $"round {done}: the save is missing");
            var loaded = SaveFile.FromJson(File.ReadAllText(save));
            Assert.Equal(3, loaded.Houses.Length);
            Assert.True(loaded.SoftCurrency.Value >= lastCoins, $"round {done}: the balance went back from {lastCoins} to {loaded.SoftCurrency.Value}");
            lastCoins = loaded.SoftCurrency.Value;
        }
        // A slow machine may run out of the 50 seconds, but too few kills would prove little.
        Assert.True(done >= 50, $"only {done} rounds ran in the time budget");
        // The last file also loads through the game's own path without falling back to a new player.
        var log = new CaptureLog();
        var (catalogue, templates) = Program.LoopConfigs();
        var saves = new SaveService(new PlayerData(), catalogue, templates, new SaveFile(save), new DetachedLanguageStore(), log, SystemClock.Instance);
        // A load leaves recent temporary files alone, so the leftovers of killed children are made
        // a minute old to be removed.
        foreach (var f in Directory.GetFiles(_folder, ".*.tmp")) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-1));
        Assert.Equal(lastCoins, saves.LoadPlayerData().SoftCurrency.Value);
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Empty(Directory.GetFiles(_folder, ".*.tmp"));
    }

    private Process StartChild()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the assembly path first and hands the remaining arguments to its entry
        // point.
        start.ArgumentList.Add(typeof(SaveKillTests).Assembly.Location);
        start.ArgumentList.Add("save-loop");
        start.ArgumentList.Add(_folder);
        return Process.Start(start)!;
    }
}
