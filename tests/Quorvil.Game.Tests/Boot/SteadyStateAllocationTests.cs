using Quorvil.Platform.Device;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>The whole game, headless, once the demonstration house stands still: its frames allocate nothing.</summary>
public sealed class SteadyStateAllocationTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvil-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_furnished_house_at_night_allocates_no_managed_memory_per_frame()
    {
        var log = new CaptureLog();
        var engine = GameRun.NewEngine(log, new ScriptedInputSource());
        // Night: lamps lit, stars and clouds moving; the clock runs, so the sky keeps changing.
        GameBoot.Start(engine, GameRun.Options(_data, new RunningClock(new DateTime(2026, 12, 23, 22, 0, 0)), demoHouse: true), log);
        GameRun.UntilMenu(engine);

        // Start-up work goes on for a while after the menu opens (furniture arriving, pop-ins, the
        // advertisements loading): give it ten seconds of game time.
        GameRun.Frames(engine, 600);

        // Up to three stretches: the runtime may allocate once on its own (a method moving to its
        // optimised code); what the game allocates shows in every stretch.
        var allocating = new List<string>(16);
        long total = 0;
        for (int run = 0; run < 3 && (run == 0 || total > 0); run++)
        {
            allocating.Clear();
            total = 0;
            for (int frame = 0; frame < 300; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0) { total += bytes; if (allocating.Count < 10) allocating.Add($"frame {frame}: {bytes} bytes"); }
            }
        }
        Assert.True(total == 0, $"{total} bytes allocated over 300 still frames:\n{string.Join("\n", allocating)}\nlog:\n{string.Join("\n", log.Entries.TakeLast(10).Select(e => e.Message))}");
    }
}
