/*
 * Measures two things in turn: the frame cost of a coin effect in a small engine scene, and the
 * cost of Bezier curve work on its own. The scene is ticked idle first, then with twenty coins
 * kept in the air, and the difference of the medians is the cost of the coins. The curve part
 * batches many operations per run and scales the results back to one operation.
 */
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Curves;
using Quorvil.Platform.Device;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Bench;

/// <summary>What flying coins cost a frame, and what the Bezier kit costs per point and per curve.</summary>
internal sealed class BalanceEffectBench : IBenchmark
{
    public string Name => "balance-effect";
    public string Description => "frame cost of 20 coins in flight against an idle frame; Bezier point-by-length and rebuild costs";

    public int Run(string[] args)
    {
        var engine = StandardEngine.Create();
        UiRegistry.For(engine).ScreenSize = new Vec2(540, 960);
        var container = new DiContainer(engine, "bench");
        // A fixed seed gives each run the same random sequence.
        container.BindInstance<IRandom>(new SeededRandom(3));
        var cameraObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Rotation = Quat.Euler(30f, 45f, 0f);
        ChangeBalanceEffect effect;
        using (engine.DeferAwake())
        {
            var canvas = UiFactory.CreateCanvas(engine);
            var balance = canvas.GameObject.CreateUiChild("Coins", new Vec2(0.25f, 1f), new Vec2(0.25f, 1f), new Vec2(0, -80), new Vec2(300, 90)).RectTransform();
            effect = BalanceEffectLayout.Create(canvas.GameObject, camera, balance);
            // Injection comes after the layout has built its objects but still inside the deferral
            // scope.
            container.InjectGameObject(canvas.GameObject);
        }
        const float dt = 1f / 60f;
        Action tick = () => engine.Tick(dt);

        TweenBench.WarmUp(tick, 0.5);
        var idle = Measure.Run(tick, runs: 2000, warmup: 0);

        // Twenty coins at once that stay in the air for the whole measurement (every coin flown once first).
        effect.Show(new Currency(20, Currency.Hardness.Soft), new Vec3(270, 300, 0), true, 20);
        // 240 ticks of 1/60 s are four simulated seconds for the first flight.
        for (int i = 0; i < 240; i++) tick();
        // Set only after the first flight, which uses the normal duration. The 3000 measured ticks
        // cover just 50 simulated seconds, far below 10,000.
        effect.AnimationTime = 10_000f;
        effect.NextCoinDelay = 0f;
        effect.Show(new Currency(20, Currency.Hardness.Soft), new Vec3(270, 300, 0), true, 20);
        TweenBench.WarmUp(tick);
        var flying = Measure.Run(tick, runs: 3000, warmup: 0);
        Console.Out.WriteLine($"balance-effect: idle frame: {idle}");
        Console.Out.WriteLine($"balance-effect: frame with 20 coins in flight: {flying}");
        // The time is the difference from idle, but the bytes are those of the whole frame.
        Console.Out.WriteLine($"balance-effect: 20 coins add {flying.MedianMicros - idle.MedianMicros:0.0} µs per frame; {flying.BytesPerRun:0} B allocated per frame (goal 0 B: {(flying.BytesPerRun == 0 ? "met" : "missed")})");

        var curve = new BezierCurve();
        var math = new BezierArcLength(curve);
        float end = 0;
        Action rebuild = () =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Moves the end point on every rebuild, so no two in a row have the same curve: it
                // climbs by one to 901, then restarts at 100.
                end = end > 900 ? 100 : end + 1;
                curve.Clear();
                curve.Add(new Vec3(100, 200, 0), new Vec3(-40, 60, 0));
                curve.Add(new Vec3(end / 2, 600, 0), new Vec3(-100, 20, 0));
                curve.Add(new Vec3(end, 1000, 0), new Vec3(30, -50, 0));
                math.Measure();
            }
        };
        TweenBench.WarmUp(rebuild, 0.5);
        var rebuilt = Measure.Run(rebuild, runs: 2000, warmup: 0);
        // Summing the results and printing them keeps the evaluations from being optimised away.
        float sink = 0;
        Action points = () =>
        {
            for (int i = 0; i < 1000; i++) sink += math.PointAtFraction(i / 1000f).X;
        };
        TweenBench.WarmUp(points, 0.5);
        var eval = Measure.Run(points, runs: 2000, warmup: 0);
        // One run is 100 rebuilds, so microseconds × 1000 / 100 gives the factor 10: a 25 µs
        // median is 250 ns per rebuild.
        Console.Out.WriteLine($"balance-effect: rebuild and measure a three-point curve: {rebuilt.MedianMicros * 10:0} ns, {rebuilt.BytesPerRun / 100:0} B");
        // With 1000 points per run, microseconds per run equal nanoseconds per point, so the time
        // needs no scaling.
        Console.Out.WriteLine($"balance-effect: point at a fraction of the length: {eval.MedianMicros:0} ns, {eval.BytesPerRun / 1000:0} B ({sink:0} checksum)");
        return 0;
    }
}
