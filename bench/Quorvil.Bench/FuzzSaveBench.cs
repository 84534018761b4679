/*
 * Starts worker threads that each take a seed save, mutate it and check the result until the time
 * limit passes, while the calling thread only waits and reports progress. A case is held, refused
 * or broken; a broken one makes the exit code 1, and the first of its kind is kept as a file. The
 * workers share the counters, changed through Interlocked, and the set of failure kinds, guarded
 * by one lock that also covers the file write. Folders are found by walking up from the build
 * output, so the program has to run from inside the repository.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvil.Configs;
using Quorvil.Game.Tests.Core.Fuzz;

namespace Quorvil.Bench;

/// <summary>
/// The long run of the save fuzzer: mutated real saves against the load/rewrite property for N
/// minutes on a few threads. Every broken case is written to the corpus folder (one per kind of
/// failure), so the tests replay it from then on.
/// </summary>
internal sealed class FuzzSaveBench : IBenchmark
{
    public string Name => "fuzz-save";
    public string Description => "save-loader fuzzing: --minutes N [--threads T] [--seed S] [--corpus DIR]; broken cases go to the tests' corpus";

    public int Run(string[] args)
    {
        double minutes = 1;
        // A quarter of the processors, held between 1 and 4: 16 processors give 4 threads, and 2
        // give 0, which is raised to 1.
        int threads = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 4));
        int seed = 1;
        string? corpus = null;
        // Options are read as name and value pairs, hence the step of two.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--corpus": corpus = args[i + 1]; break;
                default: Console.Error.WriteLine($"fuzz-save: unknown option {args[i]}"); return 2;
            }
        }
        string content = FindRepoFolder("content", ContentLoader.CatalogueFile);
        corpus ??= Path.Combine(Path.GetDirectoryName(content)!, "tests", "Quorvil.Game.Tests", "Core", "Fuzz", "Corpus");
        Directory.CreateDirectory(corpus);

        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromMinutes(minutes);
        long total = 0, held = 0, refused = 0, broken = 0;
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        var gate = new object();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // Computed outside the lambda so that each thread captures its own value and not the
            // loop variable. Seed 1 with four threads gives 1000 to 1003, seed 2 starts at 2000,
            // so runs with neighbouring seeds do not overlap below 1,000 threads.
            int workerSeed = seed * 1000 + t;
            workers[t] = new Thread(() =>
            {
                // Each worker has its own property (its own catalogue copy): nothing is shared.
                var property = SaveProperty.ForContent(content);
                var seeds = property.Seeds();
                var mutator = new SaveMutator(workerSeed);
                // The clock is read only between cases, so a case begun before the limit is still
                // finished and counted.
                for (long n = 0; deadline.Elapsed < limit; n++)
                {
                    var (bytes, what) = mutator.Mutate(seeds[(int)(n % seeds.Count)]);
                    var (verdict, message) = property.Check(bytes);
                    Interlocked.Increment(ref total);
                    if (verdict == SaveVerdict.Held) Interlocked.Increment(ref held);
                    else if (verdict == SaveVerdict.Refused) Interlocked.Increment(ref refused);
                    else
                    {
                        Interlocked.Increment(ref broken);
                        string kind = Kind(message);
                        lock (gate)
                        {
                            // A repeated kind is already in the broken count but writes no file;
                            // the continue also releases the lock. The set starts empty in each
                            // run, so a kind kept by an earlier run is written again.
                            if (!kinds.Add(kind)) continue;
                            string file = Path.Combine(corpus, $"found-{workerSeed}-{n}.json");
                            File.WriteAllBytes(file, bytes);
                            Console.Out.WriteLine($"  broken ({what}): {message}\n    kept as {file}");
                        }
                    }
                }
            }) { IsBackground = true, Name = "fuzz-save " + t };
            workers[t].Start();
        }
        var report = Stopwatch.StartNew();
        // Polling instead of joining lets this thread print a line about every 30 seconds. Once no
        // worker is alive the counters are final, so the summary reads them without Interlocked.
        while (workers.Any(w => w.IsAlive))
        {
            Thread.Sleep(200);
            if (report.Elapsed.TotalSeconds < 30) continue;
            report.Restart();
            Console.Out.WriteLine($"  {deadline.Elapsed.TotalMinutes:0.0} min: {Interlocked.Read(ref total):N0} cases");
        }
        Console.Out.WriteLine($"fuzz-save: {total:N0} mutated saves in {deadline.Elapsed.TotalMinutes:0.0} min on {threads} thread(s) (seed {seed}): "
            + $"{held:N0} loaded and held, {refused:N0} refused as damaged, {broken:N0} broken ({kinds.Count} kind(s) kept in {corpus})");
        return broken == 0 ? 0 : 1;
    }

    // Messages differ in names and offsets; the words before the first detail tell the kinds apart.
    private static string Kind(string message)
    {
        // A cut at position 0 would give an empty kind, so such a message is kept whole, as is one
        // without any of these characters.
        int cut = message.IndexOfAny(new[] { ':', '…', '"' });
        return cut > 0 ? message[..cut] : message;
    }

    private static string FindRepoFolder(string name, string marker)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, name);
            if (File.Exists(Path.Combine(candidate, marker))) return candidate;
        }
        throw new DirectoryNotFoundException($"fuzz-save: no {name}/ folder above {AppContext.BaseDirectory}");
    }
}
