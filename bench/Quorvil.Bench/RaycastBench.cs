/*
 * Builds a fixed scene of 2,000 box colliders, aims 64 rays through an orthographic camera and
 * times single casts, then casts that collect hits into a list. Both measurements go through
 * Measure.Run and share the ray array and the counter k. The scene and rays come from plain
 * arithmetic on the loop index, so each run casts the same rays at the same boxes.
 */
using Quorvil.Platform;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Bench;

/// <summary>Ray casts from the house camera against 2,000 box colliders (more than the largest house has).</summary>
internal sealed class RaycastBench : IBenchmark
{
    public string Name => "raycast";
    public string Description => "one camera ray cast against 2,000 turned and scaled colliders: median time, bytes per cast";

    public int Run(string[] args)
    {
        var engine = new Engine();
        var physics = PhysicsWorld.Install(engine);
        var house = new GameObject(engine, "House");
        int n = 0;
        // A 20 × 20 floor with walls, stacked five high: cells, tiles and furniture-sized boxes.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 20; x++)
                for (int z = 0; z < 20; z++)
                {
                    // With n from 0 to 1999 this puts 667 boxes on House, 667 on Items and 666 on
                    // Grid. The mask below leaves Items out, so a third of the boxes must be
                    // rejected by layer.
                    var cell = new GameObject(engine, $"cell {x} {y} {z}", house.Transform) { Layer = (n % 3) switch { 0 => Layers.House, 1 => Layers.Items, _ => Layers.Grid } };
                    cell.Transform.LocalPosition = new Vec3(x, y, z);
                    // The n % 7 part turns most boxes slightly off the axes: n = 5 gives 90 + 5 =
                    // 95 degrees.
                    cell.Transform.LocalRotation = Quat.Euler(0, (n % 4) * 90 + (n % 7), 0);
                    cell.Transform.LocalScale = new Vec3(0.9f, 1f + (n % 5) * 0.1f, 0.9f);
                    var c = cell.AddComponent<BoxCollider>();
                    c.Size = new Vec3(1, 0.98f, 1);
                    n++;
                }

        var camObject = new GameObject(engine, "Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vec3(-10, 25, -10);
        camObject.Transform.Rotation = Quat.Euler(30, 45, 0);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 12;
        cam.PixelWidth = 540;
        cam.PixelHeight = 960;

        // Taps spread over the screen, as a player's would be.
        var rays = new Ray[64];
        // x stays within 40 to 499 and y within 80 to 879, inside the 540 × 960 screen; i = 13
        // gives (61, 769).
        for (int i = 0; i < rays.Length; i++)
            rays[i] = cam.ScreenPointToRay(new Vec2(40 + (i * 37) % 460, 80 + (i * 53) % 800));
        int mask = Layers.GetMask("House", "Grid");
        int k = 0, hits = 0;

        void Cast()
        {
            // The mask 63 wraps k only because rays has 64 entries, a power of two; another length
            // needs another way to wrap.
            if (physics.Raycast(rays[k++ & 63], out _, 1000f, mask)) hits++;
        }

        var result = Measure.Run(Cast, runs: 20000, warmup: 2000);
        Console.Out.WriteLine($"raycast: {physics.ColliderCount} colliders, {hits} hits in {k} casts");
        Console.Out.WriteLine($"raycast: {result}");

        // RaycastAll into a reused list.
        var list = new List<RaycastHit>(4096);
        // Clear keeps the list's capacity, and 4,096 slots exceed the 2,000 colliders, so growth
        // of the list should not show up as allocation.
        var all = Measure.Run(() => { list.Clear(); physics.RaycastAll(rays[k++ & 63], list, 1000f, mask); }, runs: 5000, warmup: 500);
        Console.Out.WriteLine($"raycast-all: {all}");
        // Allocation alone decides the exit code: one byte per run in either measurement gives 1,
        // however fast the casts were.
        return result.BytesPerRun == 0 && all.BytesPerRun == 0 ? 0 : 1;
    }
}
