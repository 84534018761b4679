/*
 * Builds a scene of 100 rooms with nine children each and times how long the engine takes to
 * advance it by one frame. Run creates the objects, warms up the tick delegate through TweenBench,
 * then hands that same delegate to Measure for 5000 timed frames, which is why it asks Measure for
 * no warm-up. The verdict is only printed: the exit code is 0 even when the allocation goal is
 * missed.
 */
using Quorvil.Platform;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Bench;

/// <summary>An idle scene: 1,000 objects, 200 of them with a component that overrides Update.</summary>
internal sealed class IdleSceneBench : IBenchmark
{
    public string Name => "idle-scene";
    public string Description => "frame time and managed bytes per frame of an idle scene (1,000 objects, 200 updating components)";

    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Engine.Time.DeltaTime;
    }

    private sealed class Marker : Component { }

    public int Run(string[] args)
    {
        var engine = StandardEngine.Create();
        // 100 rooms of 10 objects each, like a small house of cells and furniture.
        int updating = 0;
        for (int r = 0; r < 100; r++)
        {
            var room = new GameObject(engine, $"Room {r}");
            room.AddComponent<Marker>();
            for (int c = 0; c < 9; c++)
            {
                var child = room.CreateChild($"Item {r}_{c}");
                // r * 9 is a multiple of 9, so the test comes down to c < 2: two spinners per
                // room, which reaches 200 in the last room.
                if ((r * 9 + c) % 9 < 2 && updating < 200) { child.AddComponent<Spinner>(); updating++; }
                else child.AddComponent<Marker>();
            }
        }
        const float dt = 1f / 60f;
        Action tick = () => engine.Tick(dt);
        TweenBench.WarmUp(tick);
        var frame = Measure.Run(tick, runs: 5000, warmup: 0);
        Console.Out.WriteLine($"idle-scene: 1000 objects, {updating} updating components: {frame}");
        Console.Out.WriteLine($"idle-scene: median {frame.MedianMicros:0.0} µs per frame, {frame.BytesPerRun:0} B per frame (goal 0: {(frame.BytesPerRun == 0 ? "met" : "missed")})");
        return 0;
    }
}
