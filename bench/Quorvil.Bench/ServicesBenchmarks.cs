/*
 * Holds two unrelated benchmarks that both time their work through Measure.Run. The first clones a
 * ten-object template through a child container, so that building the objects and injecting their
 * components are timed together. The second rewrites one file in a temp folder, which is deleted
 * even when a write throws.
 */
using Quorvil.Platform.Injection;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;

namespace Quorvil.Bench;

/// <summary>Cost of cloning a template through the container: build, inject, create.</summary>
internal sealed class InjectBenchmark : IBenchmark
{
    public string Name => "inject";
    public string Description => "container Instantiate of a 10-object template with 3 Setup methods each";

    private sealed class Config { }
    private sealed class Player { }
    private sealed class Part : Component
    {
        public Config? C;
        /// <summary>
        /// Nothing here calls Setup; that is left to the container. Config is bound in the scene
        /// container and Player in its parent, so resolving both involves two levels.
        /// </summary>
        private void Setup(Config c, Player p, Engine e) { C = c; }
    }
    private sealed class Extra : Component { private void Setup(Player p) { } }

    public int Run(string[] args)
    {
        var engine = new Engine();
        var project = new DiContainer(engine);
        project.BindInstance(new Player());
        var scene = project.CreateChild("scene");
        scene.BindInstance(new Config());
        var template = new Template("Item", (e, parent) =>
        {
            var root = new GameObject(e, "Item", parent);
            for (int i = 0; i < 10; i++)
            {
                // The root counts as the first part, so there are 10 objects and, with two
                // components each, 20 components.
                var child = i == 0 ? root : root.CreateChild("part" + i);
                child.AddComponent<Part>();
                child.AddComponent<Extra>();
            }
            return root;
        });
        var built = new List<GameObject>();
        var r = Measure.Run(() =>
        {
            built.Add(scene.Instantiate(template));
            // Clones are destroyed in batches of 100 to keep the scene small. That falls inside
            // one timed call in a hundred, which hardly moves a median.
            if (built.Count == 100)
            {
                foreach (var go in built) engine.DestroyImmediate(go);
                built.Clear();
            }
        }, runs: 5000, warmup: 500);
        Console.Out.WriteLine($"inject: Instantiate (10 objects, 20 components): {r}");
        return 0;
    }
}

/// <summary>Cost of an atomic whole-file write (temp file, fsync, rename) of a save-sized file.</summary>
internal sealed class AtomicWriteBenchmark : IBenchmark
{
    public string Name => "atomic-write";
    public string Description => "FileStore.WriteAtomic of 200 KB (temp + fsync + rename) in the temp folder";

    public int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvil-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "SaveFile.txt");
            var data = new byte[200 * 1024];
            new Span<byte>(data).Fill((byte)'x');
            // Each run writes to the same path, so after the first one it replaces an existing
            // file.
            var r = Measure.Run(() => FileStore.WriteAtomic(path, data), runs: 200, warmup: 20);
            Console.Out.WriteLine($"atomic-write: 200 KB: {r}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }
}
