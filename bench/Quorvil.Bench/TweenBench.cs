/*
 * Measures two costs on one engine: ticking it while 500 endless tweens run, then starting and
 * killing tweens and sequences on a spare transform. Each measured action first goes through
 * WarmUp, which is why Measure.Run is told to do no warm-up of its own. The engine is not ticked
 * in the second part, so the running tweens add nothing to those figures. Missed goals are only
 * printed; the exit code stays 0.
 */
using Quorvil.Platform;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;

namespace Quorvil.Bench;

/// <summary>Frame cost of 500 running tweens, and what starting a tween allocates once the pool is warm.</summary>
internal sealed class TweenBench : IBenchmark
{
    public string Name => "tweens";
    public string Description => "per-frame cost of 500 running tweens; bytes allocated by starting a warm tween";

    public int Run(string[] args)
    {
        var engine = StandardEngine.Create();
        var tweens = engine.GetSystem<TweenManager>();
        tweens.SetCapacity(500, 50);
        var root = new GameObject(engine, "Root");
        var transforms = new Transform[500];
        for (int i = 0; i < transforms.Length; i++) transforms[i] = root.CreateChild($"Item {i}").Transform;

        // A mix like the game's: glides, pop-ins and spins, endless so all 500 keep running.
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i];
            // Of every five transforms two move, two scale and one rotates: 200, 200 and 100
            // tweens.
            switch (i % 5)
            {
                case 0:
                case 1:
                    // Seven durations from 0.35 to 0.95 s keep the tweens from all turning round
                    // in the same frame.
                    t.LocalMoveTo(new Vec3(i, 1, 0), 0.35f + i % 7 * 0.1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                case 3:
                    // Only remainders 2 and 3 get here, so the duration is 0.5 or 0.6 s.
                    t.ScaleTo(1.3f, 0.3f + i % 5 * 0.1f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    t.RotateBy(new Vec3(0, 0, -180), 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
            }
        }
        const float dt = 1f / 60f;
        // The step is fixed whatever the real time, so 3,000 measured runs cover 50 simulated
        // seconds.
        Action tick = () => engine.Tick(dt);
        WarmUp(tick);
        var frame = Measure.Run(tick, runs: 3000, warmup: 0);
        Console.Out.WriteLine($"tweens: 500 running tweens, frame: {frame}");
        Console.Out.WriteLine($"tweens: median {frame.MedianMicros:0.0} µs per frame (goal ≤ 100 µs: {(frame.MedianMicros <= 100 ? "met" : "missed")})");

        // Start and kill on a spare transform; the pool holds the core between runs.
        var spare = root.CreateChild("Spare").Transform;
        // Captures nothing and is created once, so the callback adds no allocation to the measured
        // starts.
        Action done = static () => { };
        // Batches of 100, since one start is below the clock's resolution.
        Action startOne = () =>
        {
            for (int i = 0; i < 100; i++)
            {
                var tw = spare.ScaleTo(1.3f, 0.3f).SetEase(Ease.InExpo).SetDelay(0.1f).OnComplete(done);
                // Killed before any tick, so neither the delay nor the scaling ever begins to run.
                tw.Kill();
            }
        };
        WarmUp(startOne);
        var start = Measure.Run(startOne, runs: 2000, warmup: 0);
        // Microseconds per batch become nanoseconds per start: a 25 µs batch of 100 gives 250 ns.
        double perStartNs = start.MedianMicros * 1000 / 100, perStartBytes = start.BytesPerRun / 100;
        Console.Out.WriteLine($"tweens: start a tween when warm: {perStartNs:0} ns and {perStartBytes:0} B allocated per start and kill (goal 0 B: {(perStartBytes == 0 ? "met" : "missed")})");

        Action startSequence = () =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The three steps are two scalings and a callback.
                var s = Tweens.Sequence(spare)
                    .Append(spare.ScaleTo(1.3f, 0.3f))
                    .Append(spare.ScaleTo(1f, 0.45f))
                    .AppendCallback(done);
                s.Kill();
            }
        };
        WarmUp(startSequence);
        var seqStart = Measure.Run(startSequence, runs: 2000, warmup: 0);
        // Times 10 is the same conversion, 1,000 ns over 100 starts: 30 µs gives 300 ns.
        Console.Out.WriteLine($"tweens: start a three-step sequence when warm: {seqStart.MedianMicros * 10:0} ns and {seqStart.BytesPerRun / 100:0} B per start and kill");
        return 0;
    }

    /// <summary>Runs long enough for the JIT to settle on optimised code (tiering takes a few hundred ms).</summary>
    internal static void WarmUp(Action action, double seconds = 1.5)
    {
        // Bounded by time instead of a run count, so cheap and costly actions warm up equally
        // long; the clock is checked between calls, so the last one may overrun.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds) action();
    }
}
